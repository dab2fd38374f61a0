/*
 * Checks the play time limit from the stored minutes to the sleeping train, in simulated time at
 * 60 frames a second. The longest test stores a limit, plays with PlayUntil until PlayTime reports
 * it used up, follows the train to its next depot and wakes it through Gate. The others cover play
 * without a limit, the stored numbers that count as one, and the panel at home where it is chosen.
 * The limit is kept in PlayerPrefs under PlayTime.Key, so a test that needs one writes it after
 * creating the host and before the code that reads it.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using Whistlestop.GameTests.Flow;
using Whistlestop.GameTests.Scenario;

namespace Whistlestop.GameTests.Play;

public class PlayTimerTests
{
    /// <summary>
    /// Matches the source by the name of the music track, so voice and effects are passed over, and
    /// takes the latest Play call as the music now sounding.
    /// </summary>
    private static string? LastMusic(HeadlessHost host) =>
        host.Audio.Calls.LastOrDefault(c => c.Kind == AudioCallKind.Play && c.Source == nameof(Speaker.Track.Music)).Clip;

    /// <summary>
    /// Plays as a child would (every stop answered once the picture has come to rest) until the condition holds; false
    /// after the frames run out.
    /// </summary>
    private static bool PlayUntil(MeadowPlayer player, Func<bool> condition, int frames)
    {
        // Each pass either answers a stop or steps on. The condition is read before each pass and
        // once more after the last, so one that comes true on the final pass still counts.
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            if (!player.Train.trainMove && player.Train.StandsStill) player.Answer();
            else player.Step();
        }
        return condition();
    }

    [Fact]
    public void When_the_time_is_up_the_train_plays_its_round_out_sleeps_at_the_depot_and_wakes_only_through_the_gate()
    {
        using var host = new HeadlessHost();
        Rng.Seed(4);
        PlayerPrefs.SetInt(PlayTime.Key, 10);
        var player = GameSceneFixture.Start(host);
        var timer = Component.FindObjectOfType<PlayTimer>()!;
        var depots = new List<Node>();
        // Collects the depot of each delivery, so that the count before and after the time runs
        // out tells how many depots the train reached in between.
        player.Train.Delivering += d => depots.Add(d);

        // Ten simulated minutes of play, and not a frame less.
        Assert.True(PlayUntil(player, () => PlayTime.Current.IsUp, 11 * 60 * 60));
        Assert.InRange(host.World.Clock.Now, 600.0, 601.0);
        // Time being up and the train being asleep are separate states; the first must not bring
        // the second about in the middle of a round.
        Assert.False(timer.IsAsleep);
        int depotsBefore = depots.Count;

        // The round goes on: the train stops only where the level stops it, and falls asleep at the next depot.
        Assert.True(PlayUntil(player, () => timer.IsAsleep, 10 * 60 * 60));
        Assert.Equal(depotsBefore + 1, depots.Count);
        Assert.Equal(Node.Type.Depot, depots[^1].type);
        Assert.Contains(host.Log.Entries, e => e.Text == $"The play time is up: the train sleeps at depot {depots[^1].Id}.");
        host.Step();
        Assert.False(player.Train.trainMove);
        Assert.Equal("lullaby", LastMusic(host));
        Assert.True(timer.sleep!.ActiveSelf);
        host.StepSeconds(PlayTimer.DimSeconds);
        Assert.Equal(PlayTimer.DimAlpha, timer.dim!.Color.A, 3);

        // Nothing a child does wakes it: taps all over the screen, on the train, on the home button's corner.
        var standing = player.Train.Locomotive.Transform.Position;
        // Seven columns from 100 to 1180 and five rows from 100 to 700 make 35 taps spread over
        // the 1280 × 720 window.
        for (int x = 100; x < 1280; x += 180)
            for (int y = 100; y < 720; y += 150)
            {
                host.MoveMouse(new Vector2(x, y));
                host.Click();
            }
        host.ClickWorld(new Vector2(standing.X, standing.Y));
        host.StepSeconds(60f);
        Assert.True(timer.IsAsleep);
        Assert.False(player.Train.trainMove);
        Assert.Equal(standing, player.Train.Locomotive.Transform.Position);
        Assert.Equal(Scenes.Game, SceneManager.ActiveScene.Name);

        // The grown-ups' button asks the gate; a wrong answer leaves the train asleep.
        Gate.Click(host, timer.grownUps!);
        Assert.True(Gate.IsOpen);
        Gate.Miss(host);
        Assert.False(Gate.IsOpen);
        Assert.True(timer.IsAsleep);
        Gate.Click(host, timer.grownUps!);
        var corner = timer.grownUps!.ScreenRect;
        // The rectangle holds left, top, width and height, with Y counted downwards, so these
        // bounds put the button wholly inside the window and in its lower right corner.
        Assert.True(corner.X + corner.Z <= 1280 && corner.Y + corner.W <= 720 && corner.X > 900 && corner.Y > 550, $"{corner}");
        Gate.Pass(host);

        Assert.False(timer.IsAsleep);
        Assert.False(timer.sleep.ActiveSelf);
        // Waking starts the count afresh; the tenth of a second leaves room for frames that ran
        // while the gate was passed.
        Assert.InRange(PlayTime.Current.Played, 0f, 0.1f);
        Assert.Equal("game", LastMusic(host));
        host.StepSeconds(1f);
        Assert.True(player.Train.trainMove);
        Assert.NotEqual(standing, player.Train.Locomotive.Transform.Position);
        Assert.Empty(host.Problems);
    }

    [Fact]
    public void Without_a_limit_the_train_never_sleeps()
    {
        using var host = new HeadlessHost();
        Rng.Seed(4);
        var player = GameSceneFixture.Start(host);
        var timer = Component.FindObjectOfType<PlayTimer>()!;

        // 35 minutes is longer than the longest limit of 30, so any limit wrongly in force would
        // have shown itself. The count of rounds proves that the train was really running all that
        // time.
        Assert.False(PlayUntil(player, () => timer.IsAsleep, 35 * 60 * 60));
        Assert.False(PlayTime.Current.IsUp);
        Assert.True(player.Rounds > 3);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 10)]
    [InlineData(20, 20)]
    [InlineData(30, 30)]
    [InlineData(15, 0)]
    [InlineData(-10, 0)]
    public void Only_the_four_choices_count_as_a_limit_and_a_new_choice_counts_from_then(int stored, int minutes)
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetInt(PlayTime.Key, stored);
        Assert.Equal(minutes, PlayTime.Minutes);
        var time = PlayTime.Current;
        // 45 minutes exceeds every choice, so IsUp now depends only on whether the stored number
        // counts as a limit: 15 and -10 are read as 0, and the time never runs out.
        time.Add(45 * 60f);
        Assert.Equal(minutes > 0, time.IsUp);

        // Choosing stores the limit and sets the played time back to zero, so the 45 minutes
        // already added no longer count. The 25 that follows is not one of the choices and leaves
        // the stored 30 alone.
        time.Choose(30);
        Assert.Equal((30, 0f, false), (PlayerPrefs.GetInt(PlayTime.Key), time.Played, time.IsUp));
        time.Choose(25);
        Assert.Equal(30, PlayerPrefs.GetInt(PlayTime.Key));
    }

    [Fact]
    public void The_parents_button_at_home_opens_the_play_time_choices_through_the_gate_and_keeps_the_choice()
    {
        using var host = HomeStart.Open();
        var parents = Component.FindObjectOfType<ParentsPanel>()!;
        var corner = parents.GetComponent<UIButton>()!;

        Gate.Click(host, corner);
        Assert.False(parents.IsOpen);
        Gate.Pass(host);
        Assert.True(parents.IsOpen);
        Gate.Click(host, parents.choices[2]);
        Assert.Equal(20, PlayerPrefs.GetInt(PlayTime.Key));
        host.Step();
        var faces = parents.choices.Select(c => c.GetComponent<UIImage>()!.Color).ToArray();
        // The count includes the first face itself. Three faces share its colour and the third one
        // differs, so the 20-minute choice is the one marked.
        Assert.Equal(3, faces.Count(f => f == faces[0]));
        Assert.NotEqual(faces[0], faces[2]);

        // A tap beside the card closes it, as does Escape the next time.
        host.MoveMouse(new Vector2(20, 700));
        host.Click();
        Assert.False(parents.IsOpen);
        Gate.Click(host, corner);
        Gate.Pass(host);
        // The key press takes effect in the frame that follows, so the panel is looked at only
        // after a step.
        World.Current.Input.PressKey(Key.Escape);
        host.Step();
        Assert.False(parents.IsOpen);
        // That Escape closed only the panel: the question whether to leave stays shut.
        Assert.False(Component.FindObjectOfType<QuitQuestion>()!.IsOpen);
        Assert.Equal(20, PlayTime.Minutes);
        Assert.Empty(host.Problems);
    }
}
