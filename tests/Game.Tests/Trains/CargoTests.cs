/*
 * Checks how a round is dealt to the station slots and how items dragged into wagons are judged.
 * Most tests load a TestLevel in a headless host, often with a fixed seed, then either drive the
 * train or call the cargo manager directly to deal. Items are found through the slots they hang
 * under, so one that has been loaded into a wagon no longer shows up. Drag tests move the pointer
 * in world coordinates and compare wagons, station queues, recorded sounds and the item's slide
 * with what a right or wrong drop should give.
 */
using System.Numerics;
using FsCheck.Xunit;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Trains;

public class CargoTests
{
    /// <summary>
    /// Goes through the slots in order and skips empty ones. An index in the list equals the slot's
    /// id only while each slot holds exactly one item.
    /// </summary>
    private static List<Collectible> ItemsAt(TestLevel level, Node station) =>
        level.Cargo.Slots(station).SelectMany(s => Enumerable.Range(0, s.Transform.ChildCount)
            .Select(i => s.Transform.GetChild(i).GameObject.GetComponent<Collectible>()!)).ToList();

    /// <summary>
    /// Single throws if the kind is missing or there twice, so ask for an item before it is loaded.
    /// Kinds are compared by reference.
    /// </summary>
    private static Collectible ItemOf(TestLevel level, Node station, ConfigCollectible kind) =>
        ItemsAt(level, station).Single(c => c.config == kind);

    private static int SortingOrder(Collectible item) => item.GetComponentInChildren<SpriteRenderer>()!.SortingOrder;

    /// <summary>
    /// Deals one round to five stations in a fresh host and writes it down as text: six item names
    /// and then two wanted kinds per station, 40 entries in all. Names are used because each call
    /// builds its own library, whose objects could not be equal to another call's.
    /// </summary>
    private static List<string> DealRound(int seed, int drawsBefore = 0)
    {
        using var host = new HeadlessHost();
        Rng.Seed(seed);
        // Smoke and voice picks draw from the other stream, as many times as they happen to.
        for (int i = 0; i < drawsBefore; i++) Rng.Range(0f, 1f);
        var level = new TestLevel { StationCount = 5 }.Load(host);
        // Starting the train is a depot arrival, which is what deals the round.
        level.Train.Go();
        host.Step();
        return level.Stations.SelectMany(s => ItemsAt(level, s).Select(i => i.config!.name)
            .Concat(level.Cargo.Required(s).Select(k => "wanted " + k.name))).ToList();
    }

    [Fact]
    public void A_round_deals_a_different_kind_to_every_slot_and_each_station_wants_two_of_its_own()
    {
        using var host = new HeadlessHost();
        Rng.Seed(11);
        var level = new TestLevel { StationCount = 5 }.Load(host);
        // Loading alone deals nothing; there are no wanted kinds until the train has started.
        Assert.All(level.Stations, s => Assert.Empty(level.Cargo.Required(s)));
        Assert.False(level.Cargo.ShowContestForm);

        level.Train.Go();
        host.Step();

        var all = new List<ConfigCollectible>();
        foreach (var station in level.Stations)
        {
            var slots = level.Cargo.Slots(station);
            // The ids restart at 0 for each station and follow the order in which the slots were
            // built.
            Assert.Equal([0, 1, 2, 3, 4, 5], slots.Select(s => s.id));
            var items = ItemsAt(level, station);
            Assert.Equal(6, items.Count);
            Assert.All(items, i => Assert.Same(station, i.node));
            Assert.All(items, i => Assert.Equal(Vector3.Zero, i.Transform.LocalPosition));
            Assert.All(items, i => Assert.Same(i.config!.image, i.GetComponentInChildren<SpriteRenderer>()!.Texture));
            var wanted = level.Cargo.Required(station).ToList();
            Assert.Equal(2, wanted.Count);
            // Wanted kinds must differ and lie in the station's own slots, otherwise the player
            // could not fill the order there.
            Assert.NotSame(wanted[0], wanted[1]);
            Assert.All(wanted, k => Assert.Contains(k, items.Select(i => i.config)));
            Assert.Same(wanted[0], level.Cargo.CurrentCollectible(station));
            all.AddRange(items.Select(i => i.config!));
        }
        // Five stations with six slots make 30 items, so no kind is repeated across stations
        // either.
        Assert.Equal(30, all.Distinct().Count());
        // Child 30 is the loose slot, since the station slots take 0 to 29. It must stay empty.
        Assert.Equal(0, level.Cargo.Transform.GetChild(30).ChildCount);
    }

    [Fact]
    public void Over_the_rounds_a_station_wants_items_from_every_slot_in_either_order()
    {
        using var host = new HeadlessHost();
        Rng.Seed(9);
        var level = new TestLevel().Load(host);
        var wantedSlots = new HashSet<int>();
        var orders = new HashSet<bool>();
        for (int round = 0; round < 30; round++)
        {
            // The old round is cleared before the new one is dealt, and the step after it leaves
            // one item per slot, so that FindIndex below gives a slot id.
            level.Cargo.EmptySceneCollectibles();
            level.Cargo.RandomizeCollectibles();
            host.Step();
            var items = ItemsAt(level, level.Station);
            var slots = level.Cargo.Required(level.Station).Select(k => items.FindIndex(i => i.config == k)).ToList();
            wantedSlots.UnionWith(slots);
            orders.Add(slots[0] < slots[1]);
        }
        // If the picks are even, a slot is left out of one round with a chance of 4/6, and out of
        // all 30 with about 5 in a million. The fixed seed makes the result repeatable.
        Assert.Equal([0, 1, 2, 3, 4, 5], wantedSlots.Order());
        // The set holds both true and false, so the first wanted item has come from a lower and
        // from a higher slot than the second.
        Assert.Equal(2, orders.Count);
    }

    [Fact]
    public void The_same_seed_deals_the_same_round() => Assert.Equal(DealRound(5), DealRound(5));

    [Theory]
    [InlineData(1)]
    [InlineData(250)]
    public void The_deal_does_not_depend_on_how_much_else_drew_before_it(int drawsBefore) =>
        Assert.Equal(DealRound(5), DealRound(5, drawsBefore));

    [Property]
    public bool Shuffled_indexes_are_distinct_and_in_range(byte source, byte take, int seed)
    {
        // Maps arbitrary bytes to valid arguments: n is 1 to 60 and m is 0 to n. Source 59 and
        // take 60 ask for all 60 indexes; take 61 with the same source asks for none.
        int n = source % 60 + 1;
        int m = take % (n + 1);
        var random = new RandomStream();
        random.Seed(seed);
        var result = CollectibleManager.GetShuffledIndexes(n, m, random);
        return result.Length == m && result.Distinct().Count() == m && result.All(i => i >= 0 && i < n);
    }

    [Fact]
    public void Correct_drops_shrink_every_station_queue_and_the_last_one_says_the_train_is_full()
    {
        using var host = new HeadlessHost();
        Rng.Seed(3);
        var level = new TestLevel { StationCount = 2 }.Load(host);
        var train = level.Train;
        level.DriveToStation(host);
        // Copied before any drop, because the queues shrink as items are loaded.
        var here = level.Cargo.Required(level.Station).ToList();
        var there = level.Cargo.Required(level.Stations[1]).ToList();

        var first = ItemOf(level, level.Station, here[0]);
        int mark = host.Audio.Calls.Count;
        host.DragWorld(level.WorldOf(first), level.WorldOf(level.Wagons[1]));

        Assert.Same(level.Wagons[1].Transform, first.Transform.Parent);
        // The slide into the wagon eases out over 0.15 s.
        float start = first.Transform.LocalPosition.Length() / (1f - MathF.Sin(1f / 60f / 0.15f * MathF.PI / 2f));
        // The drag has already run one frame of the slide, so start was worked back from the 0.83
        // that is left after it. Four more frames make five: 5/60 of 0.15 s is 0.56 of the time,
        // and 1 - sin(0.56 × 90°) leaves about 0.23 of the way.
        host.Step(4);
        Assert.Equal(1f - MathF.Sin(5f / 60f / 0.15f * MathF.PI / 2f), first.Transform.LocalPosition.Length() / start, 3);
        // A loaded item can no longer be picked, so it cannot be dragged out of the wagon again.
        Assert.False(first.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.False(level.Wagons[1].Empty);
        Assert.Equal(1, train.FreeSlots);
        Assert.True(level.Wagons[1].GetComponentInChildren<ParticleSystem>()!.AliveCount > 0);
        // Lowered at once on a right drop, unlike a wrong one, which stays on top until it is
        // home.
        Assert.Equal(0, SortingOrder(first));
        // Every station lost its head item; this one names its next.
        Assert.Equal([here[1]], level.Cargo.Required(level.Station));
        Assert.Equal([there[1]], level.Cargo.Required(level.Stations[1]));
        Assert.Equal([here[1].voice!.Name], host.Clips(AudioCallKind.Play, "Voice", mark));
        Assert.Equal(["drag", "drop"], host.Clips(AudioCallKind.Play, "Sfx", mark));
        // The remaining four frames; with the five before they make nine, which is 0.15 s.
        host.StepSeconds(0.15f - 5f / 60f);
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);

        var second = ItemOf(level, level.Station, here[1]);
        mark = host.Audio.Calls.Count;
        host.DragWorld(level.WorldOf(second), level.WorldOf(level.Wagons[2]));

        Assert.Equal(0, train.FreeSlots);
        // With the last free slot gone, the full voice comes instead of the name of a next item.
        Assert.Equal(["full"], host.Clips(AudioCallKind.Play, "Voice", mark));
        // Both stations wanted two kinds and lost one with each drop, whichever station the item
        // came from.
        Assert.All(level.Stations, s => Assert.Empty(level.Cargo.Required(s)));

        // Full: nothing can be picked up any more.
        var other = ItemsAt(level, level.Station)[0];
        var at = other.Transform.Position;
        mark = host.Audio.Calls.Count;
        host.DragWorld(level.WorldOf(other), level.WorldOf(level.Wagons[0]));
        Assert.Equal(at, other.Transform.Position);
        // Even the drag sound is missing, so the press was refused and not just the drop.
        Assert.Empty(host.Clips(AudioCallKind.Play, "Sfx", mark));
    }

    [Fact]
    public void A_press_on_items_lying_over_each_other_grabs_only_the_topmost()
    {
        using var host = new HeadlessHost();
        Rng.Seed(3);
        var level = new TestLevel().Load(host);
        var train = level.Train;
        level.DriveToStation(host);
        var wanted = level.Cargo.Required(level.Station).ToList();
        // Loading the first wanted item makes the second one the head of the queue. The lower item
        // would then be a right drop, and a wrongly grabbed one would show in FreeSlots.
        host.DragWorld(level.WorldOf(ItemOf(level, level.Station, wanted[0])), level.WorldOf(level.Wagons[1]));
        Assert.Equal(1, train.FreeSlots);
        var below = ItemOf(level, level.Station, wanted[1]);
        var above = ItemsAt(level, level.Station).First(i => !wanted.Contains(i.config!));
        var emptyWagon = level.Wagons[2];

        // A wrong drop on the wanted item: on its way back it lies over it, drawn on top.
        host.DragWorld(level.WorldOf(above), level.WorldOf(below));
        Assert.Equal(1, SortingOrder(above));
        // Follows at once on the first drag. With more frames in between, the upper item would
        // slide away and the press would meet the lower one alone.
        host.DragWorld(level.WorldOf(below), level.WorldOf(emptyWagon));

        // Only the item on top came along; it was judged (wrong) and slides home, the one beneath never moved.
        Assert.Equal(1, train.FreeSlots);
        Assert.True(emptyWagon.Empty);
        Assert.Equal(Vector3.Zero, below.Transform.LocalPosition);
        // Longer than the 0.35 s a slide home takes, so whatever was moving has come to rest.
        host.StepSeconds(1f);
        Assert.All(ItemsAt(level, level.Station), i => Assert.Equal(Vector3.Zero, i.Transform.LocalPosition));
        Assert.All(ItemsAt(level, level.Station), i => Assert.Equal(0, SortingOrder(i)));
    }

    /// <summary>
    /// NoWagon drops the right item beside the train, LoadedWagon drops the right item on a wagon
    /// already in use, and WrongKind drops an unwanted item on an empty wagon.
    /// </summary>
    public enum WrongDrop { NoWagon, LoadedWagon, WrongKind }

    [Theory]
    [InlineData(WrongDrop.NoWagon)]
    [InlineData(WrongDrop.LoadedWagon)]
    [InlineData(WrongDrop.WrongKind)]
    public void A_wrong_drop_slides_the_item_back_to_its_slot(WrongDrop kind)
    {
        using var host = new HeadlessHost();
        Rng.Seed(4);
        var level = new TestLevel().Load(host);
        var train = level.Train;
        level.DriveToStation(host);
        var wanted = level.Cargo.Required(level.Station).ToList();
        if (kind == WrongDrop.LoadedWagon)
            host.DragWorld(level.WorldOf(ItemOf(level, level.Station, wanted[0])), level.WorldOf(level.Wagons[1]));
        // Read after the load above: in the LoadedWagon case the head is now the second wanted
        // kind, so the item itself is right and only the wagon is wrong.
        var head = level.Cargo.CurrentCollectible(level.Station)!;
        var item = kind == WrongDrop.WrongKind
            ? ItemsAt(level, level.Station).First(i => !wanted.Contains(i.config!))
            : ItemOf(level, level.Station, head);
        var slot = item.Transform.Parent;
        var target = kind == WrongDrop.NoWagon ? level.WorldOf(item) + new Vector2(0, -1.5f) : level.WorldOf(level.Wagons[1]);
        int free = train.FreeSlots;
        bool wagonEmpty = level.Wagons[1].Empty;
        int mark = host.Audio.Calls.Count;

        host.DragWorld(level.WorldOf(item), target);

        // Exactly these two sounds: the pick-up worked and the drop was turned down.
        Assert.Equal(["drag", "fail"], host.Clips(AudioCallKind.Play, "Sfx", mark));
        Assert.Empty(host.Clips(AudioCallKind.Play, "Voice", mark));
        Assert.Equal(free, train.FreeSlots);
        Assert.Equal(wagonEmpty, level.Wagons[1].Empty);
        // A wrong drop costs nothing: the station still asks for the same item.
        Assert.Same(head, level.Cargo.CurrentCollectible(level.Station));
        Assert.Same(slot, item.Transform.Parent);
        Assert.True(item.GetComponent<CircleCollider2D>()!.Enabled);
        // Still on top while it slides back, easing out; lowered when it has arrived.
        Assert.Equal(1, SortingOrder(item));
        // One frame of the slide has run, which leaves about 0.93 of the way; dividing by that
        // gives the full distance. After nine more frames, 10/60 of 0.35 s is 0.48 of the time,
        // and about 0.32 should be left.
        float start = Vector3.Distance(item.Transform.LocalPosition, Vector3.Zero) / (1f - MathF.Sin(1f / 60f / 0.35f * MathF.PI / 2f));
        host.Step(9);
        float left = item.Transform.LocalPosition.Length() / start;
        Assert.Equal(1f - MathF.Sin(10f / 60f / 0.35f * MathF.PI / 2f), left, 3);
        // Eleven more frames complete the 21 that make 0.35 s. The item must then lie exactly in
        // its slot, not just near it.
        host.StepSeconds(0.35f - 10f / 60f);
        Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);
        Assert.Equal(0, SortingOrder(item));
    }

    [Fact]
    public void The_contest_form_is_due_during_the_fourth_round_only()
    {
        using var host = new HeadlessHost();
        var level = new TestLevel().Load(host);
        // The first entry is the state before any round, so an index in the list equals the round
        // number and the true at index 4 is the fourth round.
        var due = new List<bool> { level.Cargo.ShowContestForm };
        for (int round = 1; round <= 5; round++)
        {
            // Rounds are dealt through the manager alone, without the train; a depot arrival would
            // count as a round as well.
            level.Cargo.EmptySceneCollectibles();
            level.Cargo.RandomizeCollectibles();
            host.Step();
            due.Add(level.Cargo.ShowContestForm);
            Assert.Equal(6, ItemsAt(level, level.Station).Count);
        }
        Assert.Equal([false, false, false, false, true, false], due);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxDesktop, 0f)]
    [InlineData(RuntimePlatform.WindowsDesktop, 0f)]
    [InlineData(RuntimePlatform.Browser, 0f)]
    [InlineData(RuntimePlatform.WindowsEditor, 0f)]
    [InlineData(RuntimePlatform.Android, 1f)]
    [InlineData(RuntimePlatform.IPhone, 1f)]
    public void A_dragged_picture_floats_above_a_finger_but_stays_under_a_mouse(RuntimePlatform platform, float lift)
    {
        using var host = new HeadlessHost(platform);
        var level = new TestLevel().Load(host);
        level.DriveToJunction(host);
        var item = ItemsAt(level, level.Station)[0];
        // The picture is a child of the item, so it can be lifted while the item and its collider
        // stay at the pointer.
        var picture = item.Transform.GetChild(0);
        var from = level.WorldOf(item);
        var away = from + new Vector2(0, -1.5f);
        bool touch = platform is RuntimePlatform.Android or RuntimePlatform.IPhone;
        // The same gesture is played as a touch that begins, moves and ends, or as a mouse button
        // pressed, moved and released, one frame for each part.
        if (touch) host.SetTouches(new Touch(0, host.WorldToScreen(from), TouchPhase.Began));
        else
        {
            host.MoveMouseToWorld(from);
            host.HoldMouse(true);
        }
        host.Step();
        Assert.Equal(new Vector3(0, lift, 0), picture.LocalPosition);
        Assert.Equal(1, SortingOrder(item));

        if (touch) host.SetTouches(new Touch(0, host.WorldToScreen(away), TouchPhase.Moved));
        else host.MoveMouseToWorld(away);
        host.Step();
        // The item itself follows the pointer within the same frame on both kinds of platform; the
        // lift shows only in the picture.
        Assert.Equal(away.X, item.Transform.Position.X, 3);
        Assert.Equal(away.Y, item.Transform.Position.Y, 3);

        if (touch) host.SetTouches(new Touch(0, host.WorldToScreen(away), TouchPhase.Ended));
        else host.HoldMouse(false);
        host.Step();
        // The lift ends in the frame of the release, while the item still has to slide home.
        Assert.Equal(Vector3.Zero, picture.LocalPosition);
        Assert.Contains("fail", host.Clips(AudioCallKind.Play, "Sfx"));
    }

    [Fact]
    public void An_item_grabbed_again_while_it_slides_back_follows_the_pointer()
    {
        using var host = new HeadlessHost();
        var level = new TestLevel().Load(host);
        level.DriveToJunction(host);
        var item = ItemsAt(level, level.Station)[0];
        var from = level.WorldOf(item);
        var away = from + new Vector2(0, -1.5f);
        host.DragWorld(from, away);
        // The slide lasts 21 frames and has run about four, so the item is still on its way when
        // it is grabbed.
        host.Step(3);

        var sliding = level.WorldOf(item);
        var target = sliding + new Vector2(2f, 0);
        host.MoveMouseToWorld(sliding);
        host.HoldMouse(true);
        host.Step();
        // Thirty frames are more than the old slide had left, so if it went on during the drag it
        // would pull the item off the pointer here.
        for (int frame = 0; frame < 30; frame++)
        {
            // The camera is still settling, so the pointer is aimed anew every frame.
            host.MoveMouseToWorld(target);
            host.Step();
            Assert.Equal(target.X, item.Transform.Position.X, 3);
            Assert.Equal(target.Y, item.Transform.Position.Y, 3);
        }
        host.HoldMouse(false);
        // A new slide starts at the release and takes 0.35 s, so half a second is enough.
        host.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);
        Assert.Equal(0, SortingOrder(item));
    }

    [Fact]
    public void After_a_load_for_one_station_the_next_station_asks_for_its_second_item_and_one_load_fills_the_train()
    {
        using var host = new HeadlessHost();
        Rng.Seed(8);
        var level = new TestLevel { CrossingIsStation = true }.Load(host);
        var train = level.Train;
        level.DriveToJunction(host);
        var a = level.Cargo.Required(level.Station).ToList();
        var b = level.Cargo.Required(level.Crossing).ToList();

        // Loading does not need the train to stand at the item's station.
        host.DragWorld(level.WorldOf(ItemOf(level, level.Station, a[0])), level.WorldOf(level.Wagons[1]));
        Assert.Equal(1, train.FreeSlots);

        host.ClickWorld(level.WorldOf(level.SignC));
        int mark = host.Audio.Calls.Count;
        Assert.True(level.RunUntilStopped(host));
        Assert.Same(level.Crossing, train.nextNode);
        // The load for the other station has also removed b[0], so the crossing asks for b[1]
        // straight away.
        Assert.Equal([b[1].voice!.Name], host.Clips(AudioCallKind.Play, "Voice", mark));
        Assert.True(level.SemaphoreF!.GetComponent<CircleCollider2D>()!.Enabled);
        // The train counts as StandsStill later than trainMove turns false; up to two seconds are
        // allowed for it.
        Assert.True(host.StepUntil(() => train.StandsStill, 120));

        mark = host.Audio.Calls.Count;
        host.DragWorld(level.WorldOf(ItemOf(level, level.Crossing, b[1])), level.WorldOf(level.Wagons[2]));
        // One wagon was loaded at the junction, so this single load takes the last free slot.
        Assert.Equal(0, train.FreeSlots);
        Assert.Equal(["full"], host.Clips(AudioCallKind.Play, "Voice", mark));
    }
}
