/*
 * Plays the two-tap way of loading cargo through simulated clicks on the small test level. Both
 * tests seed the random generator, drive the train to the station and pick items by comparing
 * their kind with what the station requires. The first runs one lift against each possible second
 * tap and compares position, free slots and sounds with values noted before it. The second mixes a
 * lift with a drag and with the train's departure.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Trains;

/// <summary>Cargo moved with two taps instead of a drag: a tap lifts the item, the next one puts it down.</summary>
public class TapToMoveTests
{
    /// <summary>
    /// What the second tap hits; only RightWagon ends with the item loaded.
    /// </summary>
    public enum Then { RightWagon, WrongItemOnWagon, Elsewhere, SameItemAgain, OtherItem, LoadedWagon }

    /// <summary>
    /// Reads the slots' children at the time of the call, so an item already moved into a wagon is
    /// no longer found.
    /// </summary>
    private static List<Collectible> ItemsAt(TestLevel level, Node station) =>
        level.Cargo.Slots(station).SelectMany(s => Enumerable.Range(0, s.Transform.ChildCount)
            .Select(i => s.Transform.GetChild(i).GameObject.GetComponent<Collectible>()!)).ToList();

    /// <summary>
    /// Lifting scales and rocks this child, while the item's own transform keeps its place in the
    /// slot.
    /// </summary>
    private static Transform Picture(Collectible item) => item.Transform.GetChild(0);

    [Theory]
    [InlineData(Then.RightWagon)]
    [InlineData(Then.WrongItemOnWagon)]
    [InlineData(Then.Elsewhere)]
    [InlineData(Then.SameItemAgain)]
    [InlineData(Then.OtherItem)]
    [InlineData(Then.LoadedWagon)]
    public void A_tap_lifts_an_item_and_the_next_tap_puts_it_in_the_wagon_or_back(Then then)
    {
        using var host = new HeadlessHost();
        // Seeded before the level loads and the first round is dealt, so each run gets the same
        // items.
        Rng.Seed(5);
        var level = new TestLevel().Load(host);
        level.DriveToStation(host);
        var wanted = level.Cargo.Required(level.Station).ToList();
        var items = ItemsAt(level, level.Station);
        var right = items.Single(i => i.config == wanted[0]);
        var wrong = items.First(i => !wanted.Contains(i.config!));
        // Index 0 is the locomotive, so 1 is the first of the two cargo wagons.
        var wagon = level.Wagons[1];
        if (then == Then.LoadedWagon)
        {
            // The first wanted item is dragged in; the second is then tapped onto the same, full wagon.
            host.DragWorld(level.WorldOf(right), level.WorldOf(wagon));
            Assert.False(wagon.Empty);
            host.Step(30);
            right = items.Single(i => i.config == wanted[1]);
        }
        var item = then == Then.WrongItemOnWagon ? wrong : right;
        var home = item.Transform.Position;
        // Taken after the optional drag above, so later comparisons measure only what the taps
        // change.
        int free = level.Train.FreeSlots;

        host.ClickWorld(level.WorldOf(item));
        host.Step(20);

        // Lifted: in its slot still, larger, rocking; the manager knows it; nothing was loaded by the tap.
        Assert.True(item.IsLifted);
        Assert.Same(item, level.Cargo.Lifted);
        Assert.Equal(home, item.Transform.Position);
        Assert.True(Picture(item).LocalScale.X > 1.2f);
        // Two samples seven frames apart must differ, which shows that the picture is rocking and
        // not just tilted.
        float tilt = Picture(item).LocalRotation;
        host.Step(7);
        Assert.NotEqual(tilt, Picture(item).LocalRotation);
        Assert.Equal(free, level.Train.FreeSlots);

        // Only sounds played from here on count, which leaves out those of the lift and of the
        // earlier drag.
        int mark = host.Audio.Calls.Count;
        // Elsewhere is three units below the station, at (12, 0), while the slots lie in a row at
        // y = 6. The last arm serves OtherItem and skips the lifted item, the unwanted one and the
        // second wanted kind.
        var target = then switch
        {
            Then.RightWagon or Then.WrongItemOnWagon or Then.LoadedWagon => level.WorldOf(wagon),
            Then.Elsewhere => level.WorldOf(level.Station) + new Vector2(0f, -3f),
            Then.SameItemAgain => level.WorldOf(item),
            _ => level.WorldOf(items.First(i => i != item && i != wrong && i.config != wanted[1])),
        };
        host.ClickWorld(target);
        host.Step(30);

        Assert.False(item.IsLifted);
        // Exact equality: the 30 frames above must be enough for the picture to return fully to
        // rest.
        Assert.Equal(Vector3.One, Picture(item).LocalScale);
        Assert.Equal(0f, Picture(item).LocalRotation);
        var sounds = host.Clips(AudioCallKind.Play, "Sfx", mark);
        if (then == Then.RightWagon)
        {
            Assert.Same(wagon.Transform, item.Transform.Parent);
            Assert.False(wagon.Empty);
            Assert.Equal(free - 1, level.Train.FreeSlots);
            Assert.Contains("drop", sounds);
            Assert.Null(level.Cargo.Lifted);
            return;
        }
        // Everything else: back in its slot, no wagon loaded.
        Assert.Equal(home, item.Transform.Position);
        Assert.Equal(free, level.Train.FreeSlots);
        // Only a refusal by a wagon sounds the failure; putting the item back by tapping
        // elsewhere, on itself or on another item must not.
        Assert.Equal(then is Then.WrongItemOnWagon or Then.LoadedWagon, sounds.Contains("fail"));
        if (then == Then.OtherItem)
        {
            // The tap on another item lifted that one in its place.
            var other = ItemsAt(level, level.Station).Single(i => i.IsLifted);
            Assert.Same(other, level.Cargo.Lifted);
        }
        else Assert.Null(level.Cargo.Lifted);
    }

    [Fact]
    public void A_lifted_item_goes_back_when_the_semaphore_sends_the_train_on_and_a_drag_still_works_after_it()
    {
        using var host = new HeadlessHost();
        Rng.Seed(5);
        var level = new TestLevel().Load(host);
        level.DriveToStation(host);
        var wanted = level.Cargo.Required(level.Station).ToList();
        var item = ItemsAt(level, level.Station).Single(i => i.config == wanted[0]);
        var home = item.Transform.Position;

        // Lifted, then dragged: the drag takes over and loads as a drag always did.
        host.ClickWorld(level.WorldOf(item));
        Assert.True(item.IsLifted);
        // The drag starts while the item is still lifted, and must both load it and clear the
        // lifted state.
        host.DragWorld(level.WorldOf(item), level.WorldOf(level.Wagons[2]));
        Assert.False(level.Wagons[2].Empty);
        Assert.False(item.IsLifted);

        var second = ItemsAt(level, level.Station).Single(i => i.config == wanted[1]);
        host.Step(20);
        host.ClickWorld(level.WorldOf(second));
        Assert.True(second.IsLifted);
        // Starts the train along e while the second item is still lifted, with no tap to put it
        // down.
        host.ClickWorld(level.WorldOf(level.SemaphoreE));
        Assert.True(level.Train.trainMove);
        host.Step(30);
        Assert.False(second.IsLifted);
        Assert.Null(level.Cargo.Lifted);
        Assert.True(level.Wagons[1].Empty);
        // This is the first item, loaded by the drag: it must not be back at its slot, unlike the
        // second, which never reached a wagon.
        Assert.NotEqual(home, item.Transform.Position);
    }
}
