namespace Game;

/// <summary>The markers of one node while it is edited: signs, semaphores and the depot voice.</summary>
public sealed class EditSignal
{
    public Node node = null!;

    public string voice = "";

    public readonly List<EditMarker> signs = new();

    public readonly List<EditMarker> semaphores = new();

    /// <summary>A signal with nothing on it is not written.</summary>
    public bool IsEmpty => voice.Length == 0 && signs.Count == 0 && semaphores.Count == 0;
}
