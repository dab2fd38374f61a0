/*
 * Tests the intro scene's `Jingle`: on which platforms it plays, when it starts, and how its end
 * or a tap leads to the next scene. `Intro` builds the scene with a sound of 2 seconds and an
 * animation of 1 second, and records when the animation starts. Its constructor only requests the
 * scene; `Begin` runs the first frame, so a test can place input before it. Times are then checked
 * against the host's frame length.
 */
using System.Numerics;
using Brimvale.Animation;
using Whistlestop.Engine;

namespace Whistlestop.Template.Tests;

public class JingleTests
{
    private const float Frame = HeadlessHost.FrameSeconds;
    private const float AnimationLength = 1f;
    /// <summary>
    /// A marker, not a time: it asks for input in the very frame in which the start falls due,
    /// which `FramesUntilStart` has to measure.
    /// </summary>
    private const float StartFrame = -1f;

    /// <summary>An intro scene as the content builds it, and the scene after it.</summary>
    private sealed class Intro : IDisposable
    {
        public Intro(RuntimePlatform platform, Jingle.Playback playback, bool endEventOnJingle = false)
        {
            Host = new HeadlessHost(platform);
            Host.Scene("Intro", () =>
            {
                var go = new GameObject("Jingle");
                var jingle = go.AddComponent<Jingle>();
                jingle.playback = playback;
                go.AddComponent<AudioSource>().Clip = new AudioClip("jingle", 2f);
                var animated = new GameObject("Animation", go.Transform);
                var animator = animated.AddComponent<Animator>();
                var relay = animated.AddComponent<JingleAnimation>();
                // The animation's end can call the jingle directly or go through the relay on the
                // child object; both have to work.
                Action end = endEventOnJingle ? jingle.JingleComplete_AnimCallback : relay.Anim_JingleComplete;
                // The `t == 0f` test and `??=` together keep only the first start, whatever later
                // calls bring.
                animator.AddState("Jingle", AnimationLength, t => { if (t == 0f) AnimationStartedAt ??= Time.Now; }, end);
            });
            Host.Scene("Home", () => { });
            // A time scale left over from elsewhere must not stretch the intro.
            Time.TimeScale = 0.25f;
            SceneManager.LoadScene(0);
        }

        /// <summary>Runs the intro's first frame.</summary>
        public Intro Begin()
        {
            Host.Step();
            FirstFrameAt = Time.Now;
            return this;
        }

        public HeadlessHost Host { get; }

        public double FirstFrameAt { get; private set; }

        public double? AnimationStartedAt { get; private set; }

        public bool AtHome => SceneManager.ActiveScene.Name == "Home";

        public int JinglePlays => Host.Audio.Calls.Count(c => c.Clip == "jingle" && c.Kind == AudioCallKind.Play);

        /// <summary>The jingle asked its sound to stop in the frame before the next scene replaced it (unloading stops it too).</summary>
        public bool SoundStoppedBeforeLeaving => Host.Audio.Calls.Any(c => c.Clip == "jingle" && c.Kind == AudioCallKind.Stop && c.Frame == Time.FrameCount - 1);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// DEFAULT plays on devices, desktop and browser but not in the three editors. ALWAYS overrides
    /// that, and DISABLED or an undefined value such as 9 goes straight to the next scene.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxDesktop, Jingle.Playback.DEFAULT, true)]
    [InlineData(RuntimePlatform.Android, Jingle.Playback.DEFAULT, true)]
    [InlineData(RuntimePlatform.Browser, Jingle.Playback.DEFAULT, true)]
    [InlineData(RuntimePlatform.LinuxEditor, Jingle.Playback.DEFAULT, false)]
    [InlineData(RuntimePlatform.WindowsEditor, Jingle.Playback.DEFAULT, false)]
    [InlineData(RuntimePlatform.MacEditor, Jingle.Playback.DEFAULT, false)]
    [InlineData(RuntimePlatform.MacEditor, Jingle.Playback.ALWAYS, true)]
    [InlineData(RuntimePlatform.IPhone, Jingle.Playback.DISABLED, false)]
    [InlineData(RuntimePlatform.LinuxDesktop, (Jingle.Playback)9, false)]
    public void The_jingle_plays_a_tenth_after_the_first_frame_or_the_next_scene_loads_at_once(
        RuntimePlatform platform, Jingle.Playback playback, bool plays)
    {
        using var intro = new Intro(platform, playback).Begin();

        if (!plays)
        {
            intro.Host.Step();
            Assert.True(intro.AtHome);
            Assert.Null(intro.AnimationStartedAt);
            Assert.Equal(0, intro.JinglePlays);
            return;
        }

        Assert.True(intro.Host.StepUntil(() => intro.AtHome, 300));
        Assert.NotNull(intro.AnimationStartedAt);
        // The start waits for a frame at or past 0.1 seconds, so it may come up to one frame late;
        // 1e-4 allows for rounding in the sums.
        Assert.InRange(intro.AnimationStartedAt.Value - intro.FirstFrameAt, 0.1f - 1e-4f, 0.1f + Frame);
        Assert.InRange(Time.Now - intro.AnimationStartedAt.Value, AnimationLength, AnimationLength + 3 * Frame);
        Assert.Equal(1, intro.JinglePlays);
        Assert.True(intro.SoundStoppedBeforeLeaving);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Either_end_event_moves_on_to_the_next_scene(bool endEventOnJingle)
    {
        using var intro = new Intro(RuntimePlatform.LinuxDesktop, Jingle.Playback.ALWAYS, endEventOnJingle).Begin();
        // Two frames short of 1.1 seconds the intro must still be up. It then has 10 frames to
        // leave, so an end event that never fires fails the test too.
        intro.Host.StepSeconds(0.1f + AnimationLength - 2 * Frame);
        Assert.False(intro.AtHome);
        Assert.True(intro.Host.StepUntil(() => intro.AtHome, 10));
    }

    /// <summary>
    /// Phones react to touch, desktop and browser to the mouse; the last two rows cross them and
    /// must not skip. `at` counts seconds after the first frame: 0.05 falls before the start at
    /// 0.1, and 0.5 falls while the jingle plays.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxDesktop, false, 0f, true)]
    [InlineData(RuntimePlatform.LinuxDesktop, false, 0.05f, true)]
    [InlineData(RuntimePlatform.Android, true, 0.05f, true)]
    [InlineData(RuntimePlatform.LinuxDesktop, false, StartFrame, true)]
    [InlineData(RuntimePlatform.IPhone, true, 0.5f, true)]
    [InlineData(RuntimePlatform.Browser, false, 0.5f, true)]
    [InlineData(RuntimePlatform.Android, false, 0.05f, false)]
    [InlineData(RuntimePlatform.LinuxDesktop, true, 0.05f, false)]
    public void A_tap_or_click_skips_the_jingle_from_the_first_frame_on(RuntimePlatform platform, bool touch, float at, bool skips)
    {
        // Measured before `intro` exists, because the probe runs a host of its own and reads the
        // static frame counter.
        int startFrame = at == StartFrame ? FramesUntilStart() : 0;
        using var intro = new Intro(platform, Jingle.Playback.ALWAYS);
        // At 0 the input lands in the very frame in which the jingle makes its start decision; at StartFrame in the
        // frame in which its delayed start falls due, which the skip must still cancel.
        if (at == StartFrame) intro.Begin().Host.Step(startFrame - 2);
        else if (at > 0f) intro.Begin().Host.StepSeconds(at);

        if (touch) intro.Host.SetTouches(new Touch(0, new Vector2(300, 200), TouchPhase.Began));
        else intro.Host.HoldMouse(true);
        // At 0 the first frame has not run yet, so `Begin` itself is the step that delivers the
        // input.
        if (at != 0f) intro.Host.Step();
        else intro.Begin();
        intro.Host.HoldMouse(false);
        intro.Host.ClearTouches();
        intro.Host.Step();

        Assert.Equal(skips, intro.AtHome);
        if (!skips) return;
        // Of the skipping rows only those at 0.5 count as started, with the sound played once; in
        // the others neither animation nor sound may have begun.
        bool started = at >= 0.1f && at != StartFrame;
        Assert.Equal(started, intro.AnimationStartedAt != null);
        Assert.Equal(started ? 1 : 0, intro.JinglePlays);
        Assert.True(intro.SoundStoppedBeforeLeaving);
    }

    /// <summary>The number of the frame in which an undisturbed jingle starts, the first frame being 1.</summary>
    private static int FramesUntilStart()
    {
        using var probe = new Intro(RuntimePlatform.LinuxDesktop, Jingle.Playback.ALWAYS).Begin();
        Assert.True(probe.Host.StepUntil(() => probe.AnimationStartedAt != null, 60));
        // The value is computed before `using` disposes the probe, so the counter still belongs to
        // its run.
        return (int)Time.FrameCount;
    }
}
