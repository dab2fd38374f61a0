namespace Game;

/// <summary>A station's marker for its exit: a tap lets the train leave once the player has finished loading.</summary>
public sealed class Semaphore : SignalMarker
{
    protected override void Pressed()
    {
        Train?.Continue();
        Signal?.HideSemaphores();
    }

    public string EditorName() => path == null ? "Undefined path" : $"Semaphore Path {path.GameObject.Name}";
}
