using System.Text.Json;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Between the document and the level's records: the records are what is saved, what the validator checks and
/// what undo keeps. Nodes are written by id and tracks by name, as the editor names them.
/// </summary>
public static class LevelRecords
{
    /// <summary>The level the document describes now; the records share nothing with the document.</summary>
    public static Level ToLevel(LevelDocument doc, string folder)
    {
        doc.Rename();
        var nodes = doc.NodeList;
        var tracks = doc.TrackList;
        var dataNodes = new DataNodes { dataNode = new DataNode[nodes.Length] };
        for (int i = 0; i < nodes.Length; i++) dataNodes.dataNode[i] = new DataNode(nodes[i].type, nodes[i].Id, nodes[i].Position);
        var dataPaths = new DataPaths { dataPath = new DataPath[tracks.Length] };
        for (int i = 0; i < tracks.Length; i++) dataPaths.dataPath[i] = tracks[i].Data;

        var file = Copy(doc.File);
        file.nodes = nodes.Where(n => doc.NodeNames.ContainsKey(n))
            .Select(n => new LevelNodeName { id = n.Id, name = doc.NodeNames[n] }).ToArray();
        file.tracks = tracks.Select(t => new LevelTrack
        {
            name = t.Name,
            firstNode = t.firstNode?.Id ?? -1,
            lastNode = t.lastNode?.Id ?? -1,
            forbiddenPaths = t.forbiddenPaths.Select(f => f.Name).ToArray(),
        }).ToArray();
        file.signals = doc.Signals.Where(s => !s.IsEmpty).OrderBy(s => s.node.Id).Select(s => new LevelSignal
        {
            node = s.node.Id,
            voice = s.voice,
            signs = s.signs.Select(Marker).ToArray(),
            semaphores = s.semaphores.Select(Marker).ToArray(),
        }).ToArray();
        file.cargo.placeholders = doc.Slots.Select(s => new LevelSlot { node = s.node.Id, x = s.x, y = s.y }).ToArray();
        CountCargo(file.cargo, doc.Slots);
        file.train.path = doc.StartTrack?.Name ?? "";
        file.buildings = doc.Buildings.Select(b => new LevelBuilding { node = b.node.Id, x = b.x, y = b.y, picture = b.picture }).ToArray();
        return new Level(folder, file, dataNodes, dataPaths, doc.Library);
    }

    private static LevelMarker Marker(EditMarker m) => new() { path = m.track.Name, x = m.x, y = m.y, angle = m.angle, picture = m.picture };

    /// <summary>
    /// The stations and slots a round deals to follow the slots placed: as many stations as have slots, as many
    /// slots each as the first of them has (without slots, the number stays). A station with another number, or a
    /// station the train stops at without slots, is then the validator's to name.
    /// </summary>
    private static void CountCargo(LevelCargo cargo, List<EditSlot> slots)
    {
        var perStation = new Dictionary<Node, int>();
        foreach (var s in slots) perStation[s.node] = perStation.GetValueOrDefault(s.node) + 1;
        cargo.nodes = perStation.Count;
        if (slots.Count > 0) cargo.collectibesOfNode = perStation[slots[0].node];
    }

    /// <summary>Replaces the document's content with the level's. Entries that name a node or track that is not there are left out and logged.</summary>
    public static void Apply(LevelDocument doc, Level level)
    {
        var file = Copy(level.File);
        doc.Clear(file);
        doc.Library = level.Library;
        var data = level.Nodes.dataNode;
        var nodes = new Node[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            var entry = data[i];
            nodes[i] = doc.Nodes.nodeTemplate!.Instantiate(doc.Nodes.Transform, n =>
            {
                n.type = entry.type;
                n.Position = new System.Numerics.Vector2(entry.x, entry.y);
            });
        }
        Node? NodeOf(int id, string what)
        {
            if (id >= 0 && id < nodes.Length) return nodes[id];
            Debug.LogWarning($"Level '{level.Folder}': {what} names node {id}, which does not exist; left out");
            return null;
        }

        var byName = new Dictionary<string, PathBuilder>();
        var curves = level.Paths.dataPath;
        int count = Math.Min(file.tracks.Length, curves.Length);
        if (count != file.tracks.Length || count != curves.Length)
            Debug.LogWarning($"Level '{level.Folder}': {file.tracks.Length} tracks in the level file, {curves.Length} in the tracks file; the first {count} are kept");
        var kept = new List<(PathBuilder Track, LevelTrack Entry)>();
        for (int i = 0; i < count; i++)
        {
            var entry = file.tracks[i];
            var first = NodeOf(entry.firstNode, $"track '{entry.name}'");
            var last = NodeOf(entry.lastNode, $"track '{entry.name}'");
            if (first == null || last == null) continue;
            var track = doc.Tracks.pathBuilderTemplate!.Instantiate(doc.Tracks.Transform, t =>
            {
                t.GameObject.Name = entry.name;
                t.firstNode = first;
                t.lastNode = last;
                t.path = EditorCurves.Restore(curves[i]);
            });
            byName.TryAdd(entry.name, track);
            kept.Add((track, entry));
        }
        PathBuilder? TrackOf(string name, string what)
        {
            if (byName.TryGetValue(name, out var t)) return t;
            Debug.LogWarning($"Level '{level.Folder}': {what} names track '{name}', which does not exist; left out");
            return null;
        }
        foreach (var (track, entry) in kept)
            track.forbiddenPaths = entry.forbiddenPaths.Select(n => TrackOf(n, $"track '{entry.name}'")).OfType<PathBuilder>().ToArray();

        foreach (var s in file.signals)
        {
            var node = NodeOf(s.node, "a signal");
            if (node == null) continue;
            var signal = new EditSignal { node = node, voice = s.voice };
            AddMarkers(signal.signs, s.signs);
            AddMarkers(signal.semaphores, s.semaphores);
            doc.Signals.Add(signal);
        }
        void AddMarkers(List<EditMarker> into, LevelMarker[] from)
        {
            foreach (var m in from)
            {
                var track = TrackOf(m.path, "a marker");
                if (track != null) into.Add(new EditMarker { track = track, x = m.x, y = m.y, angle = m.angle, picture = m.picture });
            }
        }
        foreach (var s in file.cargo.placeholders)
        {
            var node = NodeOf(s.node, "a cargo slot");
            if (node != null) doc.Slots.Add(new EditSlot { node = node, x = s.x, y = s.y });
        }
        foreach (var b in file.buildings)
        {
            var node = NodeOf(b.node, "a building");
            if (node != null) doc.Buildings.Add(new EditBuilding { node = node, x = b.x, y = b.y, picture = b.picture });
        }
        foreach (var n in file.nodes)
        {
            var node = NodeOf(n.id, "a node name");
            if (node != null) doc.NodeNames[node] = n.name;
        }
        doc.StartTrack = file.train.path.Length == 0 ? null : TrackOf(file.train.path, "the train");
        doc.Rename();
    }

    /// <summary>A deep copy of a level file, through its own JSON.</summary>
    public static LevelFile Copy(LevelFile file) =>
        JsonSerializer.Deserialize<LevelFile>(JsonSerializer.Serialize(file, LevelJson.Writing), LevelJson.Options)!;
}
