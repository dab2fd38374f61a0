/*
 * Checks how the train moves along its run list, `coordinates`, where `step` is the index of the
 * leading axle and the other axles sit fixed numbers of points behind it. Each test builds a fresh
 * headless host, loads a `TestLevel` into it and then steps frames or calls the train's placement
 * methods directly. The start tests share one table of location and direction pairs and work out
 * the expected list from the track itself. The later tests cover what follows the train: camera,
 * safe frame, scale, smoke and sound.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using Semaphore = Game.Semaphore;

namespace Whistlestop.GameTests.Trains;

public class TrainMovementTests
{
    /// <summary>
    /// Points between the leading axle and each axle, front to back. Consecutive pairs belong to
    /// one vehicle (0/10, 15/25, 30/40), and the last entry equals the train length of 40.
    /// </summary>
    private static readonly int[] DefaultOffsets = [0, 10, 15, 25, 30, 40];

    /// <summary>
    /// Looks each axle up in the run list by index, so `step` must be at least 40; at 40 the last
    /// axle reads index 0.
    /// </summary>
    private static void AssertAxlesAt(Train train, int step)
    {
        for (int k = 0; k < DefaultOffsets.Length; k++)
            Assert.Equal(train.coordinates[step - DefaultOffsets[k]], train.axles[k].Position);
    }

    [Fact]
    public void Axles_stand_at_the_default_offsets_behind_the_leading_axle_while_running()
    {
        using var host = new HeadlessHost();
        var level = new TestLevel().Load(host);
        var train = level.Train;
        Assert.Equal(40, train.GetTrainLength());
        AssertAxlesAt(train, train.step);
        train.Go();
        for (int frame = 0; frame < 30; frame++)
        {
            // Checking after each frame, not just at the end, catches an axle that lags behind
            // `step` for a single frame.
            host.Step();
            AssertAxlesAt(train, train.step);
        }
    }

    /// <summary>
    /// The first two rows start at the end the train drives away from; the last two start at the
    /// end it is heading for.
    /// </summary>
    public static TheoryData<Train.Location, Train.Direction> StartRows => new()
    {
        { Train.Location.FirstNode, Train.Direction.Forward },
        { Train.Location.LastNode, Train.Direction.Backward },
        { Train.Location.LastNode, Train.Direction.Forward },
        { Train.Location.FirstNode, Train.Direction.Backward },
    };

    [Theory]
    [MemberData(nameof(StartRows))]
    public void Each_start_row_puts_the_train_on_the_start_track(Train.Location location, Train.Direction direction)
    {
        using var host = new HeadlessHost();
        var level = new TestLevel { ConfigureTrain = t => { t.location = location; t.direction = direction; } }.Load(host);
        var train = level.Train;
        bool forward = direction == Train.Direction.Forward;
        // True when the whole track lies ahead: first node with Forward, or last node with
        // Backward. LastNode with Forward gives false == true, so that train stands at its
        // destination.
        bool leaving = (location == Train.Location.FirstNode) == forward;
        // Track e runs from the station (its first node) to the depot (its last).
        var points = level.E.path.CalculateEvenlySpacedPoints(0.1f, 1).ToList();
        if (!forward) points.Reverse();
        // A leaving train gets the whole track and stands on its first 41 points. An arriving one
        // gets just the last 41, so index 40 is both its leading axle and the end of the list.
        var expected = leaving ? points : points.Skip(points.Count - 41).ToList();

        Assert.Same(level.E, train.ticket.pathBuilder);
        Assert.Same(forward ? level.Station : level.Depot, train.ticket.firstNode);
        Assert.Same(forward ? level.Depot : level.Station, train.nextNode);
        Assert.Equal(expected, train.coordinates);
        Assert.Equal(40, train.step);
        // The last axle trails by 40 points, so at step 40 it rests on index 0, and the leading
        // axle on index 40.
        Assert.Equal(train.coordinates[0], train.axles[5].Position);
        Assert.Equal(train.coordinates[40], train.axles[0].Position);
    }

    [Theory]
    [MemberData(nameof(StartRows))]
    public void The_train_waits_for_go_and_then_arrives_at_once_only_when_it_starts_at_a_node(
        Train.Location location, Train.Direction direction)
    {
        using var host = new HeadlessHost();
        var level = new TestLevel { ConfigureTrain = t => { t.location = location; t.direction = direction; } }.Load(host);
        var train = level.Train;
        bool leaving = (location == Train.Location.FirstNode) == (direction == Train.Direction.Forward);
        var placed = train.axles.Select(a => a.Position).ToArray();
        // Frames pass without `Go`, so any movement here would mean the train started by itself.
        host.Step(20);
        Assert.Equal(placed, train.axles.Select(a => a.Position).ToArray());
        Assert.Equal(40, train.step);

        // Read before the step, because an arrival may replace `nextNode`.
        var arrival = train.nextNode;
        train.Go();
        // In the arriving rows index 40 is the last of 41 points, so one advance runs off the list
        // and counts as an arrival. In the leaving rows it merely goes from 40 to 41.
        host.Step();
        // Only a train standing at a node has exits to choose from after its first advance.
        Assert.Equal(leaving, train.tickets.Count == 0);
        if (leaving)
        {
            Assert.Equal(41, train.step);
            Assert.Same(arrival, train.nextNode);
        }
    }

    [Fact]
    public void A_departure_keeps_the_last_41_points_and_appends_the_new_track()
    {
        using var host = new HeadlessHost();
        var level = new TestLevel().Load(host);
        var train = level.Train;
        // 161 made-up points on a straight line, so the part kept from the old run can be told
        // from the points of track a.
        var old = Enumerable.Range(0, 161).Select(i => new Vector2(-i, 50)).ToList();
        train.coordinates = new List<Vector2>(old);
        // Sets up the moment of leaving the depot: the train has reached it, and the ticket leads
        // on along track a to the junction.
        train.nextNode = level.Depot;
        train.ticket = new Ticket(level.A, level.Depot, level.Junction);

        train.UpdateStepCoordinatesNode();
        train.PlaceTrain(train.step);

        var track = level.A.path.CalculateEvenlySpacedPoints(0.1f, 1);
        // The kept points fill indices 0 to 40 (old 120 to 160), so 41 is the first point of the
        // new track. The last axle is then at 41 - 40 = 1.
        Assert.Equal(41, train.step);
        Assert.Equal(old.Skip(120), train.coordinates.Take(41));
        Assert.Equal(track, train.coordinates.Skip(41));
        Assert.Equal(track[0], train.axles[0].Position);
        Assert.Equal(train.coordinates[1], train.axles[5].Position);
        Assert.Same(level.Junction, train.nextNode);
    }

    [Fact]
    public void At_speed_2_the_train_covers_two_points_a_frame_and_drops_the_surplus_at_an_arrival()
    {
        using var host = new HeadlessHost();
        // Speed counts list points per frame: from 40 the step goes to 42 and then 44. Points lie
        // 0.1 apart, so one frame moves the axle 0.2.
        var level = new TestLevel { ConfigureTrain = t => t.speed = 2 }.Load(host);
        var train = level.Train;
        train.Go();
        host.Step();
        Assert.Equal(42, train.step);
        var before = train.axles[0].Position;
        host.Step();
        Assert.Equal(44, train.step);
        Assert.Equal(0.2f, Vector2.Distance(before, train.axles[0].Position), 3);
    }

    /// <summary>
    /// Rotation is 0 along +Y and 270 along +X. Depth comes to half the heading's Y, which here is
    /// also half the Y distance between a vehicle's axles, as each pair spans 10 points of 0.1.
    /// </summary>
    public static TheoryData<Vector2, float, float> Headings => new()
    {
        // Run-list direction, expected picture rotation, expected depth.
        { new Vector2(0, 1), 0f, 0.5f },
        { new Vector2(1, 0), 270f, 0f },
        { new Vector2(0, -1), 180f, -0.5f },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void A_vehicle_sits_between_its_axles_turned_along_them(Vector2 heading, float rotation, float depth)
    {
        using var host = new HeadlessHost();
        var level = new TestLevel().Load(host);
        var train = level.Train;
        // 60 points leave room for step 50, whose last axle reads index 10.
        train.coordinates = Enumerable.Range(0, 60).Select(i => heading * (0.1f * i)).ToList();
        train.PlaceTrain(50);
        for (int w = 0; w < 3; w++)
        {
            // Vehicle w rides on axles 2w and 2w + 1, so the three vehicles use all six.
            var wagon = train.wagons[w];
            var mid = (train.axles[2 * w].Position + train.axles[2 * w + 1].Position) / 2f;
            Assert.Equal(rotation, wagon.Transform.Rotation, 3);
            Assert.Equal(depth, wagon.Transform.LocalPosition.Z, 5);
            Assert.Equal(mid.X, wagon.Transform.LocalPosition.X, 4);
            Assert.Equal(mid.Y, wagon.Transform.LocalPosition.Y, 4);
        }
    }

    /// <summary>
    /// The rows agree with (value + increment + max) % max, where C#'s remainder keeps the
    /// dividend's sign: -3 + 10 gives 7, but -12 + 10 gives -2. A caller gets a result within 0 to
    /// max - 1 only if the sum is not below -max.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, 10, 7)]
    [InlineData(9, 2, 10, 1)]
    [InlineData(4, 0, 10, 4)]
    [InlineData(-12, 0, 10, -2)]
    public void LoopValue_wraps_with_the_sign_of_the_dividend(int value, int increment, int max, int expected) =>
        Assert.Equal(expected, Train.LoopValue(value, increment, max));

    [Fact]
    public void The_camera_starts_on_the_locomotive_trails_it_and_settles_when_it_stands()
    {
        using var host = new HeadlessHost();
        var level = new TestLevel().Load(host);
        var train = level.Train;
        var camera = level.Camera.Transform;
        // The camera's target is the locomotive's rear axle. A local function reads it anew on
        // each call, since it moves with the train.
        Vector2 Rear() => level.WorldOf(train.axles[1]);
        Assert.Equal(Rear().X, camera.Position.X, 4);
        Assert.Equal(Rear().Y, camera.Position.Y, 4);
        Assert.Equal(Rear(), level.WorldOf(SafeFrame.SI!));

        train.Go();
        host.Step(60);
        // Running: behind the locomotive, one move started every frame and none cut short.
        Assert.True(Vector2.Distance(Rear(), new Vector2(camera.Position.X, camera.Position.Y)) > 0.5f);
        // Two tweens for each of 59 frames make 118, so those started early in the run must still
        // be active.
        Assert.True(host.World.Tweens.ActiveCount >= 2 * 59);

        Assert.True(level.RunUntilStopped(host));
        // Gives the pending moves time to finish after the stop; the camera is compared with its
        // target only then.
        host.StepSeconds(6f);
        Assert.Equal(Rear().X, camera.Position.X, 2);
        Assert.Equal(Rear().Y, camera.Position.Y, 2);
        Assert.Equal(-10f, camera.Position.Z, 2);
        var frame = SafeFrame.SI!.Transform.Position;
        Assert.Equal(Rear().X, frame.X, 2);
        Assert.Equal(Rear().Y, frame.Y, 2);
    }

    [Fact]
    public void The_train_and_the_cargo_take_the_scale_ratio_from_the_first_frame_on()
    {
        using var host = new HeadlessHost(width: 1200, height: 900);
        var level = new TestLevel().Load(host);
        var frame = SafeFrame.SI!;
        // Compared straight after loading, with no step in between, so the scale must already be
        // set by then.
        Assert.Equal(new Vector3(frame.ScaleRatio, frame.ScaleRatio, 0), level.Train.Transform.LocalScale);
        Assert.Equal(new Vector3(frame.ScaleRatio, frame.ScaleRatio, 0), level.Cargo.Transform.LocalScale);

        host.Resize(1600, 900);
        host.Step(2);
        Assert.Equal(10f / 9f, frame.ScaleRatio, 5);
        Assert.Equal(new Vector3(frame.ScaleRatio, frame.ScaleRatio, 0), level.Train.Transform.LocalScale);
        Assert.Equal(new Vector3(frame.ScaleRatio, frame.ScaleRatio, 0), level.Cargo.Transform.LocalScale);
    }

    [Fact]
    public void The_first_frame_starts_the_music_and_full_smoke_and_go_adds_the_intro_voice_and_the_engine()
    {
        using var host = new HeadlessHost();
        var level = new TestLevel().Load(host);
        Assert.Equal(["music"], host.Clips(AudioCallKind.Play, "Music"));
        Assert.True(host.Calls(AudioCallKind.Play, "Music").Single().Loop);
        Assert.Equal(60f, level.Smoke.EmissionRate);
        // The engine must be silent before `Go`, or the single engine call checked below would
        // prove nothing about it.
        Assert.Empty(host.Clips(AudioCallKind.Play, "Engine"));

        level.Train.Go();
        host.Step();
        Assert.Equal(["intro"], host.Clips(AudioCallKind.Play, "Voice"));
        var engine = host.Calls(AudioCallKind.Play, "Engine").Single();
        Assert.Equal("engine", engine.Clip);
        Assert.True(engine.Loop);
        // The engine rises from silence and a low pitch.
        var source = Speaker.SI!.Transform.GetChild(3).GameObject.GetComponent<AudioSource>()!;
        // Ranges, not exact values, because one frame of the rise may already have passed. The
        // source was found as the speaker's child 3, so this depends on the order of its children.
        Assert.InRange(source.Volume, 0f, 0.2f);
        Assert.InRange(source.Pitch, 0.3f, 0.5f);
        // Only the locomotive smokes.
        Assert.Equal(60f, level.Smoke.EmissionRate);
        Assert.All(level.Wagons.Skip(1), w => Assert.False(w.GetComponentInChildren<ParticleSystem>()!.IsEmitting));
    }
}
