using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Left in the game scene in place of a level that could not be read or broke a rule: the director sees it once
/// the scene has loaded and takes the child straight back home, where the level's card shows it being mended.
/// </summary>
public sealed class BrokenLevel : Component
{
    public string level = "";
}
