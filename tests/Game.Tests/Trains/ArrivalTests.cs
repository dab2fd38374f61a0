/*
 * Checks what the train does when it reaches a junction, a station or the depot: whether it stops,
 * which tickets it holds, and what signals, smoke and sound do. Each test sets up its own headless
 * host and TestLevel, drives the train frame by frame, clicks markers by their world position and
 * then reads the train's state and the recorded audio calls. Where a test takes the number of
 * calls so far as mark, the later checks look only at sounds made after that point. Frames last
 * 1/60 s.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Trains;

public class ArrivalTests
{
    /// <summary>
    /// Relies on the engine channel being the speaker's fourth child, after music, voice and sound
    /// effects.
    /// </summary>
    private static AudioSource EngineSource() => Speaker.SI!.Transform.GetChild(3).GameObject.GetComponent<AudioSource>()!;

    /// <summary>
    /// True only if the marker can be both seen and clicked, so a check for false passes as soon as
    /// one of the two is off.
    /// </summary>
    private static bool Shown(SignalMarker marker) =>
        marker.GetComponent<SpriteRenderer>()!.Enabled && marker.GetComponent<CircleCollider2D>()!.Enabled;

    /// <summary>At a stop the engine sound winds down, quieter and lower, over 1.5 s; it does not cut out.</summary>
    private static void AssertEngineWindsDown(HeadlessHost host)
    {
        // Call this right at the stop, since the values read here are taken as the start of the
        // fade. 45 frames are 0.75 s, half of it; from pitch 1 the engine should be near 0.75, and
        // (1 - 0.75) / (1 - 0.5) gives 0.5. The range leaves room for a frame or two.
        var engine = EngineSource();
        var (volume, pitch) = (engine.Volume, engine.Pitch);
        int stops = host.Calls(AudioCallKind.Stop, "Engine").Count();
        host.Step(45);
        Assert.True(engine.IsPlaying);
        // Half-way through the fade: half the volume gone, the pitch half-way down to 0.5.
        Assert.InRange(engine.Volume / volume, 0.4f, 0.6f);
        Assert.InRange((pitch - engine.Pitch) / (pitch - 0.5f), 0.4f, 0.6f);
        // The source may be stopped only when the fade is over, so half-way the number of Stop
        // calls is unchanged.
        Assert.Equal(stops, host.Calls(AudioCallKind.Stop, "Engine").Count());
    }

    [Fact]
    public void A_junction_with_two_exits_stops_the_train_and_a_sign_sends_it_along_its_track()
    {
        using var host = new HeadlessHost();
        var level = new TestLevel().Load(host);
        var train = level.Train;
        level.DriveToJunction(host, settle: false);

        // d is forbidden after a, so b and c are offered, in the track manager's order.
        Assert.Equal([level.B, level.C], train.tickets.Select(t => t.pathBuilder));
        Assert.Same(level.A, train.ticket.pathBuilder);
        // The train stands on the last point of a, so it has used up its track and needs a new
        // ticket to go on.
        Assert.Equal(train.coordinates.Count - 1, train.step);
        Assert.Equal(["siding"], host.Clips(AudioCallKind.OneShot, "Sfx"));
        Assert.Equal(20f, level.Smoke.EmissionRate);
        Assert.All([level.SignB, level.SignC, level.SignD], s => Assert.True(Shown(s)));

        // Standing: the engine fades out and the train stays put.
        var placed = train.axles[0].Position;
        AssertEngineWindsDown(host);
        host.StepSeconds(2f);
        Assert.Equal(placed, train.axles[0].Position);
        // By now 2.75 s have passed, more than the fade takes, and the one Stop has come at its
        // end.
        Assert.Single(host.Calls(AudioCallKind.Stop, "Engine"));

        // From here on just the sounds caused by the tap count, which leaves out the siding clip
        // of the arrival.
        int mark = host.Audio.Calls.Count;
        host.MoveMouseToWorld(level.WorldOf(level.SignC));
        // Pressed by hand rather than with ClickWorld, so that the state can be checked in the
        // very frame of the press.
        host.HoldMouse(true);
        host.Step();
        // All three signs go in the frame of the tap.
        Assert.All([level.SignB, level.SignC, level.SignD], s => Assert.False(Shown(s)));
        Assert.True(train.trainMove);
        Assert.Same(level.C, train.ticket.pathBuilder);
        Assert.Same(level.Crossing, train.nextNode);
        Assert.Equal(["whistle"], host.Clips(AudioCallKind.OneShot, "Sfx", mark));
        Assert.Equal(["engine"], host.Clips(AudioCallKind.Play, "Engine", mark));
        Assert.Equal(60f, level.Smoke.EmissionRate);
        host.HoldMouse(false);
        host.Step(5);
        // Six frames after the tap the engine is audible but still quiet: it fades in rather than
        // starting at full volume.
        Assert.InRange(EngineSource().Volume, 0.01f, 0.2f);
        Assert.True(Vector2.Distance(placed, train.axles[0].Position) > 0.4f);
    }

    [Fact]
    public void A_junction_that_offers_one_exit_is_passed_without_a_stop()
    {
        using var host = new HeadlessHost();
        var level = new TestLevel().Load(host);
        // Changed after loading but before the train starts. Of the exits b, c and d only b is
        // left after a.
        level.A.forbiddenPaths = [level.C, level.D];
        var train = level.Train;
        train.Go();
        Assert.True(host.StepUntil(() => train.ticket.pathBuilder == level.B));
        Assert.True(train.trainMove);
        Assert.Same(level.Station, train.nextNode);
        Assert.Empty(host.Clips(AudioCallKind.OneShot, "Sfx"));
        // No Stop call means the engine sound ran on through the junction.
        Assert.Empty(host.Calls(AudioCallKind.Stop, "Engine"));
        Assert.False(Shown(level.SignB));
        Assert.Equal(60f, level.Smoke.EmissionRate);
    }

    [Fact]
    public void A_sign_for_a_track_that_is_not_offered_logs_and_leaves_the_train_standing()
    {
        using var host = new HeadlessHost();
        var level = new TestLevel().Load(host);
        var train = level.Train;
        level.DriveToJunction(host, settle: false);
        int step = train.step;

        host.ClickWorld(level.WorldOf(level.SignD));
        host.Step(10);

        // The message contains the track's name, so it depends on the name given in TestLevel.
        Assert.True(host.Log.Contains(LogLevel.Information, "No ticket with path d 1→3"));
        Assert.False(train.trainMove);
        Assert.Equal(step, train.step);
        Assert.Same(level.A, train.ticket.pathBuilder);
        // The tap hides the signs even though no ticket matched.
        Assert.All([level.SignB, level.SignC, level.SignD], s => Assert.False(Shown(s)));
        Assert.DoesNotContain("whistle", host.Clips(AudioCallKind.OneShot, "Sfx"));
    }

    [Fact]
    public void A_station_stops_a_train_with_room_names_the_wanted_item_and_lets_it_go_on_a_semaphore_tap()
    {
        using var host = new HeadlessHost();
        var level = new TestLevel().Load(host);
        var train = level.Train;
        level.DriveToStation(host, settle: false);

        var wanted = level.Cargo.CurrentCollectible(level.Station)!;
        // The last voice is taken because the intro and others may have spoken earlier on the way.
        Assert.Equal(wanted.voice!.Name, host.Clips(AudioCallKind.Play, "Voice").Last());
        Assert.Equal(3f, level.Smoke.EmissionRate);
        Assert.True(Shown(level.SemaphoreE));
        Assert.Equal([level.E], train.tickets.Select(t => t.pathBuilder));
        Assert.False(Shown(level.SignB));
        AssertEngineWindsDown(host);

        var semaphore = level.WorldOf(level.SemaphoreE);
        host.ClickWorld(semaphore);
        Assert.False(Shown(level.SemaphoreE));
        Assert.True(train.trainMove);
        Assert.Same(level.E, train.ticket.pathBuilder);
        Assert.Same(level.Depot, train.nextNode);
        int whistles = host.Clips(AudioCallKind.OneShot, "Sfx").Count(c => c == "whistle");

        // The semaphore's collider is off now: a second tap on its place does nothing.
        int step = train.step;
        host.ClickWorld(semaphore);
        Assert.Equal(whistles, host.Clips(AudioCallKind.OneShot, "Sfx").Count(c => c == "whistle"));
        // The click takes two frames and the train moves on one step in each, so exactly two more
        // steps show that the tap did not disturb it.
        Assert.Equal(step + 2, train.step);
        Assert.Same(level.Depot, train.nextNode);
    }

    [Fact]
    public void A_full_train_runs_through_a_station_without_sound_or_semaphore()
    {
        using var host = new HeadlessHost();
        var level = new TestLevel().Load(host);
        var train = level.Train;
        level.DriveToJunction(host, settle: false);
        // Set directly instead of loading two items; the train reads it when it reaches the
        // station.
        train.FreeSlots = 0;
        int mark = host.Audio.Calls.Count;
        host.ClickWorld(level.WorldOf(level.SignB));

        // Getting the ticket for e without a tap on the semaphore proves that the train passed the
        // station by itself.
        Assert.True(host.StepUntil(() => train.ticket.pathBuilder == level.E));
        Assert.True(train.trainMove);
        Assert.False(Shown(level.SemaphoreE));
        Assert.Empty(host.Clips(AudioCallKind.Play, "Voice", mark));
        // The one whistle belongs to the tap on the sign, made after mark.
        Assert.Equal(["whistle"], host.Clips(AudioCallKind.OneShot, "Sfx", mark));
        Assert.Equal(60f, level.Smoke.EmissionRate);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(0, true)]
    public void A_depot_empties_the_wagons_deals_a_round_and_speaks_from_the_second_arrival_on(int freeOnArrival, bool emptySound)
    {
        using var host = new HeadlessHost();
        var level = new TestLevel().Load(host);
        var train = level.Train;

        // The first arrival is the start itself: the depot voice keeps quiet while the intro speaks.
        train.Go();
        host.Step();
        Assert.Equal(["intro"], host.Clips(AudioCallKind.Play, "Voice"));
        // The first arrival used up the flag, so the next one speaks.
        Assert.False(train.skipDepotVoice);
        Assert.Same(level.A, train.ticket.pathBuilder);
        Assert.Equal(6, level.Cargo.Slots(level.Station).Count(s => s.Transform.ChildCount == 1));

        host.StepUntil(() => !train.trainMove);
        host.ClickWorld(level.WorldOf(level.SignB));
        host.StepUntil(() => !train.trainMove);
        host.ClickWorld(level.WorldOf(level.SemaphoreE));

        // Pretend the player loaded what the case needs.
        train.FreeSlots = freeOnArrival;
        for (int w = 1; w <= 2 - freeOnArrival; w++)
        {
            var item = level.Cargo.Slots(level.Station)[w].Transform.GetChild(0).GameObject.GetComponent<Collectible>()!;
            item.Transform.SetParent(level.Wagons[w].Transform, true);
            level.Wagons[w].Empty = false;
        }
        int mark = host.Audio.Calls.Count;
        // The train was on e, so the ticket for a marks the second depot arrival.
        Assert.True(host.StepUntil(() => train.ticket.pathBuilder == level.A));

        Assert.Equal(emptySound, host.Clips(AudioCallKind.OneShot, "Sfx", mark).Contains("empty"));
        Assert.Equal(["depot voice"], host.Clips(AudioCallKind.Play, "Voice", mark));
        Assert.Equal(2, train.FreeSlots);
        Assert.All(level.Wagons.Skip(1), w => Assert.True(w.Empty));
        // Items are counted one frame later than the flags above, when the old ones are gone and
        // each slot holds just its new item.
        host.Step();
        Assert.All(level.Wagons, w => Assert.Null(w.GetComponentInChildren<Collectible>()));
        Assert.All(level.Cargo.Slots(level.Station), s => Assert.Equal(1, s.Transform.ChildCount));
        Assert.True(train.trainMove);
    }

    [Fact]
    public void A_depot_without_a_signal_stays_silent()
    {
        using var host = new HeadlessHost();
        var level = new TestLevel { DepotHasSignal = false }.Load(host);
        var train = level.Train;
        level.DriveToStation(host, settle: false);
        host.ClickWorld(level.WorldOf(level.SemaphoreE));
        // Taken after the station has named its item, so that voice does not count.
        int mark = host.Audio.Calls.Count;
        Assert.True(host.StepUntil(() => train.ticket.pathBuilder == level.A));
        Assert.Empty(host.Clips(AudioCallKind.Play, "Voice", mark));
        Assert.Equal(2, train.FreeSlots);
    }

    [Fact]
    public void GetWagon_finds_the_vehicle_under_the_pointer()
    {
        using var host = new HeadlessHost();
        var level = new TestLevel().Load(host);
        var train = level.Train;
        // A point far from the whole level, where no vehicle can be.
        host.MoveMouseToWorld(new Vector2(-30, -30));
        host.Step();
        Assert.Null(train.GetWagon());
        // The locomotive has no pick area: it takes no cargo.
        host.MoveMouseToWorld(level.WorldOf(level.Wagons[0]));
        host.Step();
        Assert.Null(train.GetWagon());
        // The train was never started, so a position read before the step still holds after it.
        for (int w = 1; w < 3; w++)
        {
            host.MoveMouseToWorld(level.WorldOf(level.Wagons[w]));
            host.Step();
            Assert.Same(level.Wagons[w], train.GetWagon());
        }
    }
}
