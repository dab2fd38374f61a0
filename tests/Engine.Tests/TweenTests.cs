/*
 * Checks easing curves and the tweens that use them: timing, exact end values, completion
 * callbacks, cancelling and the death of the target. The constructor loads a scene with two
 * transforms and an audio source and steps one frame; each test then starts tweens, steps the host
 * and reads the targets. Several tests end by checking that the world's active tween count is
 * zero, so a cancelled, finished or orphaned tween may not linger in the list.
 */
using System.Numerics;

namespace Whistlestop.Engine.Tests;

public class TweenTests : IDisposable
{
    private const float Frame = HeadlessHost.FrameSeconds;
    private readonly HeadlessHost host = new();
    private Transform a = null!, b = null!;
    private AudioSource source = null!;

    public TweenTests()
    {
        host.Scene("Only", () =>
        {
            a = new GameObject("A").Transform;
            b = new GameObject("B").Transform;
            source = new GameObject("Sound").AddComponent<AudioSource>();
        });
        SceneManager.LoadScene(0);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Built from the enum itself, so a newly added curve is tested for its end points without a
    /// change here.
    /// </summary>
    public static TheoryData<Ease> Eases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(Eases))]
    public void Every_curve_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Progress outside the tween's span is held at the ends.
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f), 5);
    }

    /// <summary>
    /// The values follow from the formulas at 0.5: OutCubic is 1 - 0.5³ = 0.875, OutSine is sin 45°
    /// and InSine is 1 - cos 45°.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutSine, 0.70710678f)]
    [InlineData(Ease.InSine, 0.29289322f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    public void Curves_at_half_way(Ease ease, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 5);

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.OutBack)]
    public void A_move_follows_its_curve_lands_exactly_on_the_target_and_then_reports_completion_once(Ease ease)
    {
        a.Position = new Vector3(1, 1, 0);
        int completions = 0;
        var target = new Vector3(4, -3, 2);
        var handle = Tween.Move(a, target, 30 * Frame, ease).OnComplete(() => completions++);

        host.Step(15);
        // The expected position is taken from the curve itself: X runs from 1 to 4, so a linear
        // move stands at 1 + 3 × 0.5 = 2.5 after 15 of 30 frames.
        float k = Easing.Evaluate(ease, 15f / 30f);
        Assert.Equal(1 + 3 * k, a.Position.X, 3);
        Assert.Equal(0, completions);
        Assert.True(handle.IsActive);

        host.Step(15);
        // Compared without tolerance: the last step must set the target itself and not a value
        // interpolated close to it.
        Assert.Equal(target, a.Position);
        Assert.Equal(1, completions);
        Assert.False(handle.IsActive);
        Assert.False(Tween.IsTweening(a));

        host.Step(5);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// Each row covers 30 scaled frames: 60 × 0.5 and 10 × 3 both give 30.
    /// </summary>
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(0.5f, 60)]
    [InlineData(3f, 10)]
    public void Tweens_run_on_scaled_time(float timeScale, int frames)
    {
        Time.TimeScale = timeScale;
        bool done = false;
        // The extra 0.0001 seconds keeps the tween just short of its end after the stepped frames,
        // whichever way rounding goes, so one more step finishes it.
        Tween.Move(a, Vector3.One, 30 * Frame + 1e-4f).OnComplete(() => done = true);

        host.Step(frames);
        Assert.False(done);
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void Volume_and_pitch_fade_to_their_targets_and_a_local_move_works_in_the_parent_space()
    {
        source.Volume = 1f;
        var child = new GameObject("Child", b).Transform;
        b.Position = new Vector3(10, 0, 0);
        Tween.Volume(source, 0.25f, 0.2f);
        Tween.Pitch(source, 1.5f, 0.2f, Ease.OutSine);
        Tween.MoveLocal(child, new Vector3(0, 2, 0), 0.2f);

        // Runs past the 0.2 second duration, so the end values can be compared exactly.
        host.StepSeconds(0.25f);

        Assert.Equal(0.25f, source.Volume);
        Assert.Equal(1.5f, source.Pitch);
        Assert.Equal(new Vector3(10, 2, 0), child.Position);
    }

    [Fact]
    public void Cancelling_a_target_stops_all_its_tweens_where_they_are_without_completion_and_leaves_others_alone()
    {
        var done = new List<string>();
        Tween.Move(a, new Vector3(10, 0, 0), 1f).OnComplete(() => done.Add("a-move"));
        // The setter does nothing; this tween is here because cancelling a must also catch value
        // tweens that merely name it as target.
        Tween.Value(a, 0, 1, 1f, _ => { }).OnComplete(() => done.Add("a-value"));
        Tween.Move(b, new Vector3(0, 10, 0), 1f).OnComplete(() => done.Add("b-move"));
        Tween.Volume(source, 0f, 1f).OnComplete(() => done.Add("volume"));
        Tween.Pitch(source, 2f, 1f).OnComplete(() => done.Add("pitch"));
        host.Step(30);

        Tween.Cancel(a);
        // Only the volume tween goes, so pitch on the same source still completes.
        Tween.Cancel(source, TweenKind.Volume);
        var stoppedAt = a.Position;
        host.StepSeconds(1.5f);

        Assert.Equal(stoppedAt, a.Position);
        // Thirty frames are half of the one second, so the move has covered 5 of 10 units when it
        // is cancelled.
        Assert.Equal(5f, stoppedAt.X, 1);
        Assert.Equal(["b-move", "pitch"], done);
        Assert.Equal(0.5f, source.Volume, 1);
        Assert.Equal(0, World.Current.Tweens.ActiveCount);
    }

    [Fact]
    public void A_finished_tween_handle_cannot_cancel_the_tween_that_reuses_its_place()
    {
        var first = Tween.Move(a, Vector3.One, 2 * Frame);
        host.Step(3);
        bool secondDone = false;
        Tween.Move(b, Vector3.One, 2 * Frame).OnComplete(() => secondDone = true);

        // The first tween has ended, so its handle must do nothing even if the second tween took
        // over its slot. A callback attached through it would throw when the second one completes.
        first.Cancel();
        first.OnComplete(() => throw new InvalidOperationException("stale"));
        host.Step(3);

        Assert.True(secondDone);
        Assert.Equal(Vector3.One, b.Position);
    }

    [Fact]
    public void A_tween_started_in_a_completion_runs_from_the_next_frame_and_a_destroyed_object_takes_its_tweens_along()
    {
        var path = new List<float>();
        Tween.Move(a, new Vector3(1, 0, 0), 2 * Frame).OnComplete(() =>
            Tween.Move(a, new Vector3(1, 1, 0), 2 * Frame).OnComplete(() => path.Add(-1)));
        bool bDone = false;
        Tween.Move(b, Vector3.One, 1f).OnComplete(() => bDone = true);
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            path.Add(a.Position.Y);
        }
        b.GameObject.Destroy();
        host.StepSeconds(1f);

        // The second move starts in frame 2 but first advances in frame 3, to 0.5. In frame 4 its
        // completion adds -1 before the loop adds the height, hence -1 ahead of the first 1.
        Assert.Equal([0f, 0f, 0.5f, -1f, 1f, 1f], path);
        Assert.False(bDone);
        Assert.Equal(0, World.Current.Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_on_an_object_destroyed_earlier_in_the_frame_neither_moves_it_nor_completes()
    {
        bool done = false;
        // One frame long, so without the destruction it would both move and complete in the very
        // step where the probe's update destroys b.
        Tween.Move(b, Vector3.One, Frame).OnComplete(() => done = true);
        Probe.On("Destroyer").OnUpdate = _ =>
        {
            if (!b.GameObject.IsDestroyed) b.GameObject.Destroy();
        };

        host.Step();

        Assert.Equal(Vector3.Zero, b.Position);
        Assert.False(done);
        Assert.Equal(0, World.Current.Tweens.ActiveCount);
    }
}
