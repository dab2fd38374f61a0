/*
 * Holds the map's full extent, so the default 64 by 27 reaches 32 and 13.5 from the centre.
 */
namespace Game;

public sealed class LevelSize
{
    public float x = 64;

    public float y = 27;
}
