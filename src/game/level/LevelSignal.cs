namespace Game;

/// <summary>The markers of one node: signs at a junction, semaphores at a station, a voice at a depot.</summary>
public sealed class LevelSignal
{
    public int node;

    /// <summary>Key of the voice line (in voices/voices.json) spoken when the train passes this depot; empty for none.</summary>
    public string voice = "";

    public LevelMarker[] signs = [];

    public LevelMarker[] semaphores = [];
}
