/*
 * Follows the Director from a press on the home scene's play button into the next scene. HomeThen
 * registers the home scene at index 0 and a bare scene after it, so loading index 0 always starts
 * at home. The first test counts audio stops and fade events through listeners added along the
 * way, and the second reloads the home scene to see which director survives.
 */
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
        // The check on SI alone would miss a second director that stayed alive without taking over
        // SI.
        Assert.Single(all);
    }
}
