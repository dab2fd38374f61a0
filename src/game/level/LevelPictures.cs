namespace Game;

/// <summary>The level's shared pictures, relative to the assets folder.</summary>
public sealed class LevelPictures
{
    /// <summary>Every picture of a level is drawn at this resolution.</summary>
    public const float PixelsPerUnit = 128f;

    /// <summary>A meadow tile, repeated under the whole map.</summary>
    public string meadow = "";

    /// <summary>A piece of track one map unit long, gravel, sleepers and rails, repeated along every track.</summary>
    public string track = "";

    /// <summary>The rails alone, one map unit long, drawn over every track so a switch shows the rails of all its tracks; optional.</summary>
    public string rails = "";

    public string semaphore = "";

    /// <summary>The mat a cargo item lies on.</summary>
    public string slot = "";

    /// <summary>Seen from above, front upwards.</summary>
    public string locomotive = "";

    /// <summary>One per wagon, front upwards; the last is repeated for any further wagon.</summary>
    public string[] wagons = [];

    public string smoke = "";
}
