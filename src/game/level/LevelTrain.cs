namespace Game;

/// <summary>The train's settings in the level; the numbers default to the train's own defaults.</summary>
public sealed class LevelTrain
{
    /// <summary>Name of the start track.</summary>
    public string path = "";

    public string direction = "Forward";

    public string location = "LastNode";

    public float coordinatesSpacing = 0.1f;

    public int axleSpacing = 10;

    public int wagonSpacing = 5;

    public int speed = 1;

    public float cameraDecay = 1;

    /// <summary>Cargo wagons behind the locomotive.</summary>
    public int wagons = 2;

    // Sounds relative to the assets folder; the two voices are keys of the voice lines file.
    public string music = "";

    public string button = "";

    public string trainEngine = "";

    public string trainWhistle = "";

    public string trainSiding = "";

    public string trainEmpty = "";

    public string voiceIntro = "";

    public string voiceFull = "";

    /// <summary>The start direction by its exact name; none for any other text.</summary>
    public Train.Direction? ParsedDirection() => direction switch
    {
        nameof(Train.Direction.Forward) => Train.Direction.Forward,
        nameof(Train.Direction.Backward) => Train.Direction.Backward,
        _ => null,
    };

    /// <summary>The node of the start track the train stands at, by its exact name; none for any other text.</summary>
    public Train.Location? ParsedLocation() => location switch
    {
        nameof(Train.Location.FirstNode) => Train.Location.FirstNode,
        nameof(Train.Location.LastNode) => Train.Location.LastNode,
        _ => null,
    };

    /// <summary>Run-list points from the leading axle to the last one, for the locomotive and its wagons.</summary>
    public int TrainLength
    {
        get
        {
            int vehicles = wagons + 1;
            return vehicles * axleSpacing + (vehicles - 1) * wagonSpacing;
        }
    }
}
