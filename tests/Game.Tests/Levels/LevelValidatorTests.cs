/*
 * Tests the level validator by breaking one thing at a time in a newly loaded shipped meadow and
 * looking for the expected message among the reported problems. The breakages are actions kept in
 * a table under a short name, because attribute arguments cannot hold delegates; the theory's rows
 * pair such a name with the beginning of the message. A second group of tests adds a loop track to
 * the meadow to try the rules on how many points a curve must have. Edits are made to the objects
 * in memory, never to the level's files.
 */
using Game;

namespace Whistlestop.GameTests.Levels;

public class LevelValidatorTests
{
    /// <summary>
    /// Loads from disk on each call, since callers alter what they get. The assertion makes a level
    /// that fails to load show up here and not as a null reference in a breaker.
    /// </summary>
    private static Level Meadow()
    {
        var level = Level.Load(Level.FolderOf("meadow"));
        Assert.NotNull(level);
        return level;
    }

    /// <summary>
    /// The index serves both lists: track i of the level file has its curve at Paths.dataPath[i],
    /// which is why breakers use it on either. An unknown name gives -1, and indexing with that
    /// throws, so renaming a track in the meadow breaks the cases that name it.
    /// </summary>
    private static int Track(Level level, string name) => Array.FindIndex(level.File.tracks, t => t.name == name);

    /// <summary>
    /// Find gives null where no signal stands at the node, and the ! hides that. The callers here
    /// ask for nodes 3 and 4, which both have a signal in the shipped level.
    /// </summary>
    private static LevelSignal SignalOf(Level level, int node) => Array.Find(level.File.signals, s => s.node == node)!;

    /// <summary>
    /// The baseline for the other tests: as the untouched level reports nothing, a message that
    /// appears after a breakage was caused by that breakage.
    /// </summary>
    [Fact]
    public void The_shipped_level_is_sound()
    {
        Assert.Empty(LevelValidator.Validate(Meadow()));
    }

    // Each case breaks one rule in a fresh copy of the shipped level; the report must name the culprit.
    private static readonly Dictionary<string, Action<Level>> Breakers = new()
    {
        ["node id"] = l => l.Nodes.dataNode[4].id = 7,
        ["track names differ"] = l => l.Paths.dataPath[2].name = "x",
        ["track end off its node"] = l => l.Paths.dataPath[Track(l, "e 3→4")].x[0] += 2,
        ["track without last node"] = l => l.File.tracks[Track(l, "k 7→8")].lastNode = 99,
        ["forbidden follower unknown"] = l => l.File.tracks[0].forbiddenPaths = ["zz"],
        ["dead end"] = l => l.File.tracks[Track(l, "l 8→9")].forbiddenPaths = ["m 9→10"],
        ["junction without signal"] = l => l.File.signals = Array.FindAll(l.File.signals, s => s.node != 3),
        ["sign missing"] = l => SignalOf(l, 3).signs = Array.FindAll(SignalOf(l, 3).signs, s => s.path != "g 3→6"),
        ["sign for the arrival track"] = l => SignalOf(l, 3).signs = [.. SignalOf(l, 3).signs, new LevelMarker { path = "d 0→3" }],
        ["sign for a forbidden follower"] = l => l.File.tracks[Track(l, "d 0→3")].forbiddenPaths = [.. l.File.tracks[Track(l, "d 0→3")].forbiddenPaths, "g 3→6"],
        ["turn-back allowed"] = l => l.File.tracks[Track(l, "e 3→4")].forbiddenPaths = [],
        ["semaphore missing"] = l => SignalOf(l, 4).semaphores = Array.FindAll(SignalOf(l, 4).semaphores, s => s.path != "f 4→6"),
        ["slot missing"] = l => l.File.cargo.placeholders = [.. l.File.cargo.placeholders.Where((s, i) => i != Array.FindIndex(l.File.cargo.placeholders, p => p.node == 8))],
        ["station without slots"] = l => l.File.cargo.placeholders = Array.FindAll(l.File.cargo.placeholders, s => s.node != 10),
        ["slot at a junction"] = l => l.File.cargo.placeholders[0].node = 3,
        ["library too small"] = l => l.Library = l.Library[..29],
        ["three wagons"] = l => l.File.train.wagons = 3,
        ["station before the first depot"] = l => l.File.train.path = "a 0→1",
        ["start track too short"] = l => l.File.train.axleSpacing = 100,
        ["node far away"] = l => l.Nodes.dataNode[5].x = 1e30f,
        ["node not a number"] = l => l.Nodes.dataNode[5].y = float.NaN,
        ["curve point infinite"] = l => l.Paths.dataPath[Track(l, "e 3→4")].x[1] = float.PositiveInfinity,
        ["spacing infinite"] = l => l.File.train.coordinatesSpacing = float.PositiveInfinity,
        ["spacing tiny"] = l => l.File.train.coordinatesSpacing = 1e-9f,
        ["train overflows"] = l => l.File.train.axleSpacing = int.MaxValue / 2,
        ["map size infinite"] = l => l.File.size.y = float.PositiveInfinity,
        ["map size past float steps"] = l => l.File.size.y = 1e30f,
        ["map size not a number"] = l => l.File.size.x = float.NaN,
        ["building off the map"] = l => l.File.buildings[0].node = 99,
        ["building far away"] = l => l.File.buildings[0].y = 2147483648f,
        ["scenery not a number"] = l => l.File.scenery[3].x = float.NaN,
        ["slot infinite"] = l => l.File.cargo.placeholders[2].y = float.NegativeInfinity,
        ["marker far away"] = l => SignalOf(l, 3).signs[0].x = -1e20f,
        ["camera never catching up"] = l => l.File.train.cameraDecay = float.PositiveInfinity,
        ["marker turned without end"] = l => SignalOf(l, 3).signs[1].angle = float.NegativeInfinity,
        ["speed past a track"] = l => l.File.train.speed = 5000,
        ["sign untappable"] = l => l.File.taps.sign = 0,
        ["item tap not a number"] = l => l.File.taps.item = float.NaN,
        ["taps empty"] = l => l.File.taps = null!,
    };

    /// <summary>
    /// Each row gives a breakage and the start of its message. The text often stops short of
    /// coordinates or names that depend on the shipped level's other values. A breakage may have
    /// several rows when it breaks several rules: with the slots of node 10 gone, that station is
    /// reported for having none, and the level for having 4 stations with slots where 5 are dealt
    /// cargo. In "library too small", 29 kinds are kept where 5 stations with 6 slots need 30.
    /// </summary>
    [Theory]
    [InlineData("node id", "Node 4 is stored with id 7")]
    [InlineData("track names differ", "Track 2 is named 'x' in the tracks file but 'c 2→0' in the level file")]
    [InlineData("track end off its node", "Track 'e 3→4' does not begin at its first node, node 3 (middle west switch)")]
    [InlineData("track without last node", "Track 'k 7→8' has no last node: 99 is not a node id")]
    [InlineData("forbidden follower unknown", "Track 'a 0→1' forbids 'zz', which is not a track")]
    [InlineData("dead end", "Node 9 (east depot) offers no track after 'l 8→9'")]
    [InlineData("junction without signal", "Junction node 3 (middle west switch) offers 3 tracks after 'd 0→3' but has no signal")]
    [InlineData("sign missing", "Junction node 3 (middle west switch) has no sign for track 'g 3→6', offered after 'd 0→3'")]
    [InlineData("sign for the arrival track", "Junction node 3 (middle west switch) has a sign for track 'd 0→3', which is not offered after 'd 0→3'")]
    [InlineData("sign for a forbidden follower", "Junction node 3 (middle west switch) has a sign for track 'g 3→6', which is not offered after 'd 0→3'")]
    [InlineData("turn-back allowed", "Junction node 3 (middle west switch) has no sign for track 'd 0→3', offered after 'e 3→4'")]
    [InlineData("semaphore missing", "Station node 4 (hill station) has no semaphore for track 'f 4→6', its way out after 'e 3→4'")]
    [InlineData("slot missing", "Station node 8 (orchard station) has 5 cargo slots; every station needs 6")]
    [InlineData("station without slots", "Station node 10 (farm station) can stop the train but has no cargo slots")]
    [InlineData("station without slots", "4 stations have cargo slots; the level deals cargo to 5")]
    [InlineData("slot at a junction", "Cargo slot 0 belongs to node 3 (middle west switch), which is not a station")]
    [InlineData("library too small", "The cargo library holds 29 kinds; a round of 5 stations with 6 slots needs 30")]
    [InlineData("three wagons", "The train has 3 cargo wagons; it can pull at most two")]
    [InlineData("station before the first depot", "Station node 1 (west station) can stop the train before it has been to a depot")]
    [InlineData("start track too short", "The start track 'b 1→2' gives")]
    [InlineData("node far away", "Node 5 is at (1E+30, ")]
    [InlineData("node not a number", "Node 5 is at (")]
    [InlineData("curve point infinite", "Track 'e 3→4' has curve point 1 at (Infinity, ")]
    [InlineData("spacing infinite", "The train's coordinatesSpacing is Infinity; it must be above 0 and finite")]
    [InlineData("spacing tiny", "The start track 'b 1→2' would give more than 1000000 points")]
    [InlineData("train overflows", "The train's axleSpacing, wagonSpacing and speed must each be at most 10000")]
    [InlineData("map size infinite", "The map's size is (64, Infinity)")]
    [InlineData("map size past float steps", "The map's size is (64, 1E+30)")]
    [InlineData("map size not a number", "The map's size is (NaN, ")]
    [InlineData("building off the map", "Building 0 names node 99, which does not exist")]
    [InlineData("building far away", "Building 0 is at (")]
    [InlineData("scenery not a number", "Scenery piece 3 is at (NaN, ")]
    [InlineData("slot infinite", "Cargo slot 2 is at (")]
    [InlineData("marker far away", "The marker for '")]
    [InlineData("camera never catching up", "The train's cameraDecay is Infinity; it must be at least 0 and at most 60 seconds")]
    [InlineData("marker turned without end", "The marker for 'g 3→6' at node 3 is turned -Infinity degrees")]
    [InlineData("speed past a track", "The train's speed is 5000; the shortest track, '")]
    [InlineData("sign untappable", "The sign tap radius is 0; it must be above 0 and at most 10000")]
    [InlineData("item tap not a number", "The item tap radius is NaN; it must be above 0 and at most 10000")]
    [InlineData("taps empty", "The level's taps are empty; leave them out for the defaults")]
    public void A_broken_copy_is_reported_by_its_culprit(string breakage, string expected)
    {
        var level = Meadow();
        // A name missing from the table throws KeyNotFoundException, while a table entry that no
        // row names is simply not run, so the two lists have to be kept in step.
        Breakers[breakage](level);
        var problems = LevelValidator.Validate(level);
        // Other problems may stand beside the expected one, since one edit can upset several
        // rules. The ordinal comparison goes character by character and so does not depend on the
        // machine's culture.
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_too_short_start_track_names_the_points_it_has_and_needs()
    {
        var level = Meadow();
        // The same edit as "start track too short", but here it must be the sole problem and its
        // whole text is matched.
        level.File.train.axleSpacing = 100;
        var problem = Assert.Single(LevelValidator.Validate(level));
        // The number of points the track gives is left open, while the need is pinned. 311 holds
        // for an axleSpacing of 100 with the rest of the train as shipped, so it moves when those
        // settings do.
        Assert.Matches(@"^The start track 'b 1→2' gives \d+ points; the train needs 311$", problem);
    }

    /// <summary>
    /// Adds a loop track "o 5→5" at node 5 of the shipped level, off the route (both tracks into node 5 forbid it):
    /// a closed curve of two segments, or whatever <paramref name="points"/> and <paramref name="closed"/> make it.
    /// </summary>
    private static Level WithLoop(int points = 6, bool closed = true, int lastNode = 5)
    {
        var level = Meadow();
        var at = level.Nodes.dataNode[5];
        // Read in threes: an anchor and two handles, so the first six points are two segments with
        // anchors at (0, 0) and (4, 0), the second closing back to the first. The seventh point is
        // used only when a case asks for 7, to spoil that count.
        System.Numerics.Vector2[] loop = [new(0, 0), new(1, 2), new(3, 2), new(4, 0), new(3, -2), new(1, -2), new(0, -1)];
        // Adding the node's position puts the loop's first point exactly on node 5, as a track has
        // to begin at its first node.
        var curve = new DataPath("o 5→5", closed, false, [.. loop.Take(points).Select(p => p + new System.Numerics.Vector2(at.x, at.y))]);
        level.Paths.dataPath = [.. level.Paths.dataPath, curve];
        // Curve and track are both appended at the end, which keeps their indices equal.
        level.File.tracks = [.. level.File.tracks, new LevelTrack { name = "o 5→5", firstNode = 5, lastNode = lastNode }];
        // The loop is already in the list here, so it comes to forbid itself as well. Without
        // these entries node 5 would offer one more way out and the validator would ask for the
        // markers that go with it.
        foreach (var t in level.File.tracks)
            if (t.lastNode == 5 || t.firstNode == 5) t.forbiddenPaths = [.. t.forbiddenPaths, "o 5→5"];
        return level;
    }

    [Fact]
    public void A_closed_curve_of_three_points_per_segment_is_sound()
    {
        Assert.Empty(LevelValidator.Validate(WithLoop()));
    }

    /// <summary>
    /// A closed curve needs a multiple of three points, so 7 and 4 fail; an open one needs one more
    /// than that, so 6 fails where 4 or 7 would fit. In the last row the count is right, but the
    /// loop returns to node 5 while the track claims to end at node 6.
    /// </summary>
    [Theory]
    [InlineData(7, true, 5, "Track 'o 5→5' has 7 curve points; a closed curve has three per segment")]
    [InlineData(4, true, 5, "Track 'o 5→5' has 4 curve points; a closed curve has three per segment")]
    [InlineData(6, false, 5, "Track 'o 5→5' has 6 curve points; an open curve has three per segment and one more")]
    [InlineData(6, true, 6, "Track 'o 5→5' does not end at its last node, node 6")]
    public void A_curve_whose_points_do_not_fit_its_form_is_reported(int points, bool closed, int lastNode, string expected)
    {
        var problems = LevelValidator.Validate(WithLoop(points, closed, lastNode));
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }
}
