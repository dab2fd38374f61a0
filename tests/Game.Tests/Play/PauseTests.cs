/*
 * Takes the focus away from a running game and checks that train, engine sound, timers and clock
 * all stand still, then go on from the same values. The values are noted before the focus goes and
 * compared after 120 frames without it.
 */
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Play;

public class PauseTests
{
    [Fact]
    public void Losing_the_focus_holds_the_train_its_sounds_and_timers_and_getting_it_back_goes_on_from_there()
    {
        using var host = new HeadlessHost();
        var player = GameSceneFixture.Start(host);
        host.Step(30);
        var train = player.Train;
        Assert.True(train.trainMove);
        int step = train.step;
        var engine = new List<AudioSource>();
        Component.FindObjectsOfType(engine);
        var engineSource = engine.First(s => s.GetComponent<Game.Track>()?.track == Speaker.Track.Engine);
        float heard = engineSource.Position;
        int timed = 0;
        // Due after 0.2 seconds, 12 frames at 60 a second: the 120 held frames would set it off if
        // they counted, and the 16 after the focus returns are enough.
        train.Invoke(() => timed++, 0.2f);
        int calls = host.Audio.Calls.Count;
        double clock = Time.Now;

        host.SetFocus(false);
        host.Step(120);

        Assert.Equal(step, train.step);
        Assert.Equal(heard, engineSource.Position);
        Assert.Equal(0, timed);
        Assert.Equal(clock, Time.Now);
        // Only the pause itself reached the sound device.
        Assert.Equal(AudioCallKind.Pause, Assert.Single(host.Audio.Calls.Skip(calls)).Kind);

        host.SetFocus(true);
        Assert.Equal(AudioCallKind.Resume, host.Audio.Calls[^1].Kind);
        host.Step();
        // One step moves the train by one speed: the held frames are not made up for.
        Assert.Equal(step + train.speed, train.step);
        Assert.True(engineSource.Position > heard);
        host.Step(15);
        Assert.Equal(1, timed);
    }
}
