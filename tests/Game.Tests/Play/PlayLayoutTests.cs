/*
 * Plays a level from stop to stop and, at stations where the train still has a free slot, resizes
 * the window through a list of shapes and compares everything on the screen as window-pixel boxes.
 * The theory method drives the game and remembers the stations already measured; Check does the
 * measuring for one station in one shape, after Settle has let the picture come to rest. The train
 * must stay where it is during all the shapes, so the stop is answered only after the last of
 * them.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using Whistlestop.GameTests.Scenario;

namespace Whistlestop.GameTests.Play;

/// <summary>
/// The interface over the map at a station stop, measured on the screen as a child sees it once the camera has come
/// to rest: in every window shape, nothing of the interface covers the wanted-item bubble, the station's cargo, the
/// wagons or the semaphore, no row of the interface runs behind another, and from 480 × 800 up every target is at
/// least 64 pixels on its short side.
/// </summary>
public class PlayLayoutTests
{
    /// <summary>
    /// Gives one test case for each shipped level; MemberData needs the member to be static and
    /// public.
    /// </summary>
    public static TheoryData<string> Levels() => new(LevelChoice.Shipped);

    private static readonly (int W, int H)[] Shapes = [(1280, 720), (1920, 1080), (1280, 400), (600, 1000), (480, 800), (800, 480), (2560, 1080)];

    private const float LeastTarget = 64f;

    /// <summary>
    /// Either orientation counts. 800 × 480 passes with a short side of 480 and a long side of 800,
    /// while 1280 × 400 fails on its 400 and is the one entry of Shapes that does.
    /// </summary>
    private static bool FingerSized(int w, int h) => Math.Min(w, h) >= 480 && Math.Max(w, h) >= 800;

    [Theory]
    [MemberData(nameof(Levels))]
    public void At_every_station_and_window_shape_the_interface_covers_neither_the_bubble_nor_any_target(string name)
    {
        using var host = new HeadlessHost();
        // The seed and the level are set before the scene starts, so that its setup already runs
        // with them and a failure can be repeated.
        Rng.Seed(31);
        LevelChoice.Current = name;
        var player = GameSceneFixture.Start(host);
        var stations = new HashSet<Node>();
        // Stops after three different stations or 60 stops, whichever comes first. Two stations
        // are enough for the assertion below, which keeps a run that measured next to nothing from
        // passing.
        for (int stops = 0; stops < 60 && stations.Count < 3; stops++)
        {
            Assert.True(player.RunUntilStopped());
            var node = player.Train.nextNode;
            // Add comes last on purpose: a station met with a full train is not recorded, so it
            // can still be measured on a later visit. For a station already measured Add returns
            // false.
            if (node.type == Node.Type.Station && player.Train.FreeSlots > 0 && stations.Add(node))
            {
                foreach (var (w, h) in Shapes) Check(host, player, node, w, h);
                host.Resize(1280, 720);
                Settle(host, player);
            }
            player.Answer();
        }
        Assert.True(stations.Count >= 2, $"only {stations.Count} stations met");
    }

    private static void Settle(HeadlessHost host, MeadowPlayer player)
    {
        // The two frames come before the wait because StandsStill may still hold from before the
        // resize, and the wait would then end at once.
        host.Step(2);
        Assert.True(host.StepUntil(() => player.Train.StandsStill, 240));
        host.Step();
    }

    private static void Check(HeadlessHost host, MeadowPlayer player, Node station, int w, int h)
    {
        host.Resize(w, h);
        Settle(host, player);
        string at = $"{w}x{h}, station {station.Id}";
        var camera = Camera.Main!;
        var centre = new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y);
        float half = camera.OrthographicSize;
        // Pixels per world unit: the orthographic size is half the visible height, so h pixels
        // span twice that many units. With h = 720 and a size of 5, one unit is 72 pixels.
        float pixels = h / (2f * half);

        var rows = new List<(string Name, ScreenBox Box)>();
        var buttons = new List<UIButton>();
        Component.FindObjectsOfType(buttons);
        foreach (var b in buttons.Where(b => b.IsActiveAndEnabled)) rows.Add((b.GameObject.Name, ScreenBox.Of(b)));
        var stars = Component.FindObjectOfType<Rewards>()!.stars.Where(s => s.IsActiveAndEnabled).ToList();
        // Without this, a scene that shows no stars would pass the star checks by having nothing
        // to check.
        Assert.NotEmpty(stars);
        foreach (var s in stars) rows.Add((s.GameObject.Name, ScreenBox.Of(s)));
        var window = new ScreenBox(0, 0, w, h);
        foreach (var (n, box) in rows) Assert.True(box.Inside(window), $"{n} leaves the window at {at}: {box}");
        for (int i = 0; i < rows.Count; i++)
            for (int j = i + 1; j < rows.Count; j++)
                Assert.False(rows[i].Box.Overlaps(rows[j].Box), $"{rows[i].Name} and {rows[j].Name} overlap at {at}");

        var targets = new List<(string Name, ScreenBox Box)>();
        // The cargo wagons by their tap areas; the locomotive, which has none, as big as a wagon.
        foreach (var wagon in player.Train.wagons.Where(v => v.GetComponent<Collider2D>() != null))
            targets.Add((wagon.GameObject.Name, ScreenBox.Of(wagon.GetComponent<Collider2D>()!, centre, half)));
        var engine = player.Train.Locomotive.Transform.Position;
        // Only wagons are in the list so far, so the first entry is a wagon's box. A train with no
        // wagon that has a collider would throw here.
        var vehicleSize = new Vector2(targets[0].Box.Width, targets[0].Box.Height);
        var locomotive = ScreenBox.Around(ScreenBox.ToWindow(new Vector2(engine.X, engine.Y), centre, half), vehicleSize);
        var items = new List<Collectible>();
        Component.FindObjectsOfType(items);
        // Cargo of other stations, and items whose collider is switched off, are not targets at
        // this stop.
        foreach (var item in items.Where(i => i.node == station && i.GetComponent<Collider2D>()!.Enabled))
            targets.Add((item.config!.name, ScreenBox.Of(item.GetComponent<Collider2D>()!, centre, half)));
        var semaphore = Assert.Single(MeadowPlayer.Shown<Game.Semaphore>());
        targets.Add(("semaphore", ScreenBox.Of(semaphore.GetComponent<Collider2D>()!, centre, half)));

        var bubble = FindAll<WantedBubble>().Single(b => b.station == station);
        Assert.True(bubble.bubble!.Enabled, $"no bubble at {at}");
        // The whole picture, wherever the bob takes it, lying on its side when it stands beside the building.
        var size = bubble.bubble.Size * bubble.Transform.LossyScale.X * pixels;
        // Lying on its side swaps width and height. This must come before the bob is added, since
        // the bob runs up and down the window whichever way the picture lies: 80 × 100 becomes 100
        // × 80, and a bob of 5 pixels each way makes it 100 × 90.
        if (bubble.Side is BubbleSide.Left or BubbleSide.Right) size = new Vector2(size.Y, size.X);
        size += new Vector2(0f, 2f * WantedBubble.BobUnits * bubble.Transform.Parent!.LossyScale.Y * pixels);
        var middle = ScreenBox.ToWindow(new Vector2(bubble.Transform.Position.X, bubble.Transform.Position.Y), centre, half);
        var bubbleBox = ScreenBox.Around(middle, size);
        Assert.True(bubbleBox.Inside(window), $"the bubble leaves the window at {at}: {bubbleBox} ({bubble.Side})");

        // The bubble, drawn over the map, hides none of the train or what the child handles.
        Assert.False(bubbleBox.Overlaps(locomotive), $"the bubble covers the locomotive at {at} ({bubble.Side})");
        foreach (var (target, box) in targets)
            Assert.False(bubbleBox.Overlaps(box), $"the bubble covers {target} at {at} ({bubble.Side}): {bubbleBox} over {box}; building {ScreenBox.Of(bubble.building!, centre, half)}; all {string.Join("; ", targets.Select(t => t.Name + " " + t.Box))}");
        // The locomotive is not among the targets, so it is tested by itself here and is left out
        // of the size and window checks at the end.
        foreach (var (row, rowBox) in rows)
        {
            Assert.False(rowBox.Overlaps(locomotive), $"{row} covers the locomotive at {at}");
            Assert.False(rowBox.Overlaps(bubbleBox), $"{row} covers the bubble at {at} ({bubble.Side})");
            foreach (var (target, box) in targets)
                Assert.False(rowBox.Overlaps(box), $"{row} covers {target} at {at}: {rowBox} over {box}");
        }
        // In smaller windows the checks for covering and overlap above have already run; only the
        // size limit and the demand that every target lie inside the window are dropped.
        if (!FingerSized(w, h)) return;
        foreach (var (target, box) in targets)
        {
            Assert.True(MathF.Min(box.Width, box.Height) >= LeastTarget, $"{target} is {box.Width:0}x{box.Height:0} px at {at}");
            Assert.True(box.Inside(window), $"{target} leaves the window at {at}: {box}");
        }
        // Rows whose name begins with "Star" may be smaller than the limit; all others must keep
        // to it.
        foreach (var (row, box) in rows) Assert.True(MathF.Min(box.Width, box.Height) >= LeastTarget || row.StartsWith("Star", StringComparison.Ordinal), $"{row} is small at {at}");
    }

    private static List<T> FindAll<T>() where T : Component
    {
        var all = new List<T>();
        Component.FindObjectsOfType(all);
        return all;
    }
}
