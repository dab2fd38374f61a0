namespace Game;

/// <summary>A junction's marker for one of its tracks: a tap sends the train along it.</summary>
public sealed class Sign : SignalMarker
{
    protected override void Pressed()
    {
        Train?.Continue(path);
        // All signs of the junction go, the tapped one too, whether or not the train could take the track.
        Signal?.ShowSigns(false);
    }

    public string EditorName() => path == null ? "Undefined path" : $"Sign Path {path.GameObject.Name}";
}
