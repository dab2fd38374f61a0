namespace Whistlestop.Engine;

/// <summary>Remembers what it was asked to open (tests, headless runs).</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<Uri> Opened { get; } = new();

    public Task<bool> Open(Uri address)
    {
        Opened.Add(address);
        return Task.FromResult(true);
    }
}
