using System.Numerics;
using Game;

namespace Whistlestop.GameTests.Levels;

/// <summary>
/// The shipped meadow grown in the ways that made levels slow to build: a track of many segments, many depots with
/// their buildings, much scenery, many nodes. Within the check's bounds they are levels the game must build; past
/// them, levels the check must refuse.
/// </summary>
internal static class BigLevels
{
    /// <summary>The track laid anew by <see cref="LongTrack"/>: the straight one from the west switch to the hill station.</summary>
    public const string Track = "e 3→4";

    public static Level Meadow() => Level.Load(Level.FolderOf("meadow")) ?? throw new InvalidOperationException("the meadow did not load");

    /// <summary>
    /// <paramref name="segments"/> segments from <paramref name="from"/> to <paramref name="to"/> that wave gently across
    /// the straight line between them, <paramref name="waves"/> times: the picture keeps some of their samples and
    /// merges others. More segments lay the same curve more finely.
    /// </summary>
    public static Vector2[] Wavy(Vector2 from, Vector2 to, int segments, float amplitude, int waves = 4)
    {
        var across = Vector2.Normalize(new Vector2(-(to - from).Y, (to - from).X));
        var points = new Vector2[3 * segments + 1];
        for (int i = 0; i < points.Length; i++)
        {
            float t = (float)i / (points.Length - 1);
            // Zero at both ends, so the track still meets its nodes along its old line.
            float wave = amplitude * MathF.Sin(t * MathF.PI * 2f * waves) * MathF.Sin(t * MathF.PI);
            points[i] = Vector2.Lerp(from, to, t) + across * wave;
        }
        points[0] = from;
        points[^1] = to;
        return points;
    }

    /// <summary>The meadow with <see cref="Track"/> made of <paramref name="segments"/> wavy segments.</summary>
    public static Level LongTrack(int segments, float amplitude = 0.3f)
    {
        var level = Meadow();
        int i = Array.FindIndex(level.File.tracks, t => t.name == Track);
        var curve = level.Paths.dataPath[i];
        var points = Wavy(new Vector2(curve.x[0], curve.y[0]), new Vector2(curve.x[^1], curve.y[^1]), segments, amplitude);
        level.Paths.dataPath[i] = new DataPath(curve.name, false, false, points);
        return level;
    }

    /// <summary>
    /// The meadow with <paramref name="depots"/> more depots, each with its building and a track of its own down to a
    /// junction (off the train's route), and <paramref name="scenery"/> more scenery pieces, laid out in a grid
    /// around the map.
    /// </summary>
    public static Level Crowded(int depots, int scenery = 0)
    {
        var level = Meadow();
        var nodes = level.Nodes.dataNode.ToList();
        var tracks = level.File.tracks.ToList();
        var curves = level.Paths.dataPath.ToList();
        var buildings = level.File.buildings.ToList();
        var depot = Array.Find(level.File.buildings, b => level.Nodes.dataNode[b.node].type == Node.Type.Depot)!;
        for (int k = 0; k < depots; k++)
        {
            var at = Grid(k, 12f, 8f);
            int d = nodes.Count, j = d + 1;
            nodes.Add(new DataNode(Node.Type.Depot, d, at));
            nodes.Add(new DataNode(Node.Type.Intersection, j, at - new Vector2(0f, 6f)));
            string name = $"depot {d}";
            tracks.Add(new LevelTrack { name = name, firstNode = d, lastNode = j });
            curves.Add(new DataPath(name, false, false, [at, at - new Vector2(0f, 2f), at - new Vector2(0f, 4f), at - new Vector2(0f, 6f)]));
            buildings.Add(new LevelBuilding { node = d, x = at.X, y = at.Y + 0.3f, picture = depot.picture });
        }
        level.Nodes.dataNode = [.. nodes];
        level.File.tracks = [.. tracks];
        level.Paths.dataPath = [.. curves];
        level.File.buildings = [.. buildings];
        var pieces = level.File.scenery.ToList();
        for (int k = 0; k < scenery; k++)
        {
            var at = Grid(k, 3f, 3f);
            var like = level.File.scenery[k % level.File.scenery.Length];
            pieces.Add(new LevelScenery { picture = like.picture, x = at.X, y = at.Y, ground = like.ground, frames = like.frames, frameSeconds = like.frameSeconds });
        }
        level.File.scenery = [.. pieces];
        return level;
    }

    /// <summary>Place <paramref name="k"/> of a grid that starts above the meadow's own map, row after row.</summary>
    private static Vector2 Grid(int k, float across, float down)
    {
        int perRow = (int)(2 * (LevelValidator.MaxExtent - 10f) / across);
        return new Vector2(-LevelValidator.MaxExtent + 10f + k % perRow * across, 40f + k / perRow * down);
    }
}
