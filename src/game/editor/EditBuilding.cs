namespace Game;

/// <summary>A station's or depot's building, kept with its node so it follows renumbering.</summary>
public sealed class EditBuilding
{
    public Node node = null!;

    public float x;

    public float y;

    public string picture = "";
}
