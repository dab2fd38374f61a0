namespace Game;

/// <summary>One entry of the cargo library file: a kind's picture and, per language, its name and spoken request.</summary>
public sealed class CargoKind
{
    public string id = "";

    /// <summary>Picture, relative to the assets folder.</summary>
    public string image = "";

    public Dictionary<string, string> name = new();

    /// <summary>Spoken request per language code, relative to the assets folder.</summary>
    public Dictionary<string, string> voice = new();
}
