/*
 * Checks the Speaker mixer's rules for its music, voice, effects and engine channels: what
 * restarts, what is cut off, what fades and what is ignored. Each test builds a MixerScene, calls
 * the mixer through its static members, steps frames, and compares the live AudioSource and the
 * Track's remembered clip with the log of audio calls. Time moves only when the host steps, so
 * calls made without a step between them fall in the same frame. Source and clip are checked
 * separately because a channel can remember a clip after its sound has ended.
 */
using Whistlestop.Engine;
using static Game.Speaker.Track;
using Mix = Game.Speaker.Track;
using static Whistlestop.GameTests.Shell.MixerScene;

namespace Whistlestop.GameTests.Shell;

public class SpeakerTests
{
    private const int FadeFrames = 90; // 1.5 s at 60 frames a second

    /// <summary>
    /// The length matters to the tests: 30 frames stay well inside these two seconds, while 2.2
    /// seconds run past the end.
    /// </summary>
    private static readonly AudioClip Tune = new("tune", 2f);
    private static readonly AudioClip OtherTune = new("other tune", 2f);
    private static readonly AudioClip Hello = new("hello", 1f);
    private static readonly AudioClip Goodbye = new("goodbye", 1f);
    private static readonly AudioClip Chug = new("chug", 0.5f);
    private static readonly AudioClip Click = new("click", 0.1f);

    [Fact]
    public void The_same_music_is_not_restarted_and_other_music_switches_at_once()
    {
        using var scene = new MixerScene();
        Mixer.Play(Music, Tune, loop: true);
        scene.Host.Step(30);
        Mixer.Play(Music, Tune, loop: true);
        scene.Host.Step();
        Assert.Single(scene.Calls(Music), c => c.Kind == AudioCallKind.Play);
        // 31 frames at 60 a second are about 0.517 s, a position the source could not have reached
        // if the second Play had restarted it.
        Assert.True(Source(Music).Position > 0.5f);

        // Music never takes the engine's fades, even when asked.
        Mixer.Play(Music, OtherTune, volumePitch: true);
        var calls = scene.Calls(Music);
        Assert.Equal(("other tune", false, 1f, 1f), (calls[^1].Clip, calls[^1].Loop, calls[^1].Volume, calls[^1].Pitch));
        Assert.Same(OtherTune, Channel(Music).Clip);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Music_that_ended_stays_silent_even_after_a_stop_on_the_silent_channel(bool fades)
    {
        using var scene = new MixerScene();
        Mixer.Play(Music, Tune);
        scene.Host.StepSeconds(2.2f);
        Assert.False(Source(Music).IsPlaying);

        // The channel is already silent, so this Stop must leave the clip remembered and start no
        // fade. The remembered clip is what makes the next Play of the same tune do nothing.
        Mixer.Stop(Music, fades);
        scene.Host.Step(FadeFrames + 2);
        Assert.Same(Tune, Channel(Music).Clip);
        Assert.False(Tween.IsTweening(Source(Music)));
        Mixer.Play(Music, Tune);
        Assert.False(Source(Music).IsPlaying);
        // The one recorded call is the first Play: neither the late Stop nor the repeated Play
        // reached the source.
        Assert.Single(scene.Calls(Music));
    }

    [Fact]
    public void Stopped_music_forgets_its_piece_so_the_same_piece_starts_again()
    {
        using var scene = new MixerScene();
        Mixer.Play(Music, Tune);
        scene.Host.Step();
        // Unlike a stop after the tune has ended, stopping while it plays clears the clip on the
        // track and the source, so the next Play sees a new piece.
        Mixer.Stop(Music);
        Assert.Null(Channel(Music).Clip);
        Assert.Null(Source(Music).Clip);
        Mixer.Play(Music, Tune);
        Assert.True(Source(Music).IsPlaying);
        Assert.Equal([AudioCallKind.Play, AudioCallKind.Stop, AudioCallKind.Play], scene.Calls(Music).ConvertAll(c => c.Kind));
    }

    [Fact]
    public void A_voice_line_cuts_off_the_one_still_speaking_and_never_loops()
    {
        using var scene = new MixerScene();
        Mixer.Play(Voice, Hello, loop: true);
        scene.Host.Step(10);
        // A null clip is ignored and does not silence the line being spoken.
        Mixer.Play(Voice, null);
        Assert.True(Source(Voice).IsPlaying);
        Assert.Same(Hello, Channel(Voice).Clip);

        Mixer.Play(Voice, Goodbye, loop: true, volumePitch: true);
        var calls = scene.Calls(Voice);
        // The order of calls proves the cut: the old line is stopped before the new one plays.
        // Both plays asked for a loop and were recorded without one.
        Assert.Equal(
            [(AudioCallKind.Play, "hello", false), (AudioCallKind.Stop, "hello", false), (AudioCallKind.Play, "goodbye", false)],
            calls.ConvertAll(c => (c.Kind, c.Clip, c.Loop)));
        Assert.Equal((1f, 1f), (Source(Voice).Volume, Source(Voice).Pitch));
        Assert.Same(Goodbye, Channel(Voice).Clip);
    }

    [Fact]
    public void A_faded_start_rises_over_ninety_frames_and_a_faded_stop_falls_and_then_empties_the_channel()
    {
        using var scene = new MixerScene();
        var engine = Source(Mix.Engine);
        Mixer.Play(Mix.Engine, Chug, loop: true, volumePitch: true);
        // The source is set to silence and pitch 0.3 before it plays, so the first recorded call
        // already carries the fade's starting values.
        Assert.Equal((0f, 0.3f), (scene.Calls(Mix.Engine)[0].Volume, scene.Calls(Mix.Engine)[0].Pitch));
        // Both values move in a straight line: at frame 45 volume is 0.5 and pitch 0.3 + 0.7 * 0.5
        // = 0.65. The extra frame shows that they hold at 1 once the fade is over.
        for (int frame = 1; frame <= FadeFrames + 1; frame++)
        {
            scene.Host.Step();
            float k = Math.Min(1f, frame / (float)FadeFrames);
            Assert.Equal(k, engine.Volume, 3);
            Assert.Equal(0.3f + 0.7f * k, engine.Pitch, 3);
        }
        Assert.Equal((1f, 1f), (engine.Volume, engine.Pitch));

        Mixer.Stop(Mix.Engine, volumePitch: true);
        long stoppedAt = Time.FrameCount;
        for (int frame = 1; frame <= FadeFrames + 1; frame++)
        {
            bool wasPlaying = engine.IsPlaying;
            scene.Host.Step();
            float k = Math.Min(1f, frame / (float)FadeFrames);
            Assert.Equal(1f - k, engine.Volume, 3);
            // Pitch falls only to 0.5 while volume falls to 0; at frame 45 they are 0.75 and 0.5.
            Assert.Equal(1f - 0.5f * k, engine.Pitch, 3);
            // Catches the frame in which the source goes quiet; it may not come before the fade
            // has run its 90 frames.
            if (wasPlaying && !engine.IsPlaying) Assert.True(frame >= FadeFrames, $"stopped after {frame} frames");
        }
        Assert.False(engine.IsPlaying);
        Assert.Null(Channel(Mix.Engine).Clip);
        Assert.Equal((0f, 0.5f), (engine.Volume, engine.Pitch));
        Assert.Single(scene.Calls(Mix.Engine, stoppedAt), c => c.Kind == AudioCallKind.Stop);

        // Without the fades a start keeps what the fade left; with them it starts from silence again.
        Mixer.Play(Mix.Engine, Chug, loop: true);
        Assert.Equal((0f, 0.5f), (scene.Calls(Mix.Engine)[^1].Volume, scene.Calls(Mix.Engine)[^1].Pitch));
        Mixer.Play(Mix.Engine, Chug, loop: true, volumePitch: true);
        scene.Host.Step(FadeFrames + 1);
        Assert.Equal((1f, 1f), (engine.Volume, engine.Pitch));
    }

    [Fact]
    public void A_faded_start_during_a_fade_out_cancels_it_and_rises_from_silence()
    {
        using var scene = new MixerScene();
        var engine = Source(Mix.Engine);
        Mixer.Play(Mix.Engine, Chug, loop: true, volumePitch: true);
        scene.Host.Step(FadeFrames + 1);
        Mixer.Stop(Mix.Engine, volumePitch: true);
        // Stops halfway down, with 45 frames of the fade-out still to run.
        scene.Host.Step(FadeFrames / 2);

        Mixer.Play(Mix.Engine, Chug, loop: true, volumePitch: true);
        long restartedAt = Time.FrameCount;
        Assert.Equal((0f, 0.3f, 0f), (engine.Volume, engine.Pitch, engine.Position));
        // Runs well past frame 45, where the abandoned fade-out would have ended. If it were still
        // alive, its closing stop would silence the engine and clear the clip.
        for (int frame = 1; frame <= 2 * FadeFrames; frame++)
        {
            scene.Host.Step();
            Assert.True(engine.IsPlaying, $"silent {frame} frames after the restart");
            Assert.Equal(Math.Min(1f, frame / (float)FadeFrames), engine.Volume, 3);
        }
        Assert.Same(Chug, Channel(Mix.Engine).Clip);
        Assert.Equal((1f, 1f), (engine.Volume, engine.Pitch));
        Assert.DoesNotContain(scene.Calls(Mix.Engine, restartedAt), c => c.Kind == AudioCallKind.Stop);
    }

    [Fact]
    public void One_shots_overlap_on_top_of_the_channel_clip_without_touching_it()
    {
        using var scene = new MixerScene();
        Mixer.Play(Sfx, Chug, loop: true);
        for (int i = 0; i < 3; i++)
        {
            Mixer.PlayOneShot(Sfx, Click);
            scene.Host.Step();
        }
        Mixer.PlayOneShot(Sfx, Click);
        // The cast picks the single-clip overload, since a bare null would also fit the array one.
        // The call must record nothing.
        Mixer.PlayOneShot(Sfx, (AudioClip?)null);

        Assert.Equal(4, scene.Calls(Sfx).FindAll(c => c.Kind == AudioCallKind.OneShot && c.Clip == "click").Count);
        Assert.DoesNotContain(scene.Calls(Sfx), c => c.Kind == AudioCallKind.Stop);
        Assert.True(Source(Sfx).IsPlaying);
        Assert.Same(Chug, Source(Sfx).Clip);
        Assert.Same(Chug, Channel(Sfx).Clip);
        Assert.True(Source(Sfx).Loop);
    }

    [Fact]
    public void A_second_mixer_from_a_later_scene_gives_way_to_the_first()
    {
        using var scene = new MixerScene(scenes: 2);
        var first = scene.Built[0];
        Mixer.Play(Music, Tune, loop: true);
        // The second scene builds its own mixer, which destroys itself while the first one lives
        // on across the load.
        SceneManager.LoadScene(1);
        scene.Host.Step();

        Assert.Equal(2, scene.Built.Count);
        Assert.True(scene.Built[1].IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, Mixer.GameObject);
        var mixers = new List<Game.Speaker>();
        Component.FindObjectsOfType(mixers);
        Assert.Single(mixers);

        // The music carried over the load is not restarted when the new scene asks for it.
        Mixer.Play(Music, Tune, loop: true);
        Assert.Single(scene.Calls(Music), c => c.Kind == AudioCallKind.Play);
        Assert.True(Source(Music).IsPlaying);
    }

    [Fact]
    public void A_random_voice_line_is_drawn_evenly_and_cuts_off_the_one_before()
    {
        using var scene = new MixerScene();
        // A fixed seed makes the draws, and so the counts below, the same on each run.
        Rng.Seed(7);
        AudioClip[] lines = [Hello, Goodbye, Tune];
        var drawn = new Dictionary<string, int>();
        for (int i = 0; i < 300; i++)
        {
            Mixer.Play(Voice, lines);
            drawn[Channel(Voice).Clip!.Name] = drawn.GetValueOrDefault(Channel(Voice).Clip!.Name) + 1;
        }
        Assert.Equal(3, drawn.Count);
        // 300 draws over three lines average 100 each, so 70 to 130 leaves room for chance but
        // fails a lopsided draw.
        Assert.All(drawn.Values, n => Assert.InRange(n, 70, 130));
        Assert.False(Source(Voice).Loop);
        // No frame passes between draws, so a line is still speaking each time except the first,
        // giving 300 - 1 stops. Drawing the same line twice running also cuts and restarts it.
        Assert.Equal(299, scene.Calls(Voice).FindAll(c => c.Kind == AudioCallKind.Stop).Count);
    }

    /// <summary>
    /// The first value only names the case in the test report. Each row breaks one condition for a
    /// voice draw: the right channel, an array, an entry in it, and a clip in that entry.
    /// </summary>
    public static TheoryData<string, Mix, AudioClip?[]?> IgnoredVoiceDraws => new()
    {
        { "not the voice channel", Music, [Hello] },
        { "no array", Voice, null },
        { "an empty array", Voice, [] },
        { "a missing entry", Voice, [null] },
    };

    [Theory]
    [MemberData(nameof(IgnoredVoiceDraws))]
    public void A_random_voice_line_needs_the_voice_channel_and_a_clip(string _, Mix mix, AudioClip?[]? lines)
    {
        using var scene = new MixerScene();
        Mixer.Play(Voice, Goodbye);
        Mixer.Play(mix, lines);
        Assert.Same(Goodbye, Channel(Voice).Clip);
        Assert.True(Source(Voice).IsPlaying);
        Assert.Empty(scene.Calls(Music));
        // Only the Play of the first line is on record, so an ignored draw does not even stop the
        // line being spoken.
        Assert.Single(scene.Calls(Voice));
    }

    [Fact]
    public void A_random_one_shot_is_drawn_from_the_array_and_missing_entries_are_ignored()
    {
        using var scene = new MixerScene();
        Rng.Seed(3);
        AudioClip?[] shots = [Click, Chug, null];
        for (int i = 0; i < 60; i++) Mixer.PlayOneShot(Sfx, shots);
        Mixer.PlayOneShot(Sfx, (AudioClip?[]?)null);
        Mixer.PlayOneShot(Sfx, Array.Empty<AudioClip?>());

        var played = scene.Calls(Sfx);
        Assert.All(played, c => Assert.Equal(AudioCallKind.OneShot, c.Kind));
        Assert.Contains(played, c => c.Clip == "click");
        Assert.Contains(played, c => c.Clip == "chug");
        // A third of the entries are missing, so about 40 of the 60 draws should sound; the range
        // allows for chance. The null and empty arrays add nothing.
        Assert.InRange(played.Count, 25, 55);
        Assert.Null(Channel(Sfx).Clip);
    }
}
