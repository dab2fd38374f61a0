/*
 * Checks the animator by stepping a headless host frame by frame. The constructor loads a scene
 * with one animator and gives it two states; the sample and end callbacks of the first write to a
 * shared list. Each test plays states, steps the host and then reads that list.
 */
namespace Whistlestop.Engine.Tests;

public class AnimatorTests : IDisposable
{
    private const float Frame = HeadlessHost.FrameSeconds;
    private readonly HeadlessHost host = new();
    private Animator animator = null!;
    private readonly List<string> events = new();

    public AnimatorTests()
    {
        host.Scene("Only", () => animator = new GameObject("Jingle").AddComponent<Animator>());
        SceneManager.LoadScene(0);
        host.Step();
        animator.AddState("Intro", 10 * Frame, t => events.Add($"t={t / Frame:0}"), () => events.Add("end"));
        animator.AddState("Idle", 1f);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_state_is_sampled_from_zero_to_its_length_and_its_end_event_runs_once()
    {
        animator.Play("Intro");
        // Fifteen steps outlast the ten-frame state, so a sample or end event after the finish
        // would show up in the list.
        host.Step(15);

        Assert.Equal(["t=0", "t=1", "t=2", "t=3", "t=4", "t=5", "t=6", "t=7", "t=8", "t=9", "t=10", "end"], events);
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void Switching_state_drops_the_old_end_event_and_an_unknown_state_is_a_warning()
    {
        animator.Play("Intro");
        host.Step(3);
        animator.Play("Idle");
        animator.Play("Outro");
        host.Step(20);

        Assert.DoesNotContain("end", events);
        Assert.Equal("Idle", animator.Current?.Name);
        Assert.Equal(LogLevel.Warning, Assert.Single(host.Log.Entries).Level);
    }
}
