using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Turns a level folder into the game scene's objects: the map with its meadow, scenery, rails and buildings, the
/// railroad with its nodes and tracks, the signals with their markers, the cargo slots and library, and the
/// train. Call it while a scene is being built, so every object has its settings before its set-up runs.
/// </summary>
public sealed class LevelBuilder
{
    // Sizes in map units.
    internal const float ItemSize = 1.1f;
    private const float MeadowMargin = 14f;
    private const float MeadowTile = 8f;

    /// <summary>The chimney stands this far ahead of the locomotive's centre.</summary>
    private const float ChimneyAhead = 0.45f;

    private const int MeadowOrder = -100;
    private const int GroundOrder = -90;
    private const int StandingOrder = -60;
    private const int BuildingOrder = -20;
    private const int SlotOrder = -10;
    private const int MarkerOrder = 4;
    private const int SmokeOrder = 6;

    private readonly Level level;
    private readonly LevelFile file;
    private readonly string language;
    private readonly VoiceLines voices;

    private LevelBuilder(Level level, string language)
    {
        this.level = level;
        file = level.File;
        this.language = language;
        voices = VoiceLines.Read();
    }

    /// <summary>
    /// Reads, checks and builds the level in a folder. Nothing is built from a level that cannot be read or
    /// breaks a rule: a half-working level would strand the train, so every problem is logged instead.
    /// </summary>
    public static BuiltLevel? Build(string folder) => Build(Level.Load(folder), VoiceLanguage.Current);

    public static BuiltLevel? Build(Level? level, string language)
    {
        if (level == null) return null;
        var (problems, warnings) = LevelValidator.Check(level);
        return Build(level, problems, warnings, null, language);
    }

    /// <summary>Builds a level read, checked and planned ahead (see <see cref="PreparedLevel"/>); its problems are logged here.</summary>
    public static BuiltLevel? Build(PreparedLevel prepared, string language)
    {
        var (level, problems, warnings, tracks) = prepared.Take();
        return level == null ? null : Build(level, problems, warnings, tracks, language);
    }

    private static BuiltLevel? Build(Level level, List<string> problems, List<string> warnings, MergedTracks.Meshes? tracks, string language)
    {
        for (int i = 0; i < problems.Count; i++) Debug.LogError($"Level '{level.Folder}': {problems[i]}");
        for (int i = 0; i < warnings.Count; i++) Debug.LogWarning($"Level '{level.Folder}': {warnings[i]}");
        return problems.Count > 0 ? null : new LevelBuilder(level, language).BuildAll(tracks);
    }

    /// <summary>
    /// The meshes of a checked level's tracks and depot spurs, worked out from its files alone: the costly part of
    /// its build that needs no object, done on a worker ahead of the build.
    /// </summary>
    public static MergedTracks.Meshes PlanTracks(Level level)
    {
        var ends = level.File.tracks;
        var curves = level.Paths.dataPath;
        var paths = new Path[ends.Length];
        for (int i = 0; i < ends.Length; i++) paths[i] = curves[i].ToPath();
        var strips = new List<Path>(paths);
        strips.AddRange(DepotSpurs(level.File, level.Nodes.dataNode, ends, paths));
        return MergedTracks.Plan(strips, level.File.pictures.rails.Length > 0);
    }

    /// <summary>
    /// Every sound the build of <paramref name="level"/> loads for <paramref name="language"/> (the cargo's, the
    /// train's, the depots' voice lines), each once, for them to be loaded ahead of it; reads the voice lines' list.
    /// </summary>
    public static List<string> SoundsOf(Level level, string language)
    {
        var file = level.File;
        var voices = VoiceLines.Read();
        var all = new List<string> { file.cargo.drag, file.cargo.drop, file.cargo.fail };
        foreach (var kind in level.Library)
        {
            kind.voice.TryGetValue(language, out var voice);
            if (voice == null) kind.voice.TryGetValue(VoiceLanguage.English, out voice);
            all.Add(voice ?? "");
        }
        var t = file.train;
        all.AddRange([t.music, t.button, t.trainEngine, t.trainWhistle, t.trainSiding, t.trainEmpty]);
        foreach (var key in file.signals.Select(s => s.voice).Append(t.voiceIntro).Append(t.voiceFull))
            if (key.Length > 0) all.Add(voices.FileOf(key, language));
        var seen = new HashSet<string>();
        all.RemoveAll(name => name.Length == 0 || !seen.Add(name));
        return all;
    }

    private BuiltLevel BuildAll(MergedTracks.Meshes? planned)
    {
        var map = new GameObject("Map");
        map.AddComponent<Map>();
        BuildMeadow(map.Transform);
        BuildScenery(map.Transform);

        var railroadObject = new GameObject("Railroad", map.Transform);
        var nodes = BuildNodes(railroadObject.Transform);
        var tracks = BuildTracks(railroadObject.Transform, nodes);
        var railroad = railroadObject.AddComponent<Railroad>();

        var rails = new GameObject("Rails", map.Transform);
        MergedTracks.Meshes meshes;
        if (planned != null) meshes = planned;
        else
        {
            var paths = new Path[tracks.Length];
            for (int i = 0; i < tracks.Length; i++) paths[i] = tracks[i].path;
            var strips = new List<Path>(paths);
            strips.AddRange(DepotSpurs(file, level.Nodes.dataNode, file.tracks, paths));
            meshes = MergedTracks.Plan(strips, file.pictures.rails.Length > 0);
        }
        MergedTracks.Add("Tracks", meshes, rails.Transform, Picture(file.pictures.track), Picture(file.pictures.rails));
        BuildBuildings(map.Transform);

        var (signals, signalOfNode) = BuildSignals(map.Transform, nodes, tracks);
        var cargo = BuildCargo(nodes);
        var train = BuildTrain(tracks);
        return new BuiltLevel(level, map, railroad, nodes, tracks, signals, signalOfNode, cargo, train);
    }

    private static Texture? Picture(string relative) => relative.Length == 0 ? null : Assets.Texture(relative);

    private static AudioClip? Sound(string relative) => relative.Length == 0 ? null : Assets.Clip(relative);

    private AudioClip? Voice(string key)
    {
        if (key.Length == 0) return null;
        var path = voices.FileOf(key, language);
        if (path.Length == 0)
        {
            Debug.LogError($"Voice line '{key}' is not in {VoiceLines.FileName}");
            return null;
        }
        return Assets.Clip(path);
    }

    /// <summary>A picture at its natural size, centred on the object.</summary>
    private static SpriteRenderer AddSprite(GameObject go, Texture? texture, int order)
    {
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Texture = texture;
        sprite.PixelsPerUnit = LevelPictures.PixelsPerUnit;
        sprite.SortingOrder = order;
        return sprite;
    }

    private void BuildMeadow(Transform map)
    {
        var meadow = new GameObject("Meadow", map);
        var tile = Picture(file.pictures.meadow);
        if (tile == null) return;
        float halfW = file.size.x / 2f + MeadowMargin, halfH = file.size.y / 2f + MeadowMargin;
        for (float y = -halfH; y < halfH; y += MeadowTile)
        {
            for (float x = -halfW; x < halfW; x += MeadowTile)
            {
                var go = new GameObject("Tile", meadow.Transform);
                go.Transform.LocalPosition = new Vector3(x + MeadowTile / 2f, y + MeadowTile / 2f, 0);
                var sprite = go.AddComponent<SpriteRenderer>();
                sprite.Texture = tile;
                // A hair of overlap hides the seams between tiles.
                sprite.Size = new Vector2(MeadowTile + 0.02f, MeadowTile + 0.02f);
                sprite.SortingOrder = MeadowOrder;
                sprite.Static = true;
            }
        }
    }

    private void BuildScenery(Transform map)
    {
        var scenery = new GameObject("Scenery", map);
        // Listed from the top of the map down: with equal orders a nearer piece is drawn over a farther one.
        for (int i = 0; i < file.scenery.Length; i++)
        {
            var piece = file.scenery[i];
            var go = new GameObject(System.IO.Path.GetFileNameWithoutExtension(piece.picture), scenery.Transform);
            go.Transform.LocalPosition = new Vector3(piece.x, piece.y, 0);
            var sprite = AddSprite(go, Picture(piece.picture), piece.ground ? GroundOrder : StandingOrder);
            // Still pieces stay as they are; a turning one changes its picture.
            sprite.Static = piece.frames.Length == 0;
            if (piece.frames.Length == 0) continue;
            var cycle = go.AddComponent<PictureCycle>();
            cycle.frames = new Texture?[piece.frames.Length];
            for (int f = 0; f < piece.frames.Length; f++) cycle.frames[f] = Picture(piece.frames[f]);
            cycle.frameSeconds = piece.frameSeconds;
            cycle.sprite = sprite;
        }
    }

    private Node[] BuildNodes(Transform railroad)
    {
        var managerObject = new GameObject("Nodes", railroad);
        var data = level.Nodes.dataNode;
        var nodes = new Node[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            var go = new GameObject(NodeManager.NodeName(i), managerObject.Transform);
            go.Transform.LocalPosition = new Vector3(data[i].x, data[i].y, 0);
            nodes[i] = go.AddComponent<Node>();
            nodes[i].type = data[i].type;
            // Numbered now, as the node manager numbers them at set-up, so names made before then are right.
            nodes[i].Id = i;
        }
        managerObject.AddComponent<NodeManager>();
        return nodes;
    }

    private PathBuilder[] BuildTracks(Transform railroad, Node[] nodes)
    {
        var managerObject = new GameObject("Paths", railroad);
        var ends = file.tracks;
        var curves = level.Paths.dataPath;
        var tracks = new PathBuilder[ends.Length];
        var byName = new Dictionary<string, PathBuilder>();
        for (int i = 0; i < ends.Length; i++)
        {
            var go = new GameObject(ends[i].name, managerObject.Transform);
            var track = go.AddComponent<PathBuilder>();
            track.firstNode = nodes[ends[i].firstNode];
            track.lastNode = nodes[ends[i].lastNode];
            track.path = curves[i].ToPath();
            tracks[i] = track;
            byName[ends[i].name] = track;
        }
        for (int i = 0; i < ends.Length; i++)
        {
            var names = ends[i].forbiddenPaths;
            var forbidden = new PathBuilder[names.Length];
            for (int k = 0; k < names.Length; k++) forbidden[k] = byName[names[k]];
            tracks[i].forbiddenPaths = forbidden;
        }
        managerObject.AddComponent<PathManager>();
        return tracks;
    }

    /// <summary>The tracks drawn out of each depot's doorways into the line.</summary>
    private static List<Path> DepotSpurs(LevelFile file, DataNode[] nodes, LevelTrack[] ends, Path[] paths)
    {
        var all = new List<Path>();
        foreach (var b in file.buildings)
        {
            if (nodes[b.node].type != Node.Type.Depot) continue;
            var leaving = new List<Path>();
            for (int i = 0; i < ends.Length; i++)
            {
                if (ends[i].firstNode == b.node) leaving.Add(paths[i]);
                else if (ends[i].lastNode == b.node) leaving.Add(Reversed(paths[i]));
            }
            all.AddRange(DepotTracks.Plan(new Vector2(b.x, b.y), leaving));
        }
        return all;
    }

    private static Path Reversed(Path path)
    {
        var points = path.Points;
        Array.Reverse(points);
        return new Path(Vector2.Zero) { Points = points };
    }

    private void BuildBuildings(Transform map)
    {
        var buildings = new GameObject("Buildings", map);
        foreach (var b in file.buildings)
        {
            var go = new GameObject($"Building {b.node}", buildings.Transform);
            go.Transform.LocalPosition = new Vector3(b.x, b.y, 0);
            AddSprite(go, Picture(b.picture), BuildingOrder);
        }
    }

    private (Signals, Signal?[]) BuildSignals(Transform map, Node[] nodes, PathBuilder[] tracks)
    {
        var container = new GameObject("Signals", map);
        var signals = container.AddComponent<Signals>();
        var signalOfNode = new Signal?[nodes.Length];
        var byName = new Dictionary<string, PathBuilder>();
        foreach (var t in tracks) byName[t.GameObject.Name] = t;
        foreach (var s in file.signals)
        {
            var node = nodes[s.node];
            var go = new GameObject("Signal", container.Transform);
            go.Transform.LocalPosition = node.Transform.LocalPosition;
            foreach (var m in s.signs)
            {
                var sign = AddMarker<Sign>(go, m, file.taps.sign, byName[m.path]);
                sign.GameObject.Name = sign.EditorName();
                // The sign's arrow points along its track, away from the junction.
                sign.Transform.LocalRotation = m.angle;
            }
            foreach (var m in s.semaphores)
            {
                var semaphore = AddMarker<Semaphore>(go, m, file.taps.semaphore, byName[m.path]);
                semaphore.GameObject.Name = semaphore.EditorName();
            }
            var signal = go.AddComponent<Signal>();
            signal.node = node;
            go.Name = signal.EditorName();
            signal.voice = Voice(s.voice);
            signalOfNode[s.node] = signal;
        }
        return (signals, signalOfNode);
    }

    /// <summary>A sign or semaphore on its signal: its picture, its tap area and the track it offers.</summary>
    internal static T AddMarker<T>(GameObject signal, LevelMarker m, float radius, PathBuilder track) where T : SignalMarker, new()
    {
        var go = new GameObject(typeof(T).Name, signal.Transform);
        go.Transform.LocalPosition = new Vector3(m.x, m.y, 0);
        AddSprite(go, Picture(m.picture), MarkerOrder);
        go.AddComponent<CircleCollider2D>().Radius = radius;
        var marker = go.AddComponent<T>();
        marker.path = track;
        return marker;
    }

    private CollectibleManager BuildCargo(Node[] nodes)
    {
        var settings = file.cargo;
        var root = new GameObject("Cargo");
        var slotPicture = Picture(file.pictures.slot);
        var perStation = new Dictionary<int, int>();
        foreach (var s in settings.placeholders)
        {
            perStation.TryGetValue(s.node, out int index);
            perStation[s.node] = index + 1;
            var go = new GameObject("Slot", root.Transform);
            go.Transform.LocalPosition = new Vector3(s.x, s.y, 0);
            // The slot's picture sits on the slot itself: a new round clears the slot's children.
            if (slotPicture != null) AddSprite(go, slotPicture, SlotOrder);
            var slot = go.AddComponent<Placeholder>();
            slot.node = nodes[s.node];
            slot.id = index;
            go.Name = slot.EditorName();
        }

        var manager = root.AddComponent<CollectibleManager>();
        manager.collectibesOfNode = settings.collectibesOfNode;
        manager.nodes = settings.nodes;
        manager.drag = Sound(settings.drag);
        manager.drop = Sound(settings.drop);
        manager.fail = Sound(settings.fail);
        manager.library = new ConfigCollectible[level.Library.Length];
        for (int i = 0; i < level.Library.Length; i++)
        {
            var kind = level.Library[i];
            kind.voice.TryGetValue(language, out var voice);
            if (voice == null) kind.voice.TryGetValue(VoiceLanguage.English, out voice);
            manager.library[i] = new ConfigCollectible { name = kind.id, image = Picture(kind.image), voice = Sound(voice ?? "") };
        }
        float radius = file.taps.item;
        manager.collectibleTemplate = new Prefab<Collectible>("Cargo item", () => BuildItem(radius));
        return manager;
    }

    /// <summary>The item template: the grab area on the item, the picture on its first child, which is lifted on touch screens.</summary>
    private static Collectible BuildItem(float radius)
    {
        var item = new GameObject("Cargo item");
        item.AddComponent<CircleCollider2D>().Radius = radius;
        var picture = new GameObject("Picture", item.Transform).AddComponent<SpriteRenderer>();
        picture.Size = new Vector2(ItemSize, ItemSize);
        return item.AddComponent<Collectible>();
    }

    private Train BuildTrain(PathBuilder[] tracks)
    {
        var settings = file.train;
        var root = new GameObject("Train");
        var pictures = file.pictures;
        var smoke = Picture(pictures.smoke);
        for (int w = 0; w <= settings.wagons; w++)
        {
            var vehicle = new GameObject(w == 0 ? "Locomotive" : $"Wagon {w}", root.Transform);
            var picture = w == 0 ? pictures.locomotive
                : pictures.wagons.Length == 0 ? "" : pictures.wagons[Math.Min(w - 1, pictures.wagons.Length - 1)];
            AddSprite(vehicle, Picture(picture), 0);
            // Only the wagons take cargo: the locomotive has no pick area, so nothing can be dropped into it.
            if (w > 0) vehicle.AddComponent<CircleCollider2D>().Radius = file.taps.wagon;
            var puff = new GameObject(w == 0 ? "Smoke" : "Puff", vehicle.Transform);
            // The locomotive smokes from its chimney; a wagon puffs from where its cargo sits.
            puff.Transform.LocalPosition = new Vector3(0, w == 0 ? ChimneyAhead : 0, 0);
            var particles = puff.AddComponent<ParticleSystem>();
            particles.Texture = smoke;
            particles.SortingOrder = SmokeOrder;
            vehicle.AddComponent<Wagon>().id = w;
        }
        for (int k = 0; k < 2 * (settings.wagons + 1); k++) new GameObject($"Axle {k}", root.Transform).AddComponent<Axle>();

        var train = root.AddComponent<Train>();
        train.path = Array.Find(tracks, t => t.GameObject.Name == settings.path);
        // The validator refused any other name, so both parse here.
        train.direction = settings.ParsedDirection() ?? Train.Direction.Forward;
        train.location = settings.ParsedLocation() ?? Train.Location.LastNode;
        train.coordinatesSpacing = settings.coordinatesSpacing;
        train.axleSpacing = settings.axleSpacing;
        train.wagonSpacing = settings.wagonSpacing;
        train.speed = settings.speed;
        train.cameraDecay = settings.cameraDecay;
        train.music = Sound(settings.music);
        train.button = Sound(settings.button);
        train.trainEngine = Sound(settings.trainEngine);
        train.trainWhistle = Sound(settings.trainWhistle);
        train.trainSiding = Sound(settings.trainSiding);
        train.trainEmpty = Sound(settings.trainEmpty);
        train.voiceIntro = Voice(settings.voiceIntro);
        train.voiceFull = Voice(settings.voiceFull);
        return train;
    }
}
