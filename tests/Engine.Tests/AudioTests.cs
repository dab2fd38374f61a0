/*
 * Checks playback of an audio source against the frames of a headless host and the host's record
 * of audio calls. The constructor writes a half-second WAV file, loads an empty scene and builds a
 * source holding that clip; the tests play it, step the host and read the source's state or the
 * recorded calls. Assets.Root is static, so Dispose restores the value saved before the
 * constructor changed it.
 */
namespace Whistlestop.Engine.Tests;

public class AudioTests : IDisposable
{
    private readonly string previousRoot = Assets.Root;
    private readonly HeadlessHost host = new();
    private readonly AudioSource source;
    private readonly AudioClip halfSecond;

    public AudioTests()
    {
        Assets.Root = Path.Combine(host.DataFolder, "assets");
        Directory.CreateDirectory(Assets.Root);
        File.WriteAllBytes(Assets.PathOf("half.wav"), SoundFiles.Wav(44100, 1, 16, 22050));
        host.Scene("Only", () => { });
        SceneManager.LoadScene(0);
        host.Step();
        halfSecond = Assets.Clip("half.wav");
        source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = halfSecond;
    }

    public void Dispose()
    {
        Assets.Root = previousRoot;
        host.Dispose();
    }

    /// <summary>
    /// The half-second clip lasts 30 frames at pitch 1. Pitch 2 halves that to 15, and pitch 0.5
    /// doubles it to 60.
    /// </summary>
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    public void A_clip_plays_for_its_real_length_at_the_source_pitch(float pitch, int frames)
    {
        source.Pitch = pitch;
        source.Play();

        host.Step(frames - 1);
        Assert.True(source.IsPlaying);
        // Two steps go one frame past the end, which leaves room for rounding in the summed frame
        // times.
        host.Step(2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_on_until_stopped_and_playing_again_starts_from_the_beginning()
    {
        source.Loop = true;
        source.Play();
        host.Step(100);
        Assert.True(source.IsPlaying);

        // Playing again restarts a source that is already playing, with no Stop recorded in
        // between.
        source.Play();
        Assert.Equal(0f, source.Position);
        source.Stop();
        host.Step();

        Assert.False(source.IsPlaying);
        Assert.Equal([AudioCallKind.Play, AudioCallKind.Play, AudioCallKind.Stop], host.Audio.Calls.Select(c => c.Kind));
        Assert.All(host.Audio.Calls, c => Assert.True(c.Loop));
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_playing_clip_and_carry_their_volume()
    {
        var whistle = new AudioClip("whistle", 1f);
        source.Volume = 0.8f;
        source.Play();
        source.PlayOneShot(whistle, 0.5f);
        source.PlayOneShot(whistle);
        host.Step();
        AudioListener.Volume = 0.3f;

        Assert.True(source.IsPlaying);
        // A one-shot sounds at the source's volume times its own scale: 0.8 * 0.5 = 0.4, and 0.8
        // when no scale is given.
        Assert.Equal(
            [(AudioCallKind.Play, "half", 0.8f), (AudioCallKind.OneShot, "whistle", 0.4f), (AudioCallKind.OneShot, "whistle", 0.8f)],
            host.Audio.Calls.Select(c => (c.Kind, c.Clip, c.Volume)));
        Assert.Equal(0.3f, host.Audio.ListenerVolume);
    }

    [Fact]
    public void A_source_goes_quiet_when_its_object_is_destroyed()
    {
        source.Loop = true;
        source.Play();
        source.GameObject.Destroy();
        host.Step();

        Assert.Equal(AudioCallKind.Stop, host.Audio.Calls[^1].Kind);
    }

    [Theory]
    [InlineData(false, false, new AudioCallKind[0])]
    [InlineData(true, false, new[] { AudioCallKind.Play, AudioCallKind.Stop })]
    [InlineData(false, true, new[] { AudioCallKind.OneShot, AudioCallKind.Stop })]
    public void Destroying_a_source_records_a_stop_only_when_it_ever_sounded(bool played, bool oneShot, AudioCallKind[] expected)
    {
        // A live source of the same name, as a music channel beside a short-lived speaker.
        new GameObject("Speaker").AddComponent<AudioSource>().Clip = halfSecond;
        if (played) source.Play();
        if (oneShot) source.PlayOneShot(halfSecond);
        // Forty frames outlast the 30-frame clip, so the sound is over before the source is
        // destroyed, and a Stop is still expected.
        host.Step(40);
        source.GameObject.Destroy();
        host.Step();

        Assert.Equal(expected, host.Audio.Calls.Select(c => c.Kind));
    }
}
