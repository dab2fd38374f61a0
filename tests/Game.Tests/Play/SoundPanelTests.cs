using System.Numerics;
using Game;
using Whistlestop.Engine;
using static Whistlestop.GameTests.Flow.HomeStart;

namespace Whistlestop.GameTests.Play;

public class SoundPanelTests
{
    private static void ClickUI(HeadlessHost host, UIElement target)
    {
        var r = target.ScreenRect;
        host.MoveMouse(new Vector2(r.X + r.Z / 2f, Screen.Height - (r.Y + r.W / 2f)));
        host.Click();
    }

    [Fact]
    public void The_panel_sets_each_kind_of_sound_on_its_own_and_shows_the_levels_and_the_cards_behind_it_stay_put()
    {
        using var host = Open();
        var sound = Component.FindObjectOfType<SoundPanel>()!;
        Assert.False(sound.IsOpen);
        ClickUI(host, sound.GetComponent<UIImage>()!);
        // Behind the parents' gate: a wrong digit leaves the panel shut.
        Assert.False(sound.IsOpen);
        Flow.Gate.Miss(host);
        Assert.False(Flow.Gate.IsOpen);
        Assert.False(sound.IsOpen);
        ClickUI(host, sound.GetComponent<UIImage>()!);
        Flow.Gate.Pass(host);
        Assert.True(sound.IsOpen);
        Assert.Equal([Speaker.Track.Music, Speaker.Track.Voice, Speaker.Track.Sfx], sound.kinds);

        // Music to step 2, voice silent, effects to full.
        ClickUI(host, sound.steps[0][1]);
        ClickUI(host, sound.silence[1].GetComponent<UIImage>()!);
        ClickUI(host, sound.steps[2][4]);
        var levels = Speaker.SI!.Levels;
        Assert.Equal((2, 0, 5), (levels.Music, levels.Voice, levels.Effects));
        Assert.Equal(2, PlayerPrefs.GetInt(SoundLevels.MusicKey, -1));
        host.Step();
        var lit = sound.steps.Select(row => row.Count(s => s.Color.R < 0.5f)).ToArray();
        Assert.Equal([2, 0, 5], lit);
        Assert.Equal(Scenes.Home, SceneManager.ActiveScene.Name);

        ClickUI(host, sound.GetComponent<UIImage>()!);
        Assert.False(sound.IsOpen);
    }
}
