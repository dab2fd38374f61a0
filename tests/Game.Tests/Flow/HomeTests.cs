/*
 * Checks the sound of the home scene and the scaling of the home and map screens. The sound test
 * opens the game's registered scenes and reads the host's record of audio calls beside the live
 * music source. The scaling test builds a small host with just the two screens, resizes the window
 * after the first frame and compares the resulting scale within a tolerance.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using static Whistlestop.GameTests.Flow.HomeStart;

namespace Whistlestop.GameTests.Flow;

public class HomeTests
{
    [Fact]
    public void The_home_music_plays_once_beside_the_welcome()
    {
        using var host = Open();
        // Assert.Single fails on no match as well as on two, and hands back the one call for the
        // loop check.
        var music = Assert.Single(host.Audio.Calls, c => c.Source == "Music" && c.Kind == AudioCallKind.Play);
        Assert.False(music.Loop);
        Assert.Single(host.Audio.Calls, c => c.Source == "Voice" && c.Kind == AudioCallKind.Play);

        var channels = new List<Track>();
        Speaker.SI!.GameObject.GetComponentsInChildren(channels);
        var musicSource = channels.Single(t => t.track == Speaker.Track.Music).GetComponent<AudioSource>()!;
        Assert.True(musicSource.IsPlaying);
        // Running one second past the end of the clip exposes a source that loops, which would
        // still be playing, and one that is started again, which would log a second Play.
        host.StepSeconds(musicSource.Clip!.Length + 1f);

        Assert.False(musicSource.IsPlaying);
        Assert.Single(host.Audio.Calls, c => c.Source == "Music" && c.Kind == AudioCallKind.Play);
    }

    // 16 × 9 fills a 16:9 window; a square or upright window fits the frame's width, leaving bands above and below.
    [Theory]
    [InlineData("Home", 1280, 720, 1f)]
    [InlineData("Home", 1000, 1000, 0.5625f)]
    [InlineData("Map", 1000, 1000, 0.5625f)]
    [InlineData("Map", 720, 1280, 0.31640625f)]
    [InlineData("Map", 2560, 720, 1f)]
    public void Home_and_map_follow_the_fitted_frame_as_the_window_changes(string content, int width, int height, float ratio)
    {
        using var host = new HeadlessHost();
        host.Scene("Home", HomeScene.Build);
        host.Scene("Map", () =>
        {
            SceneKit.AddCamera(Color.White);
            SceneKit.AddSafeFrame();
            new GameObject("Map").AddComponent<Map>();
        });
        SceneManager.LoadScene(content == "Home" ? 0 : 1);
        host.Step();
        var target = content == "Home" ? Component.FindObjectOfType<Home>()!.Transform : Component.FindObjectOfType<Map>()!.Transform;

        host.Resize(width, height);
        host.Step(2);

        // The ratio is the height of the fitted 16:9 frame over the window's height. At 720 × 1280
        // the frame is 405 high, and 405 / 1280 = 0.31640625; at 2560 × 720 it fills the height,
        // giving 1.
        Assert.Equal(new Vector3(ratio, ratio, 0f), target.LocalScale, new Vector3Comparer(1e-5f));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Equal vectors must have equal hashes, and with a tolerance two different vectors can be
        /// equal, so all share one hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
