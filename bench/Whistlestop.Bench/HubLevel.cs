using System.Numerics;
using Game;

namespace Whistlestop.Bench;

/// <summary>
/// A generated level as large as asked: a hub junction with a spoke out to every station and one back, the first
/// station a depot. At the hub every track follows but the one arrived on and, after a spoke back, the next spoke
/// out; the hub's signal has a sign for every track, so each arrival there checks a choice among thousands and
/// reports the signs it does not offer.
/// </summary>
public static class HubLevel
{
    private const float Radius = 10f;

    public static Level Make(int spokes)
    {
        var nodes = new DataNode[spokes + 1];
        var names = new LevelNodeName[spokes + 1];
        nodes[0] = new DataNode(Node.Type.Intersection, 0, Vector2.Zero);
        names[0] = new LevelNodeName { id = 0, name = "hub" };
        var curves = new List<DataPath>();
        var tracks = new List<LevelTrack>();
        var signs = new List<LevelMarker>();
        var signals = new List<LevelSignal>();
        var slots = new List<LevelSlot>();
        for (int k = 1; k <= spokes; k++)
        {
            float angle = 2 * MathF.PI * k / spokes;
            var at = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Radius;
            nodes[k] = new DataNode(k == 1 ? Node.Type.Depot : Node.Type.Station, k, at);
            names[k] = new LevelNodeName { id = k, name = $"station {k}" };
            string outName = $"out {k}", backName = $"back {k}";
            curves.Add(new DataPath(outName, false, false, [Vector2.Zero, at / 3, at * 2 / 3, at]));
            curves.Add(new DataPath(backName, false, false, [at, at * 2 / 3, at / 3, Vector2.Zero]));
            tracks.Add(new LevelTrack { name = outName, firstNode = 0, lastNode = k, forbiddenPaths = [] });
            tracks.Add(new LevelTrack { name = backName, firstNode = k, lastNode = 0, forbiddenPaths = [$"out {k % spokes + 1}"] });
            signs.Add(new LevelMarker { path = outName });
            signs.Add(new LevelMarker { path = backName });
            if (k == 1) continue;
            signals.Add(new LevelSignal { node = k, semaphores = [new LevelMarker { path = outName }, new LevelMarker { path = backName }] });
            for (int s = 0; s < 6; s++) slots.Add(new LevelSlot { node = k, x = at.X, y = at.Y });
        }
        signals.Add(new LevelSignal { node = 0, signs = [.. signs] });
        var file = new LevelFile
        {
            name = $"hub of {spokes}",
            nodes = names,
            tracks = [.. tracks],
            signals = [.. signals],
            cargo = new LevelCargo { collectibesOfNode = 6, nodes = spokes - 1, placeholders = [.. slots] },
            train = new LevelTrain { path = "out 1" },
        };
        var library = new CargoKind[6 * (spokes - 1)];
        for (int i = 0; i < library.Length; i++) library[i] = new CargoKind { id = $"kind {i}" };
        return new Level("", file, new DataNodes { dataNode = nodes }, new DataPaths { dataPath = [.. curves] }, library);
    }
}
