namespace Game;

/// <summary>One spoken line in one language: its sound file (relative to the assets folder) and its words.</summary>
public sealed class VoiceLine
{
    public string file = "";

    public string text = "";
}
