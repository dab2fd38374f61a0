/*
 * Gives a node id a readable label; tracks and signals refer to the id alone.
 */
namespace Game;

public sealed class LevelNodeName
{
    public int id;

    public string name = "";
}
