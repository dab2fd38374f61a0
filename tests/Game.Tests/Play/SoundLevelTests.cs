/*
 * Checks that sound levels and mute reach the channels, outlive a restart and survive bad stored
 * values. Levels are whole steps, and a channel's gain is its step divided by five, or 0 while
 * muted. The restart is played with two hosts, one after the other, on one data folder. What is
 * finally heard is a source's own volume times that gain.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using static Whistlestop.GameTests.Flow.HomeStart;

namespace Whistlestop.GameTests.Play;

public class SoundLevelTests
{
    /// <summary>
    /// Looks only at tracks that belong to the current Speaker and are not destroyed. Single then
    /// throws if the kind has no track or more than one.
    /// </summary>
    private static float GainOf(Speaker.Track kind)
    {
        var tracks = new List<Game.Track>();
        Component.FindObjectsOfType(tracks);
        return tracks.Single(t => t.track == kind && !t.GameObject.IsDestroyed && t.GetComponentInParent<Speaker>() == Speaker.SI).Gain;
    }

    [Fact]
    public void Levels_and_mute_are_kept_across_a_restart_and_set_every_channel()
    {
        var data = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whistlestop-levels-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new HeadlessHost(dataFolder: data))
            {
                Scenes.Register(first.World.Scenes);
                SceneManager.LoadScene(HomeIndex);
                first.Step();
                // A first start: full voice and effects, music a step lower.
                Assert.Equal(0.8f, GainOf(Speaker.Track.Music), 3);
                Assert.Equal(1f, GainOf(Speaker.Track.Voice), 3);
                var speaker = Speaker.SI!;
                speaker.SetLevel(Speaker.Track.Music, 1);
                speaker.SetLevel(Speaker.Track.Voice, 3);
                speaker.SetLevel(Speaker.Track.Sfx, 2);
                speaker.SetMuted(true);
                // Goes over all kinds of track, so mute has to silence the engine too, which has
                // no level of its own.
                Assert.All(Enum.GetValues<Speaker.Track>(), k => Assert.Equal(0f, GainOf(k)));
            }
            using var second = new HeadlessHost(dataFolder: data);
            Scenes.Register(second.World.Scenes);
            SceneManager.LoadScene(HomeIndex);
            second.Step();
            var levels = Speaker.SI!.Levels;
            // Being muted does not overwrite the steps: they come back as 1, 3 and 2 beside the
            // mute flag.
            Assert.Equal((1, 3, 2, true), (levels.Music, levels.Voice, levels.Effects, levels.Muted));
            Assert.Equal(0f, GainOf(Speaker.Track.Music));

            // M unmutes; the engine goes with the effects.
            second.World.Input.PressKey(Key.M);
            second.Step();
            Assert.False(Speaker.SI.Levels.Muted);
            // The steps apply again after unmuting: 1 / 5 = 0.2, 3 / 5 = 0.6 and 2 / 5 = 0.4, the
            // last for effects and engine alike.
            Assert.Equal(0.2f, GainOf(Speaker.Track.Music), 3);
            Assert.Equal(0.6f, GainOf(Speaker.Track.Voice), 3);
            Assert.Equal(0.4f, GainOf(Speaker.Track.Sfx), 3);
            Assert.Equal(0.4f, GainOf(Speaker.Track.Engine), 3);
        }
        finally
        {
            // Reached after the second host is disposed, and also when a check has failed.
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("7", 4)]
    [InlineData("-1", 4)]
    [InlineData("loud", 4)]
    [InlineData("0", 0)]
    public void A_stored_music_level_out_of_range_or_unreadable_takes_the_default(string stored, int expected)
    {
        using var host = new HeadlessHost();
        // Stored as raw text, past SetLevel, so that Load meets values it must turn down. Zero is
        // a valid step, meaning silence, and must not be taken for a missing value.
        PlayerPrefs.SetString(SoundLevels.MusicKey, stored);
        Assert.Equal(expected, SoundLevels.Load().Music);
    }

    [Fact]
    public void The_sound_button_mutes_and_shows_it_and_a_fade_does_not_undo_the_level()
    {
        using var host = Open();
        var button = Component.FindObjectOfType<SoundButton>()!;
        var image = button.GetComponent<UIImage>()!;
        Assert.Same(button.soundOn, image.Texture);
        var r = image.ScreenRect;
        // Z and W are width and height, so this is the button's centre. Mouse Y counts from the
        // opposite edge to ScreenRect: with a screen height of 720, Y 20 and height 60 it is 720 -
        // 50 = 670.
        host.MoveMouse(new Vector2(r.X + r.Z / 2f, Screen.Height - (r.Y + r.W / 2f)));
        host.Click();
        Assert.True(Speaker.SI!.Levels.Muted);
        Assert.Same(button.soundOff, image.Texture);
        // What is heard is the source's own volume (fades) times the player's level.
        var sources = new List<AudioSource>();
        Component.FindObjectsOfType(sources);
        var source = sources.First(s => s.GetComponent<Game.Track>()?.track == Speaker.Track.Engine);
        // Stands for a fade that ends at full volume while muted: 1 times 0 stays silent. After
        // unmuting, the engine follows the effects at full level, so 1 times 1 is heard.
        source.Volume = 1f;
        Assert.Equal(0f, source.Loudness);
        host.Click();
        Assert.False(Speaker.SI.Levels.Muted);
        Assert.Equal(1f, source.Loudness);
    }
}
