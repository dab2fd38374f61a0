using System.Numerics;
using Game;
using Whistlestop.Engine;
using static Whistlestop.GameTests.Flow.HomeStart;

namespace Whistlestop.GameTests.Play;

public class WayHomeTests
{
    private static void ClickUI(HeadlessHost host, GameObject target)
    {
        var r = target.GetComponent<UIImage>()!.ScreenRect;
        // ScreenRect counts Y down from the top while the mouse counts it up from the bottom,
        // hence the flip. A 64 by 64 rect at (20, 20) on a screen 1000 high is clicked at (52,
        // 948).
        host.MoveMouse(new Vector2(r.X + r.Z / 2f, Screen.Height - (r.Y + r.W / 2f)));
        host.Click();
    }

    private static void Press(HeadlessHost host, Key key)
    {
        host.World.Input.PressKey(key);
        host.Step();
    }

    private static GameObject Named(string name)
    {
        var all = new List<UIImage>();
        Component.FindObjectsOfType(all);
        // Single throws when no image or more than one has the name, so a duplicate fails here
        // instead of clicking the wrong one.
        return all.Single(i => i.GameObject.Name == name).GameObject;
    }

    /// <summary>From the home scene into the game, until the train has set off.</summary>
    private static Train Play(HeadlessHost host)
    {
        host.ClickWorld(WorldOf(PlayButton));
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Game, 600));
        var train = Component.FindObjectOfType<Train>()!;
        // The scene's name changes before the train departs, so this second wait keeps callers
        // from acting during the start.
        Assert.True(host.StepUntil(() => train.trainMove, 600));
        return train;
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void The_home_button_and_Escape_fade_back_home_and_the_game_can_be_played_again(string way)
    {
        using var host = Open();
        Speaker.SI!.SetLevel(Speaker.Track.Music, 2);
        Play(host);
        var home = Named("Home button");
        var rect = home.GetComponent<UIImage>()!.ScreenRect;
        // Top-left, at least 64 pixels, well away from the bottom edge.
        Assert.True(rect.X < 60 && rect.Y < 60 && rect.Z >= 64 && rect.W >= 64, $"{rect}");

        if (way == "button") ClickUI(host, home);
        else Press(host, Key.Escape);

        // The game scene fades to black first, then the home scene loads and fades in.
        Assert.Equal(Scenes.Game, SceneManager.ActiveScene.Name);
        // The overlay has to be fetched while the game scene is still active, as it is this
        // scene's fade that is measured.
        var overlay = Component.FindObjectOfType<Brimvale.Transition>()!.GetComponentInChildren<UIImage>()!;
        host.Step(5);
        Assert.True(overlay.Color.A > 0.1f);
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Home, 600));
        Assert.False(Speaker.SI!.IsPlaying(Speaker.Track.Engine));
        host.Step();
        // Fetched anew, since the scene has changed since the first lookup. One step after loading
        // it must still be mostly opaque, or the home scene would pop in without a fade.
        var homeOverlay = Component.FindObjectOfType<Brimvale.Transition>()!.GetComponentInChildren<UIImage>()!;
        Assert.True(homeOverlay.Color.A > 0.5f);
        Assert.True(host.StepUntil(() => homeOverlay.Color.A == 0f, 600));
        Assert.False(Director.SI!.IsReturning);

        // One mixer and one director all along; the levels the player set are still there.
        Assert.Equal(2, Speaker.SI!.Levels.Music);
        // A second full run catches state left over from the return, which a check of the home
        // scene alone would miss.
        Play(host);
        Assert.Equal(2, Speaker.SI!.Levels.Music);
        Assert.Empty(host.Problems);
    }

    [Fact]
    public void Escape_at_home_asks_in_pictures_before_the_app_closes()
    {
        using var host = Open();
        var question = Component.FindObjectOfType<QuitQuestion>()!;
        Assert.False(question.IsOpen);

        Press(host, Key.Escape);
        Assert.True(question.IsOpen);
        // While it asks, the play button behind it cannot be pressed.
        host.ClickWorld(WorldOf(PlayButton));
        // Sixty frames give a wrongly accepted click time to start a scene change before the scene
        // is checked.
        host.Step(60);
        Assert.Equal(Scenes.Home, SceneManager.ActiveScene.Name);

        Press(host, Key.Escape);
        Assert.False(question.IsOpen);
        Assert.False(host.World.QuitRequested);

        Press(host, Key.Escape);
        ClickUI(host, question.stay!.GameObject);
        Assert.False(question.IsOpen);
        Assert.False(host.World.QuitRequested);

        Press(host, Key.Escape);
        ClickUI(host, question.leave!.GameObject);
        Assert.True(host.World.QuitRequested);
    }

    [Fact]
    public void Escape_closes_the_topmost_panel_first_and_asks_only_when_none_is_open()
    {
        // A portal address where nothing answers: the token request fails at once and the menu button then works.
        var settings = new Brimvale.Data.AppSettings
        {
            Uuid = "{0c8e2f4a-1b3d-4c5e-9f7a-8b6c4d2e0f1a}",
            NetworkServices = Brimvale.Tumbi.NetworkServicesStatus.ENABLED,
            ServerMobile = Brimvale.Network.RestAPI.TargetServer.TEST,
            GameVersion = "1.0",
            Endpoints = new Brimvale.Data.Endpoints("http://127.0.0.1:1/rest/{0}/amfJson", "http://127.0.0.1:1/rest/{0}/amfJson", "//127.0.0.1:1/rest/{0}/amfJson", "//127.0.0.1:1/rest/{0}/amfJson"),
        };
        using var host = Open(settings: settings);
        var menu = Brimvale.Settings.Settings.instance!;
        // The refusal comes over a real socket, after the stored login is read on the credential store's worker: wait
        // for it in real time, not in frames, with room for a machine busy with other tests.
        var end = DateTime.UtcNow.AddSeconds(60);
        while (menu.Buttons != Brimvale.Settings.Settings.StatusButtons.ENABLED && DateTime.UtcNow < end)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(Brimvale.Settings.Settings.StatusButtons.ENABLED, menu.Buttons);
        var question = Component.FindObjectOfType<QuitQuestion>()!;
        var sound = Component.FindObjectOfType<SoundPanel>()!;

        menu.ButtonMenuHandler_Inspector();
        Assert.Equal(Brimvale.Settings.Settings.StatusMenu.OPENED, menu.Menu);
        Press(host, Key.Escape);
        Assert.Equal(Brimvale.Settings.Settings.StatusMenu.CLOSED, menu.Menu);
        Assert.False(question.IsOpen);

        // The sound panel opens through the parents' gate.
        sound.Toggle();
        Flow.Gate.Pass(host);
        Assert.True(sound.IsOpen);
        Press(host, Key.Escape);
        Assert.False(sound.IsOpen);
        Assert.False(question.IsOpen);

        // Both open: the settings panel is drawn over the sound panel and goes first.
        sound.Toggle();
        Flow.Gate.Pass(host);
        menu.ButtonMenuHandler_Inspector();
        Press(host, Key.Escape);
        Assert.Equal((Brimvale.Settings.Settings.StatusMenu.CLOSED, true, false), (menu.Menu, sound.IsOpen, question.IsOpen));
        Press(host, Key.Escape);
        Assert.Equal((false, false), (sound.IsOpen, question.IsOpen));

        Press(host, Key.Escape);
        Assert.True(question.IsOpen);
        Press(host, Key.Escape);
        Assert.False(question.IsOpen);
        Assert.False(host.World.QuitRequested);
    }
}
