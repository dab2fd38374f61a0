/*
 * Checks when the idle hint appears, what it points at and what makes it go away. The tests play
 * the real game scene to a junction or station, wait until no voice is playing, and then step time
 * in amounts taken from the hint's own constants, stopping shortly before and after each moment at
 * which something should change. What was spoken is read from the host's log of audio calls. The
 * waits build on one another, so adding or removing a step in a test shifts each later check.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using Whistlestop.GameTests.Scenario;

namespace Whistlestop.GameTests.Play;

public class IdleHintTests
{
    private const string SignHint = "hint-sign";
    private const string SemaphoreHint = "hint-semaphore";

    private static IdleHint Hint() => Component.FindObjectOfType<IdleHint>()!;

    /// <summary>
    /// Counts over the host's whole log, not since the last check, so the expected numbers in a
    /// test add up: 0, then 1, then 2.
    /// </summary>
    private static int Plays(HeadlessHost host, string clip) =>
        host.Audio.Calls.Count(c => c.Kind == AudioCallKind.Play && c.Clip == clip);

    /// <summary>Runs until the train waits at a junction, the voices of the way there finished.</summary>
    private static MeadowPlayer AtJunction(HeadlessHost host)
    {
        var player = GameSceneFixture.Start(host);
        // Stops of other kinds are answered so that the train goes on. The junction itself is
        // returned unanswered, because the hint needs the train still waiting there. Forty stops
        // is the limit that turns an endless search into a failure.
        for (int stops = 0; stops < 40; stops++)
        {
            Assert.True(player.RunUntilStopped(settle: false));
            if (player.Train.nextNode.type == Node.Type.Intersection) return player;
            player.Answer();
        }
        throw new InvalidOperationException("No junction stop.");
    }

    /// <summary>
    /// Allows 600 frames, ten seconds at 60 frames a second, and fails if a voice is still playing
    /// then.
    /// </summary>
    private static void WaitForSilence(HeadlessHost host) =>
        Assert.True(host.StepUntil(() => !Speaker.SI!.IsPlaying(Speaker.Track.Voice), 60 * 10));

    [Fact]
    public void At_a_junction_the_hint_comes_after_the_quiet_time_repeats_calmly_and_goes_on_input()
    {
        using var host = new HeadlessHost();
        // Seeded before the scene starts, so that the random choices made while it is set up and
        // played repeat from run to run.
        Rng.Seed(3);
        AtJunction(host);
        WaitForSilence(host);
        var hint = Hint();
        host.Step();
        // Nothing yet a little before the quiet time is over.
        host.StepSeconds(IdleHint.QuietSeconds - 1f);
        Assert.Equal(IdleHint.Kind.None, hint.Showing);
        Assert.False(hint.hand!.Enabled);
        Assert.Equal(0, Plays(host, SignHint));

        // Brings the wait to half a second past the quiet time: (QuietSeconds - 1) + 1.5.
        host.StepSeconds(1.5f);
        Assert.Equal(IdleHint.Kind.Sign, hint.Showing);
        Assert.True(hint.hand.Enabled);
        Assert.Equal(1, Plays(host, SignHint));
        var signs = MeadowPlayer.Shown<Sign>();
        // Keeps the largest scale each sign reaches over one whole pulse, since a single frame
        // could catch a sign at its normal size.
        var grown = new float[signs.Count];
        for (int f = 0; f < (int)(IdleHint.PulseSeconds * 60); f++)
        {
            host.Step();
            for (int i = 0; i < signs.Count; i++) grown[i] = MathF.Max(grown[i], signs[i].Transform.LocalScale.X);
        }
        Assert.All(grown, g => Assert.True(g > 1.1f, $"a sign grew only to {g}"));
        // The hand's fingertip is on one of the signs or just above it.
        var tip = hint.hand.Transform.Position;
        Assert.Contains(signs, s => Vector2.Distance(new Vector2(s.Transform.Position.X, s.Transform.Position.Y), new Vector2(tip.X, tip.Y)) < 1.6f);

        // Said again only after the calm interval.
        host.StepSeconds(IdleHint.RepeatSeconds - 2f);
        Assert.Equal(1, Plays(host, SignHint));
        host.StepSeconds(2.5f);
        Assert.Equal(2, Plays(host, SignHint));

        // Moving the mouse is enough to count as input; no click is needed.
        host.MoveMouse(new Vector2(10f, 10f));
        host.Step();
        Assert.Equal(IdleHint.Kind.None, hint.Showing);
        Assert.False(hint.hand.Enabled);
        Assert.All(signs, s => Assert.Equal(Vector3.One, s.Transform.LocalScale));
        // The quiet time starts again from the input.
        host.StepSeconds(IdleHint.QuietSeconds - 1f);
        Assert.Equal(IdleHint.Kind.None, hint.Showing);
    }

    [Fact]
    public void The_hint_never_starts_over_another_voice()
    {
        using var host = new HeadlessHost();
        Rng.Seed(3);
        AtJunction(host);
        WaitForSilence(host);
        var hint = Hint();
        // The line outlasts the quiet time by 8 seconds. At 7 seconds past it only the voice can
        // be holding the hint back; at 8.5 the line has been over for half a second and the hint
        // must show, so a voice delays the hint without starting the quiet time again.
        var longLine = new AudioClip("long line", IdleHint.QuietSeconds + 8f);
        Speaker.SI!.Play(Speaker.Track.Voice, longLine);

        host.StepSeconds(IdleHint.QuietSeconds + 7f);
        Assert.Equal(IdleHint.Kind.None, hint.Showing);
        Assert.Equal(0, Plays(host, SignHint));

        host.StepSeconds(1.5f);
        Assert.Equal(IdleHint.Kind.Sign, hint.Showing);
        Assert.Equal(1, Plays(host, SignHint));
        // The line had finished before the hint spoke: nothing stopped it.
        Assert.DoesNotContain(host.Audio.Calls, c => c.Kind == AudioCallKind.Stop && c.Clip == "long line");
    }

    [Fact]
    public void At_a_station_the_hand_drags_the_wanted_item_to_a_wagon_and_then_points_at_the_semaphore()
    {
        using var host = new HeadlessHost();
        Rng.Seed(4);
        var player = GameSceneFixture.Start(host);
        // This also waits for the camera to settle, and returns only at a station where a wagon is
        // still free, as the drag hint needs a place to drag to.
        var station = GameSceneFixture.RunToStation(player);
        WaitForSilence(host);
        var hint = Hint();
        host.StepSeconds(IdleHint.QuietSeconds + 0.5f);
        Assert.Equal(IdleHint.Kind.Cargo, hint.Showing);
        var wanted = player.Cargo.CurrentCollectible(station)!;
        Assert.Equal(wanted.voice!.Name, GameSceneFixture.LastVoice(host));
        var item = MeadowPlayer.ItemAt(station, wanted).Transform.Position;
        // The first empty wagon with an id above 0 is the one the hand is expected to aim at.
        var wagon = player.Train.wagons.First(w => w.id > 0 && w.Empty).Transform.Position;
        // Over one cycle the hand comes near the item and near the wagon.
        float nearItem = float.MaxValue, nearWagon = float.MaxValue;
        // The two minimums are kept apart because the hand is near the item and near the wagon in
        // different frames of the cycle.
        for (int f = 0; f < (int)(IdleHint.DragSeconds * 60); f++)
        {
            host.Step();
            var p = hint.hand!.Transform.Position;
            nearItem = MathF.Min(nearItem, Vector3.Distance(p, item));
            nearWagon = MathF.Min(nearWagon, Vector3.Distance(p, wagon));
        }
        Assert.True(nearItem < 1.2f, $"hand never near the item ({nearItem})");
        Assert.True(nearWagon < 1.2f, $"hand never near the wagon ({nearWagon})");

        // Loaded to the full: the semaphore is what is left to tap.
        while (player.Train.FreeSlots > 0)
        {
            // The wanted item and the empty wagon are looked up again each round, since every load
            // changes both. The loop ends only because each drag fills a slot.
            var next = player.Cargo.CurrentCollectible(station)!;
            var empty = player.Train.wagons.First(w => w.id > 0 && w.Empty);
            host.DragWorld(MeadowPlayer.ItemAt(station, next).Transform.Position, empty.Transform.Position);
        }
        Assert.Equal(IdleHint.Kind.None, hint.Showing);
        WaitForSilence(host);
        host.StepSeconds(IdleHint.QuietSeconds + 0.5f);
        Assert.Equal(IdleHint.Kind.Semaphore, hint.Showing);
        Assert.Equal(SemaphoreHint, GameSceneFixture.LastVoice(host));
    }

    [Fact]
    public void No_hint_while_the_train_runs()
    {
        using var host = new HeadlessHost();
        var player = GameSceneFixture.Start(host);
        // Runs for at most 480 frames, or eight seconds. The frame in which the train comes to a
        // stop is checked as well, as the hint may not show before its quiet time.
        for (int f = 0; f < 60 * 8 && player.Train.trainMove; f++)
        {
            host.Step();
            Assert.Equal(IdleHint.Kind.None, Hint().Showing);
        }
    }
}
