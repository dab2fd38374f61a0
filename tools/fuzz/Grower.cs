/*
 * Parses a level's three JSON texts, makes one randomly chosen growth in the parsed trees and
 * returns them as text again with a description. LevelFuzz.Damage passes in a Random seeded from
 * the case number, so the order and number of draws here decide what a replayed case does. The
 * growths lean on two rules of the data: a node's id is its position in the node list, and the
 * track at index i in the level file has its curve at index i in the paths file.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Whistlestop.Fuzz;

/// <summary>
/// Grows a level across its three files the ways that made levels slow to build while every file still reads and
/// the pieces still fit one another: a track laid in many segments, a node moved far off with its tracks' ends,
/// a building copied many times, many depots with their tracks, much scenery, many nodes. Some stay within the
/// check's bounds and must build in time, others pass them and must be refused.
/// </summary>
public static class Grower
{
    /// <summary>
    /// Picked by index, so adding, removing or reordering entries changes the damage that existing
    /// case numbers stand for.
    /// </summary>
    private static readonly int[] Counts = [10, 100, 499, 500, 501, 1000, 1001, 2000, 4000, 5001, 20_000, 100_000];

    /// <summary>
    /// New value for one coordinate of a moved node; the largest, 9999, stays inside the ±10000
    /// that LevelFuzz gives as the check's position bound.
    /// </summary>
    private static readonly float[] Far = [499f, -499f, 500f, 501f, 999f, 9999f, -9999f];

    /// <summary>The grown texts of the level, nodes and tracks files, and what was done.</summary>
    public static (string Level, string Nodes, string Paths, string What) Grow(string level, string nodes, string paths, Random random)
    {
        var file = JsonNode.Parse(level)!.AsObject();
        var nodeList = JsonNode.Parse(nodes)!["dataNode"]!.AsArray();
        // The parent is the object that holds the array, so changes to the list show up when this
        // root is written out at the end.
        var nodesRoot = nodeList.Parent!;
        var pathList = JsonNode.Parse(paths)!["dataPath"]!.AsArray();
        var pathsRoot = pathList.Parent!;
        // Drawn before the kind of growth is chosen, even though moving a node has no use for it.
        int count = Counts[random.Next(Counts.Length)];
        string what;
        switch (random.Next(6))
        {
            // Keeps just the end points of the old curve; its inner points are replaced by 3 ×
            // count + 1 new ones along the line between the ends.
            case 0:
            {
                int t = random.Next(pathList.Count);
                var curve = pathList[t]!.AsObject();
                var x = Floats(curve["x"]!);
                var y = Floats(curve["y"]!);
                bool wavy = random.Next(2) == 0;
                var (nx, ny) = Subdivide(x, y, count, wavy ? 0.2f : 0f);
                curve["x"] = Array(nx);
                curve["y"] = Array(ny);
                what = $"track {t} laid in {count} {(wavy ? "wavy" : "straight")} segments";
                break;
            }
            case 1:
            {
                int n = random.Next(nodeList.Count);
                float to = Far[random.Next(Far.Length)];
                bool alongX = random.Next(2) == 0;
                var node = nodeList[n]!.AsObject();
                float nx = alongX ? to : node["x"]!.GetValue<float>(), ny = alongX ? node["y"]!.GetValue<float>() : to;
                node["x"] = nx;
                node["y"] = ny;
                var tracks = file["tracks"]!.AsArray();
                // Runs to the shorter of the two lists, since a track and its curve are paired by
                // index.
                for (int i = 0; i < tracks.Count && i < pathList.Count; i++)
                {
                    var curve = pathList[i]!.AsObject();
                    var x = curve["x"]!.AsArray();
                    var y = curve["y"]!.AsArray();
                    if (x.Count == 0 || y.Count == 0) continue;
                    // Only the end point follows the node, so the neighbouring control points stay
                    // and the end segment stretches. A track that starts and ends at n has both
                    // ends moved.
                    if (tracks[i]!["firstNode"]!.GetValue<int>() == n) (x[0], y[0]) = (nx, ny);
                    if (tracks[i]!["lastNode"]!.GetValue<int>() == n) (x[^1], y[^1]) = (nx, ny);
                }
                what = $"node {n} moved to ({nx.ToString(CultureInfo.InvariantCulture)}, {ny.ToString(CultureInfo.InvariantCulture)}) with its tracks' ends";
                break;
            }
            case 2:
            {
                var buildings = file["buildings"]!.AsArray();
                if (buildings.Count == 0) return (level, nodes, paths, "unchanged");
                var building = buildings[random.Next(buildings.Count)]!;
                // A JsonNode can have one parent only, so adding the same object again would
                // throw; each copy is a clone on the same node and spot.
                for (int k = 0; k < count; k++) buildings.Add(building.DeepClone());
                what = $"a building copied {count} times";
                break;
            }
            case 3:
            {
                // Each depot adds two nodes, a track, a curve and a building, so the largest
                // count, 100,000, is cut to 2000, which is still 4000 nodes.
                count = Math.Min(count, 2000);
                var buildings = file["buildings"]!.AsArray();
                var tracks = file["tracks"]!.AsArray();
                for (int k = 0; k < count; k++)
                {
                    // Fills rows of 80, 12 apart, with rows 8 apart: k = 81 gives x = -468, y =
                    // 48. A depot's track runs 6 down, which leaves 2 to the row below.
                    float x = -480f + k % 80 * 12f, y = 40f + k / 80 * 8f;
                    // Read before the two additions, so the ids match the list positions: with 12
                    // nodes present, the track joins 12 to 13.
                    int d = nodeList.Count;
                    nodeList.Add(new JsonObject { ["type"] = 1, ["id"] = d, ["x"] = x, ["y"] = y });
                    nodeList.Add(new JsonObject { ["type"] = 0, ["id"] = d + 1, ["x"] = x, ["y"] = y - 6f });
                    string name = $"grown {d}";
                    tracks.Add(new JsonObject { ["name"] = name, ["firstNode"] = d, ["lastNode"] = d + 1, ["forbiddenPaths"] = new JsonArray() });
                    // One straight segment of four points, whose first and last must lie on the
                    // two nodes just added. It is appended in the same pass as its track to keep
                    // both lists in step.
                    pathList.Add(new JsonObject
                    {
                        ["name"] = name, ["isClosd"] = false, ["autoSetControlPoints"] = false,
                        ["x"] = Array([x, x, x, x]), ["y"] = Array([y, y - 2f, y - 4f, y - 6f]),
                    });
                    var like = buildings.Count > 0 ? buildings[0]!["picture"]!.GetValue<string>() : "";
                    buildings.Add(new JsonObject { ["node"] = d, ["x"] = x, ["y"] = y + 0.3f, ["picture"] = like });
                }
                what = $"{count} depots with their tracks and buildings";
                break;
            }
            case 4:
            {
                var scenery = file["scenery"]!.AsArray();
                if (scenery.Count == 0) return (level, nodes, paths, "unchanged");
                // The count before growth, so that k % first goes round the original pieces: with
                // 3 of them, copies come from 0, 1, 2, 0, 1 and so on.
                int first = scenery.Count;
                for (int k = 0; k < count; k++)
                {
                    var piece = scenery[k % first]!.DeepClone().AsObject();
                    // Rows of 300 pieces, 3 apart both ways: k = 301 lands at x = -487, y = 43.
                    piece["x"] = -490f + k % 300 * 3f;
                    piece["y"] = 40f + k / 300 * 3f;
                    scenery.Add(piece);
                }
                what = $"{count} more scenery pieces";
                break;
            }
            default:
            {
                // At the cap of 20,000 the grid has 200 rows of 100, reaching y = 306. No track is
                // joined to these nodes.
                count = Math.Min(count, 20_000);
                for (int k = 0; k < count; k++)
                {
                    int id = nodeList.Count;
                    nodeList.Add(new JsonObject { ["type"] = random.Next(3), ["id"] = id, ["x"] = -490f + k % 100 * 9f, ["y"] = -490f + k / 100 * 4f });
                }
                what = $"{count} more nodes";
                break;
            }
        }
        return (file.ToJsonString(), nodesRoot.ToJsonString(), pathsRoot.ToJsonString(), what);
    }

    private static float[] Floats(JsonNode array) => array.AsArray().Select(v => v!.GetValue<float>()).ToArray();

    private static JsonArray Array(float[] values) => new(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray());

    /// <summary>The curve from its first to its last point in <paramref name="segments"/> segments, waving across the line between them.</summary>
    private static (float[] X, float[] Y) Subdivide(float[] x, float[] y, int segments, float amplitude)
    {
        // Neighbouring segments share a point, so each adds three to the first one: 10 segments
        // make 31 points.
        int n = 3 * segments + 1;
        var nx = new float[n];
        var ny = new float[n];
        float dx = x[^1] - x[0], dy = y[^1] - y[0];
        // The floor avoids dividing by zero when both ends coincide; every point then falls on
        // that one spot.
        float length = MathF.Max(1e-6f, MathF.Sqrt(dx * dx + dy * dy));
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / (n - 1);
            // The first sine makes four full waves, the second fades them out towards both ends.
            // Rounding can leave a tiny offset there, so the exact end points are put back after
            // the loop.
            float wave = amplitude * MathF.Sin(t * MathF.PI * 8f) * MathF.Sin(t * MathF.PI);
            // (-dy, dx) / length is the unit vector across the line, so on a level line only y
            // waves.
            nx[i] = x[0] + dx * t - dy / length * wave;
            ny[i] = y[0] + dy * t + dx / length * wave;
        }
        (nx[0], ny[0], nx[^1], ny[^1]) = (x[0], y[0], x[^1], y[^1]);
        return (nx, ny);
    }
}
