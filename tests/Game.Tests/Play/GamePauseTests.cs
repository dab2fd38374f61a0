/*
 * Checks that a pause freezes the running game and that resuming goes on from the same point,
 * driven by the pad's Start button, the P key and taps. Each test starts the real game scene in a
 * headless host and lets the train run. It then compares values read just after pausing with the
 * same values some frames later.
 */
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Play;

public class GamePauseTests
{
    [Fact]
    public void Start_holds_the_train_the_camera_the_engine_and_the_play_timer_and_Start_again_goes_on_from_there()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetInt(PlayTime.Key, 10);
        var player = GameSceneFixture.Start(host);
        host.ConnectPad(true);
        // Half a second of play at 60 frames a second gets the train, sound and camera going, so
        // that standing still later means something.
        host.Step(30);
        var train = player.Train;
        var pause = Component.FindObjectOfType<GamePause>()!;
        var engine = new List<AudioSource>();
        Component.FindObjectsOfType(engine);
        var engineSource = engine.First(s => s.GetComponent<Game.Track>()?.track == Speaker.Track.Engine);
        var camera = Camera.Main!.Transform;

        host.PressPad(PadButton.Start);
        Assert.True(pause.IsPaused);
        Assert.True(pause.card!.ActiveSelf);
        // The values are read after the press, so whatever the press itself runs is not counted as
        // movement during the pause. The comparisons below are exact: even a tiny drift over the
        // 300 frames fails.
        int step = train.step;
        float played = PlayTime.Current.Played;
        float heard = engineSource.Position;
        var seen = camera.Position;
        host.Step(300);

        Assert.Equal(step, train.step);
        Assert.Equal(played, PlayTime.Current.Played);
        Assert.Equal(heard, engineSource.Position);
        Assert.Equal(seen, camera.Position);

        host.PressPad(PadButton.Start);
        Assert.False(pause.IsPaused);
        Assert.False(pause.card.ActiveSelf);
        host.Step(30);
        Assert.True(train.step > step);
        Assert.True(PlayTime.Current.Played > played);
        // Only a difference is asked for, not a larger value, so a playback position that has
        // wrapped round to the start passes too.
        Assert.True(engineSource.Position != heard);
        Assert.NotEqual(seen, camera.Position);
    }

    [Fact]
    public void P_pauses_and_a_tap_on_the_play_picture_resumes_while_a_tap_beside_it_does_not()
    {
        using var host = new HeadlessHost();
        var player = GameSceneFixture.Start(host);
        host.Step(30);
        var pause = Component.FindObjectOfType<GamePause>()!;
        host.PressKey(Key.P);
        Assert.True(pause.IsPaused);
        int step = player.Train.step;

        // Beside the picture the dim takes the tap: nothing behind it is reached and the pause stays.
        host.MoveMouse(new System.Numerics.Vector2(Screen.Width * 0.1f, Screen.Height * 0.9f));
        host.Click();
        Assert.True(pause.IsPaused);
        Assert.Equal(step, player.Train.step);

        host.MoveMouse(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f));
        host.Click();
        Assert.False(pause.IsPaused);
        host.Step(5);
        Assert.True(player.Train.step > step);
    }
}
