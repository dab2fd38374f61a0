namespace Whistlestop.Engine;

/// <summary>
/// What runs a world: the headless host (tests, benchmarks, simulations) and the raylib host (the desktop app).
/// Tools that drive or measure a run (the automation aid, the timings) depend on this, not on a host.
/// </summary>
public interface IHost : IDisposable
{
    World World { get; }

    /// <summary>Seconds the last frame spent stepping the world.</summary>
    double LastStepSeconds { get; }

    /// <summary>Seconds the last frame spent drawing (0 where nothing is drawn).</summary>
    double LastPaintSeconds { get; }

    /// <summary>One frame: this frame's input is fed to the world, the world steps, then the host draws.</summary>
    void Frame();

    /// <summary>Runs frames until <see cref="Quit"/> is called, the game asks to close, or the window closes; <paramref name="beforeFrame"/> runs first in each.</summary>
    void Run(Action? beforeFrame = null);

    void Quit();

    /// <summary>Saves the next drawn frame as a PNG at that path.</summary>
    void SaveScreenshot(string path);
}
