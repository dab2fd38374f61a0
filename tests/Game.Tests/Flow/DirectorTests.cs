using Brimvale;
using Game;
using Whistlestop.Engine;
using static Whistlestop.GameTests.Flow.HomeStart;

namespace Whistlestop.GameTests.Flow;

public class DirectorTests
{
    /// <summary>The real home scene, followed by a bare scene of the given name with its own fade overlay.</summary>
    private static HeadlessHost HomeThen(string nextScene)
    {
        var host = new HeadlessHost();
        host.Scene("Home", HomeScene.Build);
        host.Scene(nextScene, () =>
        {
            SceneKit.AddCamera(Color.White);
            SceneKit.AddTransition();
        });
        SceneManager.LoadScene(0);
        host.Step();
        return host;
    }

    [Theory]
    [InlineData("Game", true)]
    [InlineData("Meadow Game 2", true)]
    [InlineData("game", false)]
    [InlineData("Meadow", false)]
    public void Only_a_scene_named_with_Game_is_faded_in(string name, bool fadesIn)
    {
        using var host = HomeThen(name);
        // Counts the stops logged in the very frame the fade to black completes. The word "or"
        // joins two patterns, so the kind and frame conditions hold for both sources, and one stop
        // each for music and voice gives 2.
        int musicAndVoiceStops = 0;
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, _ =>
        {
            // The director was added before this listener, so it has already stopped both channels.
            foreach (var c in host.Audio.Calls)
                if (c.Kind == AudioCallKind.Stop && c.Frame == Time.FrameCount && c.Source is "Music" or "Voice") musicAndVoiceStops++;
        });
        UIImage? overlay = null;
        // No real alpha is negative, so a load handler that never ran cannot pass for a clear or a
        // black overlay.
        float alphaAtLoad = -1f;
        int fadeOuts = 0;
        // Runs after the director's own handler, before the new scene's first frame.
        SceneManager.SceneLoaded += _ =>
        {
            overlay = Component.FindObjectOfType<Transition>()!.GetComponentInChildren<UIImage>()!;
            alphaAtLoad = overlay.Color.A;
            TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, _ => fadeOuts++);
        };
        host.MoveMouseToWorld(WorldOf(PlayButton));
        host.Click();

        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == name, 120));
        Assert.Equal(2, musicAndVoiceStops);
        // A scene whose name contains "Game", with that capital, starts under a full overlay;
        // "game" and "Meadow" start clear.
        Assert.Equal(fadesIn ? 1f : 0f, alphaAtLoad);

        // One second is enough for the overlay to clear. It ends at 0 in each row, so the event
        // count is what shows whether a fade ran.
        host.StepSeconds(1f);
        Assert.NotNull(overlay);
        Assert.Equal(0f, overlay.Color.A);
        Assert.Equal(fadesIn ? 1 : 0, fadeOuts);
        Assert.Empty(host.Problems.Select(p => p.Text));
    }

    [Fact]
    public void A_second_director_gives_way_to_the_first()
    {
        using var host = HomeThen("Game");
        var first = Director.SI;

        SceneManager.LoadScene(0);
        host.Step(2);

        Assert.NotNull(first);
        Assert.Same(first, Director.SI);
        var all = new List<Director>();
        Component.FindObjectsOfType(all);
        Assert.Single(all);
    }
    /// <summary>
    /// Back from the game, the frame that builds the home scene shows it wholly black (a host paints only the fade
    /// beside the build); the fade clears from the next frame on, in its full 33 steps, and announces its end once.
    /// </summary>
    [Fact]
    public void The_home_scene_is_built_under_its_fade_wholly_black_and_then_fades_in_whole()
    {
        using var host = HomeThen("Game");
        host.MoveMouseToWorld(WorldOf(PlayButton));
        host.Click();
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == "Game", 120));
        host.StepSeconds(1f);

        Director.SI!.ReturnHome();
        int fadeOuts = 0;
        SceneManager.SceneLoaded += _ => TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, _ => fadeOuts++);
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Home, 240));

        var overlay = Component.FindObjectOfType<Transition>()!.GetComponentInChildren<UIImage>()!;
        Assert.Equal(1f, overlay.Color.A);
        Assert.Same(overlay, ScreenCover.Find(host.World, Screen.Width, Screen.Height));

        var alphas = new List<float>();
        for (int i = 0; i < 40 && (alphas.Count == 0 || alphas[^1] > 0f); i++)
        {
            host.Step();
            alphas.Add(overlay.Color.A);
        }
        Assert.Equal(33, alphas.Count);
        Assert.Equal(0.97f, alphas[0], 3);
        Assert.Null(ScreenCover.Find(host.World, Screen.Width, Screen.Height));
        Assert.Equal(alphas.OrderByDescending(a => a), alphas);
        host.StepSeconds(0.5f);
        Assert.Equal(1, fadeOuts);
        Assert.Empty(host.Problems.Select(p => p.Text));
    }
}
