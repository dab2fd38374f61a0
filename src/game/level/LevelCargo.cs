namespace Game;

/// <summary>The cargo settings of a level and its slots, in the order the slots are created.</summary>
public sealed class LevelCargo
{
    /// <summary>The cargo library, relative to the assets folder.</summary>
    public string library = "cargo/cargo.json";

    public int collectibesOfNode = 6;

    public int nodes = 5;

    // Effects of picking up, loading and refusing an item, relative to the assets folder.
    public string drag = "";

    public string drop = "";

    public string fail = "";

    public LevelSlot[] placeholders = [];
}
