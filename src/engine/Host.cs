using Stopwatch = System.Diagnostics.Stopwatch;

namespace Whistlestop.Engine;

/// <summary>
/// The frame sequence both hosts share: feed this frame's input, step the world by the frame's length, draw.
/// A host supplies the three parts; the headless one scripts the input, fixes the length and draws nothing.
/// </summary>
public abstract class Host : IHost
{
    private bool quit;

    public abstract World World { get; }

    public double LastStepSeconds { get; private set; }

    public double LastPaintSeconds { get; protected set; }

    public void Frame()
    {
        FeedInput(World.Input);
        long begin = Stopwatch.GetTimestamp();
        World.Step(NextFrameSeconds());
        LastStepSeconds = Stopwatch.GetElapsedTime(begin).TotalSeconds;
        Draw();
        // A host that paints hands the picture over inside its Draw, before the swap; one that does not, here.
        if (World.ScreenWanted is { } wanted)
        {
            World.ScreenWanted = null;
            wanted(new Texture("screen", World.ScreenWidth, World.ScreenHeight));
        }
    }

    public void Run(Action? beforeFrame = null)
    {
        while (!quit && !World.QuitRequested && !WindowCloses())
        {
            beforeFrame?.Invoke();
            Frame();
        }
    }

    public void Quit() => quit = true;

    /// <summary>The user closed the window and the world lets it close.</summary>
    protected bool WindowCloses() => ShouldClose && World.AllowClose();

    public abstract void SaveScreenshot(string path);

    public abstract void Dispose();

    /// <summary>What the devices (or the script) report for the coming frame.</summary>
    protected abstract void FeedInput(InputState input);

    /// <summary>The coming frame's length in unscaled seconds.</summary>
    protected abstract float NextFrameSeconds();

    protected abstract void Draw();

    /// <summary>True in the frame the user closed the window; the world is asked whether it may close.</summary>
    protected virtual bool ShouldClose => false;
}
