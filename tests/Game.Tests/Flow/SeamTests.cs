/*
 * Plays the way from the intro through home into the game as one continuous run, to check the
 * joints between scenes. Listeners record the frames in which fades end, and a SceneLoaded handler
 * picks up the train as the game scene appears. The test then steps frame by frame, holding the
 * locomotive to its place until the overlay has cleared.
 */
using System.Numerics;
using Brimvale;
using Game;
using Whistlestop.Engine;
using static Whistlestop.GameTests.Flow.HomeStart;

namespace Whistlestop.GameTests.Flow;

public class SeamTests
{
    [Fact]
    public void From_the_intro_one_press_leads_to_a_train_that_sets_off_as_the_fade_in_ends()
    {
        using var host = new HeadlessHost();
        Scenes.Register(host.World.Scenes);
        SceneManager.LoadScene(0);
        host.Step();
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Home, 600));
        host.Step();

        // Counting starts once home is reached, so a fade on the way out of the intro is not
        // included.
        int fadesToBlack = 0;
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, _ => fadesToBlack++);
        Train? train = null;
        // Stays at -1 until the fade-out event; the loop below runs while it is negative.
        long setOffFrame = -1;
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.Name != Scenes.Game) return;
            train = Component.FindObjectOfType<Train>();
            // Added after the director's own listener, so this one runs once Go() has been called.
            TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, _ =>
            {
                Assert.True(train!.trainMove);
                setOffFrame = Time.FrameCount;
            });
        };

        var button = WorldOf(PlayButton);
        host.MoveMouseToWorld(button);
        host.Click();
        // The second click must start neither another fade nor another click sound, as the counts
        // at the end verify.
        host.Click();
        Assert.True(host.StepUntil(() => train != null, 120));

        // Standing still under the fading overlay, the locomotive keeps its place until the fade-in is announced.
        var locomotive = train!.Locomotive.Transform;
        var standing = locomotive.Position;
        // The event is raised inside Step, so the checks run before each step and the loop ends as
        // soon as the frame is recorded. After 600 frames without the event it gives up, and the
        // check after it fails.
        for (int frame = 0; setOffFrame < 0 && frame < 600; frame++)
        {
            Assert.False(train.trainMove);
            Assert.Equal(standing, locomotive.Position);
            host.Step();
        }
        Assert.True(setOffFrame > 0);
        // In the frame of the event the train has been told to go but has not moved yet; its first
        // movement comes with the next step.
        Assert.Equal(standing, locomotive.Position);
        host.Step();
        Assert.NotEqual(standing, locomotive.Position);

        Assert.Equal(1, fadesToBlack);
        Assert.Equal(1, CallsOf(host, AudioCallKind.OneShot, "click"));
        var engine = Assert.Single(host.Audio.Calls, c => c.Source == "Engine" && c.Kind == AudioCallKind.Play);
        Assert.Equal(setOffFrame, engine.Frame);
        Assert.Empty(host.Problems.Select(p => p.Text));
    }
}
