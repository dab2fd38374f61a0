using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Checks a level against everything the game relies on from its data and names the node or track that breaks
/// a rule. The train's route is followed the way the game follows it: from its start, every exit a junction
/// offers, and the first exit everywhere else.
/// </summary>
public sealed class LevelValidator
{
    private const float EndTolerance = 0.01f;

    // Bounds that no real level comes near; past them the numbers are damage and would overflow or run away.
    private const float MaxNumber = 10_000f;
    private const int MaxSpacing = 10_000;
    private const int MaxRunPoints = 1_000_000;
    private const float MaxCameraDecay = 60f;

    // What a level may hold: many times what a level made by hand holds, and little enough that the largest level
    // they allow is built in well under a second. The track picture samples every curve a tenth of a unit apart,
    // the meadow is tiled over the map, and every piece, building, slot and marker is an object of its own.
    public const float MaxExtent = 500f;
    public const int MaxNodes = 2_000;
    public const int MaxSegmentsPerTrack = 1_000;
    public const int MaxSegments = 5_000;
    public const float MaxTrackLength = 20_000f;
    public const int MaxBuildings = 500;
    public const int MaxScenery = 4_000;
    public const int MaxFrames = 64;
    public const int MaxSlots = 2_000;
    public const int MaxMarkers = 4_000;
    private readonly Level level;
    private readonly LevelFile file;
    private readonly List<string> problems = new();
    private readonly List<string> warnings = new();

    // What was found in each named file, by its path, time of writing and size: the editor checks its level after
    // every change, and reading every sound again each time would make it lag.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, DateTime, long, bool), string?> fileProblems = new();
    private readonly HashSet<string> reported = new();
    private readonly Dictionary<string, int> trackByName = new();
    private readonly string?[] nameOfNode;
    private readonly List<int>[] tracksAtNode;
    private readonly bool[] trackUsable;
    private readonly HashSet<int>[] forbidden;
    private readonly LevelSignal?[] signalOfNode;
    private readonly int[] slotsOfNode;

    // Per node, from its signal: the tracks signed, the touching tracks not signed (in touching order), the signed
    // tracks that do not touch, and the tracks with a semaphore. With them each arrival is checked in time for its
    // arrival track's forbidden list and the problems it finds, not for every track at the node.
    private HashSet<int>[] signedAt = [];
    private List<int>[] unsignedAt = [];
    private List<int>[] signedAwayAt = [];
    private HashSet<string>[] semaphoresAt = [];

    private LevelValidator(Level level)
    {
        this.level = level;
        file = level.File;
        int nodes = NodeCount;
        tracksAtNode = new List<int>[nodes];
        for (int i = 0; i < nodes; i++) tracksAtNode[i] = new List<int>();
        trackUsable = new bool[file.tracks.Length];
        forbidden = new HashSet<int>[file.tracks.Length];
        signalOfNode = new LevelSignal?[nodes];
        slotsOfNode = new int[nodes];
        nameOfNode = new string?[nodes];
        foreach (var n in file.nodes)
            if (IsNode(n.id) && n.name.Length > 0) nameOfNode[n.id] ??= n.name;
    }

    /// <summary>Every problem found, one line each; an empty list for a sound level.</summary>
    public static List<string> Validate(Level level) => Check(level).Problems;

    /// <summary>
    /// The problems, for which the game refuses the level, and the warnings: what the level names but the game does
    /// without (a missing sound stays silent, a missing scenery picture leaves the piece out), each beginning with
    /// <see cref="WarningPrefix"/>.
    /// </summary>
    public static (List<string> Problems, List<string> Warnings) Check(Level level)
    {
        var validator = new LevelValidator(level);
        validator.Run();
        return (validator.problems, validator.warnings);
    }

    public const string WarningPrefix = "Warning: ";

    private int NodeCount => level.Nodes.dataNode.Length;

    private void Run()
    {
        CheckHolds();
        CheckSize();
        CheckNodes();
        CheckBuildings();
        CheckTracks();
        CheckSignals();
        CheckCargo();
        int before = problems.Count;
        var start = CheckTrain();
        // Where the camera stands follows from the train's numbers: past a refused one the view is not known.
        trainSound = problems.Count == before;
        CheckSpeed();
        CheckTaps();
        CheckNamedFiles();
        if (start is { } s) FollowRoute(s);
    }

    private void Report(string problem)
    {
        if (reported.Add(problem)) problems.Add(problem);
    }

    private void Warn(string warning)
    {
        if (reported.Add(warning)) warnings.Add(WarningPrefix + warning);
    }

    private string NodeName(int id) => IsNode(id) && nameOfNode[id] is { } name ? $"node {id} ({name})" : $"node {id}";

    private Node.Type TypeOf(int id) => level.Nodes.dataNode[id].type;

    private Vector2 PositionOf(int id) => new(level.Nodes.dataNode[id].x, level.Nodes.dataNode[id].y);

    private bool IsNode(int id) => id >= 0 && id < NodeCount;

    /// <summary>How much the level holds: the counts the building's work grows with.</summary>
    private void CheckHolds()
    {
        if (NodeCount > MaxNodes) Report($"The level has {NodeCount} nodes; a level may have at most {MaxNodes}");
        var curves = level.Paths.dataPath;
        long segments = 0;
        double length = 0;
        foreach (var curve in curves)
        {
            int count = Math.Min(curve.x.Length, curve.y.Length);
            int own = curve.isClosd ? count / 3 : Math.Max(0, count - 1) / 3;
            segments += own;
            if (own > MaxSegmentsPerTrack)
                Report($"Track '{curve.name}' has {own} curve segments; a track may have at most {MaxSegmentsPerTrack}");
            // A curve is never longer than its control polygon, and the picture's samples follow its length.
            for (int p = 1; p < count; p++)
                length += Math.Sqrt(Square(curve.x[p] - (double)curve.x[p - 1]) + Square(curve.y[p] - (double)curve.y[p - 1]));
        }
        if (segments > MaxSegments) Report($"The tracks have {segments} curve segments in all; a level may have at most {MaxSegments}");
        if (!(length <= MaxTrackLength))
            Report($"The tracks are {length:0} map units long in all, measured along their control points; a level may have at most {MaxTrackLength}");
        if (file.buildings.Length > MaxBuildings) Report($"The level has {file.buildings.Length} buildings; a level may have at most {MaxBuildings}");
        if (file.scenery.Length > MaxScenery) Report($"The level has {file.scenery.Length} scenery pieces; a level may have at most {MaxScenery}");
        for (int i = 0; i < file.scenery.Length; i++)
            if (file.scenery[i].frames.Length > MaxFrames)
                Report($"Scenery piece {i} has {file.scenery[i].frames.Length} frames; a piece may have at most {MaxFrames}");
        int slots = file.cargo.placeholders.Length;
        if (slots > MaxSlots) Report($"The level has {slots} cargo slots; a level may have at most {MaxSlots}");
        long markers = 0;
        foreach (var signal in file.signals) markers += signal.signs.Length + signal.semaphores.Length;
        if (markers > MaxMarkers) Report($"The signals have {markers} signs and semaphores in all; a level may have at most {MaxMarkers}");
    }

    private static double Square(double v) => v * v;

    /// <summary>The meadow is tiled over the map's size: past the bound the tiles would be more than the game can hold.</summary>
    private void CheckSize()
    {
        var size = file.size;
        if (!(size.x >= 0 && size.x <= 2 * MaxExtent) || !(size.y >= 0 && size.y <= 2 * MaxExtent))
            Report($"The map's size is ({size.x}, {size.y}); each side must be at least 0 and at most {2 * MaxExtent}");
    }

    private void CheckNodes()
    {
        var nodes = level.Nodes.dataNode;
        if (nodes.Length == 0) Report("The level has no nodes");
        for (int i = 0; i < nodes.Length; i++)
        {
            if (nodes[i].id != i) Report($"Node {i} is stored with id {nodes[i].id}; a node's id is its place in the nodes file");
            if (!Enum.IsDefined(nodes[i].type)) Report($"Node {i} has the unknown type {(int)nodes[i].type}");
            if (!IsCoordinate(nodes[i].x) || !IsCoordinate(nodes[i].y))
                Report($"Node {i} is at ({nodes[i].x}, {nodes[i].y}); a position must be finite and within ±{MaxExtent}");
        }
    }

    private void CheckBuildings()
    {
        var buildings = file.buildings;
        var buildingOf = new Dictionary<int, int>();
        for (int i = 0; i < buildings.Length; i++)
        {
            if (!IsNode(buildings[i].node)) Report($"Building {i} names node {buildings[i].node}, which does not exist");
            else if (!buildingOf.TryAdd(buildings[i].node, i))
                Report($"Building {i} is for {NodeName(buildings[i].node)}, which has building {buildingOf[buildings[i].node]} already");
            // The depot's own tracks run from the building to the line: far away they would never end.
            CheckPlace($"Building {i}", buildings[i].x, buildings[i].y);
        }
        for (int i = 0; i < file.scenery.Length; i++) CheckPlace($"Scenery piece {i}", file.scenery[i].x, file.scenery[i].y);
        for (int i = 0; i < file.cargo.placeholders.Length; i++)
            CheckPlace($"Cargo slot {i}", file.cargo.placeholders[i].x, file.cargo.placeholders[i].y);
        foreach (var signal in file.signals)
        {
            foreach (var marker in signal.signs.Concat(signal.semaphores))
            {
                CheckPlace($"The marker for '{marker.path}' at node {signal.node}", marker.x, marker.y);
                // An infinite heading turns the marker's picture into no picture at all, though it still takes taps.
                if (!float.IsFinite(marker.angle) || MathF.Abs(marker.angle) > MaxNumber)
                    Report($"The marker for '{marker.path}' at node {signal.node} is turned {marker.angle} degrees; an angle must be finite and within ±{MaxNumber}");
            }
        }
    }

    private void CheckPlace(string what, float x, float y)
    {
        if (!IsCoordinate(x) || !IsCoordinate(y)) Report($"{what} is at ({x}, {y}); a position must be finite and within ±{MaxExtent}");
    }

    private void CheckTracks()
    {
        var curves = level.Paths.dataPath;
        var tracks = file.tracks;
        if (curves.Length != tracks.Length)
            Report($"The tracks file holds {curves.Length} tracks but the level file lists {tracks.Length}");
        for (int i = 0; i < tracks.Length; i++)
        {
            var t = tracks[i];
            if (t.name.Length == 0) Report($"Track {i} has no name");
            else if (!trackByName.TryAdd(t.name, i)) Report($"Track name '{t.name}' is used by more than one track");
            if (i < curves.Length && curves[i].name != t.name)
                Report($"Track {i} is named '{curves[i].name}' in the tracks file but '{t.name}' in the level file");
        }
        for (int i = 0; i < tracks.Length; i++)
        {
            var t = tracks[i];
            bool ends = true;
            if (!IsNode(t.firstNode))
            {
                Report($"Track '{t.name}' has no first node: {t.firstNode} is not a node id");
                ends = false;
            }
            if (!IsNode(t.lastNode))
            {
                Report($"Track '{t.name}' has no last node: {t.lastNode} is not a node id");
                ends = false;
            }
            bool curve = i < curves.Length && CheckCurve(t, curves[i], ends);
            var forbids = new HashSet<int>();
            foreach (var name in t.forbiddenPaths)
            {
                if (trackByName.TryGetValue(name, out int f)) forbids.Add(f);
                else Report($"Track '{t.name}' forbids '{name}', which is not a track");
            }
            forbidden[i] = forbids;
            if (!ends || !curve) continue;
            trackUsable[i] = true;
            tracksAtNode[t.firstNode].Add(i);
            if (t.lastNode != t.firstNode) tracksAtNode[t.lastNode].Add(i);
        }
    }

    private bool CheckCurve(LevelTrack t, DataPath curve, bool ends)
    {
        int count = curve.x.Length;
        if (curve.y.Length != count)
        {
            Report($"Track '{t.name}' has {count} x values but {curve.y.Length} y values");
            return false;
        }
        // A closed curve's last two controls lead back to anchor 0, so it has no last anchor of its own.
        if (curve.isClosd && (count < 3 || count % 3 != 0))
        {
            Report($"Track '{t.name}' has {count} curve points; a closed curve has three per segment");
            return false;
        }
        if (!curve.isClosd && (count < 4 || count % 3 != 1))
        {
            Report($"Track '{t.name}' has {count} curve points; an open curve has three per segment and one more");
            return false;
        }
        for (int p = 0; p < count; p++)
        {
            if (IsCoordinate(curve.x[p]) && IsCoordinate(curve.y[p])) continue;
            Report($"Track '{t.name}' has curve point {p} at ({curve.x[p]}, {curve.y[p]}); a point must be finite and within ±{MaxExtent}");
            return false;
        }
        if (!ends) return false;
        bool ok = true;
        var points = curve.Points();
        if (Vector2.Distance(points[0], PositionOf(t.firstNode)) > EndTolerance)
        {
            Report($"Track '{t.name}' does not begin at its first node, {NodeName(t.firstNode)}");
            ok = false;
        }
        var end = curve.isClosd ? points[0] : points[^1];
        if (Vector2.Distance(end, PositionOf(t.lastNode)) > EndTolerance)
        {
            Report($"Track '{t.name}' does not end at its last node, {NodeName(t.lastNode)}");
            ok = false;
        }
        return ok;
    }

    private static float ControlPolygon(IReadOnlyList<Vector2> points)
    {
        float length = 0f;
        for (int i = 1; i < points.Count; i++) length += Vector2.Distance(points[i - 1], points[i]);
        return length;
    }

    private static bool IsCoordinate(float v) => float.IsFinite(v) && MathF.Abs(v) <= MaxExtent;

    private bool Touches(int track, int node) => file.tracks[track].firstNode == node || file.tracks[track].lastNode == node;

    private void CheckSignals()
    {
        foreach (var signal in file.signals)
        {
            if (!IsNode(signal.node))
            {
                Report($"A signal names node {signal.node}, which does not exist");
                continue;
            }
            if (signalOfNode[signal.node] != null) Report($"{Capital(NodeName(signal.node))} has more than one signal");
            signalOfNode[signal.node] = signal;
            CheckMarkers(signal, signal.signs, "sign");
            CheckMarkers(signal, signal.semaphores, "semaphore");
            var seen = new HashSet<string>();
            foreach (var m in signal.semaphores)
                if (!seen.Add(m.path)) Report($"{Capital(NodeName(signal.node))} has two semaphores for track '{m.path}'");
        }
    }

    private void CheckMarkers(LevelSignal signal, LevelMarker[] markers, string kind)
    {
        foreach (var m in markers)
        {
            if (!trackByName.TryGetValue(m.path, out int t))
                Report($"{Capital(NodeName(signal.node))} has a {kind} for '{m.path}', which is not a track");
            else if (!Touches(t, signal.node))
                Report($"{Capital(NodeName(signal.node))} has a {kind} for track '{m.path}', which does not touch it");
        }
    }

    private void CheckCargo()
    {
        var cargo = file.cargo;
        var slots = cargo.placeholders;
        for (int i = 0; i < slots.Length; i++)
        {
            int node = slots[i].node;
            if (!IsNode(node)) Report($"Cargo slot {i} names node {node}, which does not exist");
            else if (TypeOf(node) != Node.Type.Station) Report($"Cargo slot {i} belongs to {NodeName(node)}, which is not a station");
            else slotsOfNode[node]++;
        }
        int stations = 0;
        for (int id = 0; id < NodeCount; id++)
        {
            if (slotsOfNode[id] == 0) continue;
            stations++;
            if (slotsOfNode[id] != cargo.collectibesOfNode)
                Report($"Station {NodeName(id)} has {slotsOfNode[id]} cargo slots; every station needs {cargo.collectibesOfNode}");
        }
        if (stations != cargo.nodes) Report($"{stations} stations have cargo slots; the level deals cargo to {cargo.nodes}");
        int round = cargo.collectibesOfNode * cargo.nodes;
        if (level.Library.Length < round)
            Report($"The cargo library holds {level.Library.Length} kinds; a round of {cargo.nodes} stations with {cargo.collectibesOfNode} slots needs {round}");
    }

    /// <summary>Checks the train and returns where it first arrives: the node and the track it comes on.</summary>
    private (int Node, int Track)? CheckTrain()
    {
        var train = file.train;
        if (train.wagons > 2) Report($"The train has {train.wagons} cargo wagons; it can pull at most two");
        if (train.wagons < 0) Report($"The train has {train.wagons} cargo wagons");
        if (!(train.coordinatesSpacing > 0) || !float.IsFinite(train.coordinatesSpacing))
            Report($"The train's coordinatesSpacing is {train.coordinatesSpacing}; it must be above 0 and finite");
        if (train.speed < 1) Report($"The train's speed is {train.speed}; it must be at least 1");
        if (train.axleSpacing < 1 || train.wagonSpacing < 0) Report("The train's axleSpacing must be at least 1 and its wagonSpacing at least 0");
        // Within these the train's length cannot overflow.
        if (train.axleSpacing > MaxSpacing || train.wagonSpacing > MaxSpacing || train.speed > MaxSpacing)
            Report($"The train's axleSpacing, wagonSpacing and speed must each be at most {MaxSpacing}");
        // The camera follows the locomotive over this many seconds; past the bound it would never catch up.
        if (!(train.cameraDecay >= 0 && train.cameraDecay <= MaxCameraDecay))
            Report($"The train's cameraDecay is {train.cameraDecay}; it must be at least 0 and at most {MaxCameraDecay} seconds");
        var direction = train.ParsedDirection();
        if (direction == null) Report($"The train's direction '{train.direction}' is neither Forward nor Backward");
        if (train.ParsedLocation() == null) Report($"The train's location '{train.location}' is neither FirstNode nor LastNode");
        bool forward = direction != Train.Direction.Backward;
        if (!trackByName.TryGetValue(train.path, out int start))
        {
            Report($"The train's start track '{train.path}' is not a track");
            return null;
        }
        if (!trackUsable[start]) return null;
        if (train.coordinatesSpacing > 0 && float.IsFinite(train.coordinatesSpacing))
        {
            var path = level.Paths.dataPath[start].ToPath();
            // A curve is never longer than its control polygon: past the bound the run list would grow without end.
            if (ControlPolygon(path.Points) / train.coordinatesSpacing > MaxRunPoints)
            {
                Report($"The start track '{train.path}' would give more than {MaxRunPoints} points at a coordinatesSpacing of {train.coordinatesSpacing}");
                var track = file.tracks[start];
                return (forward ? track.lastNode : track.firstNode, start);
            }
            int count = path.CalculateEvenlySpacedPoints(train.coordinatesSpacing, 1).Length;
            int needed = train.TrainLength + 1;
            if (count < needed) Report($"The start track '{train.path}' gives {count} points; the train needs {needed}");
        }
        var t = file.tracks[start];
        return (forward ? t.lastNode : t.firstNode, start);
    }

    /// <summary>A tap area of no size, or of no number, could never be hit.</summary>
    private void CheckTaps()
    {
        var taps = file.taps;
        if (taps == null)
        {
            Report("The level's taps are empty; leave them out for the defaults");
            return;
        }
        foreach (var (name, radius) in new[] { ("sign", taps.sign), ("semaphore", taps.semaphore), ("item", taps.item), ("wagon", taps.wagon) })
            if (!(radius > 0) || radius > MaxNumber)
                Report($"The {name} tap radius is {radius}; it must be above 0 and at most {MaxNumber}");
    }

    private static int OtherEnd(LevelTrack t, int node) => t.firstNode == node ? t.lastNode : t.firstNode;

    /// <summary>The railroad's rule of which tracks may follow the one arrived on, with the forbidden list as a set.</summary>
    private bool MayFollow(int next, int arrival) => next != arrival && !forbidden[arrival].Contains(next);

    /// <summary>
    /// How many tracks are offered after <paramref name="arrival"/> at <paramref name="node"/>: every usable track
    /// there but the arrival track and the ones it forbids, counted from the forbidden list alone.
    /// </summary>
    private int OfferedCount(int node, int arrival)
    {
        int excluded = 1;
        foreach (int f in forbidden[arrival])
            if (f != arrival && trackUsable[f] && Touches(f, node)) excluded++;
        return tracksAtNode[node].Count - excluded;
    }

    /// <summary>The first track offered after <paramref name="arrival"/>, the way out everywhere but at a junction; -1 for none.</summary>
    private int FirstOffered(int node, int arrival)
    {
        foreach (int t in tracksAtNode[node])
            if (MayFollow(t, arrival)) return t;
        return -1;
    }

    /// <summary>
    /// A step longer than a whole track would carry the train past that track's end in one frame, over a junction
    /// or a station it never saw: the speed must not exceed the points of the shortest usable track.
    /// </summary>
    private void CheckSpeed()
    {
        var train = file.train;
        if (!(train.coordinatesSpacing > 0) || !float.IsFinite(train.coordinatesSpacing) || train.speed < 1) return;
        int shortest = int.MaxValue;
        string? name = null;
        double points = 0;
        for (int i = 0; i < trackUsable.Length; i++)
            if (trackUsable[i]) points += ControlPolygon(level.Paths.dataPath[i].ToPath().Points) / train.coordinatesSpacing;
        // Each track's run list is made when the train takes it; the check makes them all.
        if (points > MaxRunPoints)
        {
            Report($"The tracks would give more than {MaxRunPoints} points in all at a coordinatesSpacing of {train.coordinatesSpacing}");
            return;
        }
        for (int i = 0; i < trackUsable.Length; i++)
        {
            if (!trackUsable[i]) continue;
            var path = level.Paths.dataPath[i].ToPath();
            if (ControlPolygon(path.Points) / train.coordinatesSpacing > MaxRunPoints) continue;
            int count = path.CalculateEvenlySpacedPoints(train.coordinatesSpacing, 1).Length;
            if (count >= shortest) continue;
            shortest = count;
            name = file.tracks[i].name;
        }
        if (name != null && train.speed > shortest)
            Report($"The train's speed is {train.speed}; the shortest track, '{name}', gives only {shortest} points");
    }

    /// <summary>Walks every arrival the train can make and checks what it needs there.</summary>
    private void FollowRoute((int Node, int Track) start)
    {
        IndexSignals();
        bool canStopAtStations = file.train.wagons > 0;
        Walk(start, (node, arrival) =>
        {
            string after = file.tracks[arrival].name;
            int offered = OfferedCount(node, arrival);
            if (offered == 0)
                Report($"{Capital(NodeName(node))} offers no track after '{after}': the train would stand there for good");
            else if (TypeOf(node) == Node.Type.Intersection && offered >= 2)
            {
                CheckChoice(node, arrival, offered);
                CheckSignsInView(node, arrival);
            }
            else if (TypeOf(node) == Node.Type.Station && canStopAtStations)
            {
                CheckStop(node, after, FirstOffered(node, arrival));
                CheckStationInView(node, arrival);
            }
            return true;
        });
        if (!canStopAtStations) return;
        // The first round is dealt at the first depot, so no station may stop the train before one.
        Walk(start, (node, _) =>
        {
            var type = TypeOf(node);
            if (type == Node.Type.Station) Report($"Station {NodeName(node)} can stop the train before it has been to a depot");
            return type != Node.Type.Depot;
        });
    }

    /// <summary>
    /// Visits every arrival (node, track arrived on) reachable from the start once, breadth first; the walk goes on
    /// past an arrival while <paramref name="visit"/> says so, by every offered track at a junction and by the first
    /// one elsewhere. A junction's tracks not yet left by are kept per node, so each is looked at only until it has
    /// been taken, or, while an arrival forbids it, once for that arrival.
    /// </summary>
    private void Walk((int Node, int Track) start, Func<int, int, bool> visit)
    {
        var notLeftBy = new List<int>?[NodeCount];
        var seen = new HashSet<(int, int)> { start };
        var queue = new Queue<(int Node, int Track)>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var (node, arrival) = queue.Dequeue();
            if (!visit(node, arrival)) continue;
            if (TypeOf(node) != Node.Type.Intersection)
            {
                int first = FirstOffered(node, arrival);
                if (first >= 0) Enqueue((OtherEnd(file.tracks[first], node), first));
                continue;
            }
            var tracks = notLeftBy[node] ??= new List<int>(tracksAtNode[node]);
            int kept = 0;
            for (int i = 0; i < tracks.Count; i++)
            {
                int t = tracks[i];
                if (MayFollow(t, arrival)) Enqueue((OtherEnd(file.tracks[t], node), t));
                else tracks[kept++] = t;
            }
            tracks.RemoveRange(kept, tracks.Count - kept);
        }

        void Enqueue((int, int) next)
        {
            if (seen.Add(next)) queue.Enqueue(next);
        }
    }

    private void IndexSignals()
    {
        int nodes = NodeCount;
        signedAt = new HashSet<int>[nodes];
        unsignedAt = new List<int>[nodes];
        signedAwayAt = new List<int>[nodes];
        semaphoresAt = new HashSet<string>[nodes];
        for (int node = 0; node < nodes; node++)
        {
            var signal = signalOfNode[node];
            var signed = signedAt[node] = new HashSet<int>();
            semaphoresAt[node] = new HashSet<string>();
            if (signal != null)
            {
                foreach (var sign in signal.signs)
                    if (trackByName.TryGetValue(sign.path, out int t)) signed.Add(t);
                foreach (var s in signal.semaphores) semaphoresAt[node].Add(s.path);
            }
            unsignedAt[node] = tracksAtNode[node].FindAll(t => !signed.Contains(t));
            var touching = new HashSet<int>(tracksAtNode[node]);
            signedAwayAt[node] = signed.Where(t => !touching.Contains(t)).ToList();
        }
    }

    /// <summary>
    /// A junction with a choice needs a sign for every offered track and none for another. The offered tracks are
    /// the touching ones but the arrival track and its forbidden ones, so a missing sign is an unsigned touching
    /// track not so excluded, and a sign too many is one for an excluded track or for a track that does not touch.
    /// </summary>
    private void CheckChoice(int node, int arrival, int offered)
    {
        string after = file.tracks[arrival].name;
        if (signalOfNode[node] == null)
        {
            Report($"Junction {NodeName(node)} offers {offered} tracks after '{after}' but has no signal");
            return;
        }
        foreach (int t in unsignedAt[node])
            if (MayFollow(t, arrival)) Report($"Junction {NodeName(node)} has no sign for track '{file.tracks[t].name}', offered after '{after}'");
        var signed = signedAt[node];
        if (signed.Contains(arrival)) NotOffered(arrival);
        foreach (int f in forbidden[arrival])
            if (f != arrival && signed.Contains(f)) NotOffered(f);
        foreach (int t in signedAwayAt[node]) NotOffered(t);

        void NotOffered(int t) =>
            Report($"Junction {NodeName(node)} has a sign for track '{file.tracks[t].name}', which is not offered after '{after}'");
    }

    private void CheckStop(int node, string after, int leaving)
    {
        if (slotsOfNode[node] == 0) Report($"Station {NodeName(node)} can stop the train but has no cargo slots");
        if (signalOfNode[node] == null)
        {
            Report($"Station {NodeName(node)} can stop the train but has no signal");
            return;
        }
        string name = file.tracks[leaving].name;
        if (semaphoresAt[node].Contains(name)) return;
        Report($"Station {NodeName(node)} has no semaphore for track '{name}', its way out after '{after}'");
    }

    /// <summary>
    /// The pictures, sounds and voice lines the level names. Without the train's and wagons' pictures, the track's,
    /// the signs' and semaphores' or a cargo kind's the child could not see what to watch, tap or drag, so those are
    /// problems; everything else has a way to do without and is a warning. A name left empty asks for nothing.
    /// </summary>
    private void CheckNamedFiles()
    {
        var p = file.pictures;
        Picture("The track picture", p.track, needed: true);
        Picture("The locomotive's picture", p.locomotive, needed: true);
        for (int w = 0; w < p.wagons.Length; w++)
            Picture($"Wagon picture {w}", p.wagons[w], needed: w < file.train.wagons);
        Picture("The meadow picture", p.meadow, needed: false, "the map is drawn without it");
        Picture("The rails picture", p.rails, needed: false, "the rails are drawn as part of the track picture alone");
        Picture("The cargo slot picture", p.slot, needed: false, "the slots are drawn without it");
        Picture("The smoke picture", p.smoke, needed: false, "the train makes no smoke");
        Picture("The semaphore picture", p.semaphore, needed: false, "the editor's new semaphores get none");
        foreach (var signal in file.signals)
            foreach (var (markers, kind) in new[] { (signal.signs, "sign"), (signal.semaphores, "semaphore") })
                foreach (var m in markers)
                    Picture($"The picture of the {kind} for '{m.path}' at node {signal.node}", m.picture, needed: true);
        for (int i = 0; i < file.buildings.Length; i++)
            Picture($"Building {i}'s picture", file.buildings[i].picture, needed: false, "the building is left out");
        for (int i = 0; i < file.scenery.Length; i++)
        {
            var piece = file.scenery[i];
            Picture($"Scenery piece {i}'s picture", piece.picture, needed: false, "the piece is left out");
            for (int f = 0; f < piece.frames.Length; f++)
                Picture($"Scenery piece {i}'s frame {f}", piece.frames[f], needed: false, "the piece shows nothing in that frame");
        }
        foreach (var kind in level.Library)
        {
            Picture($"The picture of cargo kind '{kind.id}'", kind.image, needed: true);
            foreach (var (language, voice) in kind.voice) Sound($"The '{language}' request for cargo kind '{kind.id}'", voice);
        }
        var t = file.train;
        foreach (var (what, path) in new[] { ("music", t.music), ("button", t.button), ("trainEngine", t.trainEngine), ("trainWhistle", t.trainWhistle), ("trainSiding", t.trainSiding), ("trainEmpty", t.trainEmpty) })
            Sound($"The train's {what} sound", path);
        var c = file.cargo;
        foreach (var (what, path) in new[] { ("drag", c.drag), ("drop", c.drop), ("fail", c.fail) })
            Sound($"The cargo's {what} sound", path);
        VoiceLines? voices = null;
        Voice("the train's voiceIntro", t.voiceIntro);
        Voice("the train's voiceFull", t.voiceFull);
        foreach (var signal in file.signals) Voice($"the voice of the signal at node {signal.node}", signal.voice);

        void Voice(string what, string key)
        {
            if (key.Length == 0) return;
            voices ??= VoiceLines.Read();
            bool known = false;
            foreach (var language in new[] { VoiceLanguage.English, VoiceLanguage.Czech })
            {
                var path = voices.FileOf(key, language);
                if (path.Length == 0) continue;
                known = true;
                if (SoundProblem(path) is { } problem)
                    Warn($"{Capital(what)}, '{key}', speaks '{path}' in '{language}', which {problem}; it stays silent");
            }
            if (!known) Warn($"{Capital(what)} is '{key}', which is not a line of {VoiceLines.FileName}; it stays silent");
        }
    }

    /// <summary>A picture the level names: a problem when <paramref name="needed"/>, else a warning that says what happens without it.</summary>
    private void Picture(string what, string path, bool needed, string without = "")
    {
        // An empty name asks for no picture at all.
        if (path.Length == 0 || Named(path, picture: true) is not { } problem) return;
        string text = $"{what}, '{path}', {problem}";
        if (needed) Report(text);
        else Warn($"{text}; {without}");
    }

    /// <summary>A sound the level names; every sound can be done without, so its trouble is a warning.</summary>
    private void Sound(string what, string path)
    {
        if (path.Length > 0 && SoundProblem(path) is { } problem) Warn($"{what}, '{path}', {problem}; it stays silent");
    }

    private static string? SoundProblem(string path) => Named(path, picture: false);

    /// <summary>Why a picture or sound named relative to the assets folder cannot be shown or played, or none.</summary>
    private static string? Named(string path, bool picture)
    {
        if (AssetFile.Problem(Assets.Root, path) is { } refused) return "is refused: " + refused;
        var full = Assets.PathOf(path);
        var info = new FileInfo(full);
        if (!info.Exists) return "does not exist";
        return fileProblems.GetOrAdd((info.FullName, info.LastWriteTimeUtc, info.Length, picture), _ => picture
            ? HeadlessAssets.PngSize(full) == null ? "is not a PNG picture" : null
            : AudioFileInfo.ReadLength(full) == null ? "is not a sound file the game plays (WAV or Ogg Vorbis)" : null);
    }

    /// <summary>
    /// The part of the map the child sees, in map units: the safe frame fits the 16 × 9 design frame into every
    /// window shape and covers the rest, and the content scales with the fit, so it is the same on every screen.
    /// </summary>
    public static readonly Vector2 View = new(16f, 9f);

    /// <summary>
    /// The room the wanted bubble takes beyond the top (or bottom) of its station's building: its middle stands 0.95
    /// units off the edge, it is 1.76 units tall and bobs 0.12 units; 0.8 units each side of the building's middle.
    /// </summary>
    public const float BubbleRoom = 0.95f + 1.76f / 2f + 0.12f;

    public const float BubbleHalfWidth = 0.8f;

    private readonly Dictionary<string, Vector2> pictureSizes = new();
    private readonly Dictionary<(int, int), Vector2?> cameraAt = new();
    private bool trainSound;

    /// <summary>A picture's size on the map, from its file; none for no picture.</summary>
    private Vector2 SizeOf(string picture)
    {
        if (picture.Length == 0) return Vector2.Zero;
        if (pictureSizes.TryGetValue(picture, out var size)) return size;
        var px = AssetFile.Problem(Assets.Root, picture) == null ? HeadlessAssets.PngSize(Assets.PathOf(picture)) : null;
        size = px is { } p ? new Vector2(p.Width, p.Height) / LevelPictures.PixelsPerUnit : Vector2.Zero;
        return pictureSizes[picture] = size;
    }

    /// <summary>
    /// Where the camera settles while the train stands at <paramref name="node"/> after <paramref name="arrival"/>:
    /// on the locomotive's rear axle, <c>axleSpacing</c> run-list points back from the node along the arrival track
    /// (or its far end, on a track shorter than that). None when the train's numbers are themselves refused.
    /// </summary>
    private Vector2? CameraAt(int node, int arrival)
    {
        if (cameraAt.TryGetValue((node, arrival), out var known)) return known;
        var train = file.train;
        Vector2? at = null;
        if (trainSound)
        {
            var path = level.Paths.dataPath[arrival].ToPath();
            if (ControlPolygon(path.Points) / train.coordinatesSpacing <= MaxRunPoints)
            {
                var points = path.CalculateEvenlySpacedPoints(train.coordinatesSpacing, 1);
                // Along the track towards the node: from the first node to the last, or the other way.
                bool towardsLast = file.tracks[arrival].lastNode == node;
                int back = Math.Min(train.axleSpacing, points.Length - 1);
                if (points.Length > 0) at = towardsLast ? points[points.Length - 1 - back] : points[back];
            }
        }
        return cameraAt[(node, arrival)] = at;
    }

    private static bool Inside(Vector2 view, Vector2 centre, Vector2 half) =>
        MathF.Abs(centre.X - view.X) + half.X <= View.X / 2f && MathF.Abs(centre.Y - view.Y) + half.Y <= View.Y / 2f;

    /// <summary>Half the extent of a picture of <paramref name="size"/> turned by <paramref name="degrees"/>.</summary>
    private static Vector2 TurnedHalf(Vector2 size, float degrees)
    {
        float r = degrees * MathF.PI / 180f, c = MathF.Abs(MathF.Cos(r)), s = MathF.Abs(MathF.Sin(r));
        return new Vector2(c * size.X + s * size.Y, s * size.X + c * size.Y) / 2f;
    }

    private static string Around(Vector2 view) => $"the view is {View.X} × {View.Y} around ({view.X:0.##}, {view.Y:0.##})";

    /// <summary>Every sign of a junction with a choice in full view while the train waits there for a tap.</summary>
    private void CheckSignsInView(int node, int arrival)
    {
        if (signalOfNode[node] is not { } signal || CameraAt(node, arrival) is not { } view) return;
        var at = PositionOf(node);
        string after = file.tracks[arrival].name;
        foreach (var sign in signal.signs)
        {
            if (!trackByName.TryGetValue(sign.path, out int t) || !MayFollow(t, arrival)) continue;
            if (!Inside(view, at + new Vector2(sign.x, sign.y), TurnedHalf(SizeOf(sign.picture), sign.angle)))
                Report($"Junction {NodeName(node)} has its sign for track '{sign.path}' outside the view when the train stands there after '{after}'; {Around(view)}");
        }
    }

    /// <summary>
    /// A station's cargo slots and semaphores in full view while the train stands there, and its building with room
    /// above or below it for the wanted bubble.
    /// </summary>
    private void CheckStationInView(int node, int arrival)
    {
        if (CameraAt(node, arrival) is not { } view) return;
        var at = PositionOf(node);
        string after = file.tracks[arrival].name;
        var slotSize = Vector2.Max(new Vector2(LevelBuilder.ItemSize), SizeOf(file.pictures.slot));
        var slots = file.cargo.placeholders;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i].node != node) continue;
            if (!Inside(view, new Vector2(slots[i].x, slots[i].y), slotSize / 2f))
                Report($"Station {NodeName(node)} has cargo slot {i} outside the view when the train stands there after '{after}'; {Around(view)}");
        }
        if (signalOfNode[node] is { } signal)
        {
            foreach (var semaphore in signal.semaphores)
                if (!Inside(view, at + new Vector2(semaphore.x, semaphore.y), SizeOf(semaphore.picture) / 2f))
                    Report($"Station {NodeName(node)} has its semaphore for track '{semaphore.path}' outside the view when the train stands there after '{after}'; {Around(view)}");
        }
        var building = Array.Find(file.buildings, b => b.node == node);
        if (building == null) return;
        var centre = new Vector2(building.x, building.y);
        var half = SizeOf(building.picture) / 2f;
        if (!Inside(view, centre, half))
        {
            Report($"Station {NodeName(node)} has its building outside the view when the train stands there after '{after}'; {Around(view)}");
            return;
        }
        var bubble = new Vector2(BubbleHalfWidth, BubbleRoom / 2f);
        bool above = Inside(view, centre + new Vector2(0f, half.Y + BubbleRoom / 2f), bubble);
        bool below = Inside(view, centre - new Vector2(0f, half.Y + BubbleRoom / 2f), bubble);
        if (!above && !below)
            Report($"Station {NodeName(node)} has no room above or below its building for the wanted bubble when the train stands there after '{after}'; {Around(view)}");
    }

    private static string Capital(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];
}
