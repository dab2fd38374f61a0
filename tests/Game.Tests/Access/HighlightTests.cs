using System.Numerics;
using Game;
using Whistlestop.Engine;
using Whistlestop.GameTests.Flow;
using Whistlestop.GameTests.Play;
using Whistlestop.GameTests.Scenario;
using Group = Game.Highlight.Group;

namespace Whistlestop.GameTests.Access;

/// <summary>The highlight that lets a child play with keys, a gamepad or one switch instead of pointing.</summary>
public class HighlightTests
{
    private static Highlight TheHighlight => Component.FindObjectOfType<Highlight>()!;

    private static string Name(Highlight.Target t) => t.Group is Group.Card or Group.Button ? t.Object.Name : t.Group.ToString();

    /// <summary>The screen, reached in a fresh host, and its highlight; the host is the caller's to dispose.</summary>
    private static (HeadlessHost Host, MeadowPlayer? Player) Reach(string screen)
    {
        if (screen is "home" or "quit question")
        {
            var home = HomeStart.Open();
            home.Step(3);
            if (screen == "quit question") home.PressKey(Key.Escape);
            home.Step();
            return (home, null);
        }
        var host = new HeadlessHost();
        Rng.Seed(3);
        var player = GameSceneFixture.Start(host);
        host.Step(2);
        if (screen == "junction") Assert.True(player.RunUntilStopped());
        if (screen is "station" or "station, an item lifted")
        {
            var station = GameSceneFixture.RunToStation(player);
            if (screen == "station, an item lifted")
                host.ClickWorld(HomeStart.WorldOf(MeadowPlayer.ItemAt(station, player.Cargo.CurrentCollectible(station)!)));
        }
        host.Step();
        return (host, player);
    }

    public static TheoryData<string, string[]> Orders => new()
    {
        { "home", ["Play meadow", "Play harbour", "Play snow", "Sound button", "Sound levels button", "Parents button", "MenuButton"] },
        { "quit question", ["Leave", "Stay"] },
        { "running", ["Home button", "Sound button"] },
        { "junction", ["Sign", "Sign", "Sign", "Home button", "Sound button"] },
        { "station", ["Cargo", "Cargo", "Cargo", "Cargo", "Cargo", "Cargo", "Semaphore", "Home button", "Sound button"] },
        { "station, an item lifted", ["Cargo", "Cargo", "Cargo", "Cargo", "Cargo", "Cargo", "Wagon", "Wagon", "Semaphore", "Home button", "Sound button"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_highlight_visits_what_each_screen_offers_in_reading_order(string screen, string[] order)
    {
        var (host, _) = Reach(screen);
        using var owned = host;
        var targets = TheHighlight.Targets;
        Assert.Equal(order, targets.Select(Name));
        // Within a kind: row by row from the top, and from the left within a row.
        for (int i = 1; i < targets.Count; i++)
        {
            if (targets[i].Group != targets[i - 1].Group) continue;
            var (a, b) = (targets[i - 1].Centre, targets[i].Centre);
            bool sameRow = MathF.Abs(a.Y - b.Y) <= MathF.Min(targets[i].Radius, targets[i - 1].Radius);
            Assert.True(sameRow ? a.X < b.X : a.Y > b.Y, $"{screen}: target {i} comes before target {i - 1} in reading order");
        }
        // Everything listed can be tapped where the ring is: it lies on the screen.
        Assert.All(targets, t => Assert.InRange(t.Centre.X, 0f, Screen.Width));
    }

    [Fact]
    public void Keys_show_the_ring_move_it_both_ways_tap_with_Enter_and_a_mouse_move_hides_it()
    {
        using var host = HomeStart.Open();
        host.Step(3);
        var highlight = TheHighlight;
        Assert.False(highlight.Shown);
        Assert.False(highlight.edge!.Enabled);

        // The first press only shows the ring, on the first card.
        host.PressKey(Key.Right);
        Assert.True(highlight.Shown && highlight.ring!.Enabled && highlight.edge.Enabled);
        Assert.Equal("Play meadow", highlight.Current!.Name);
        host.PressKey(Key.Tab);
        host.PressKey(Key.Right);
        Assert.Equal("Play snow", highlight.Current!.Name);
        host.World.Input.SetKeyHeld(Key.Shift, true);
        host.PressKey(Key.Tab);
        host.World.Input.SetKeyHeld(Key.Shift, false);
        host.Step();
        Assert.Equal("Play harbour", highlight.Current!.Name);
        // Back from the first target goes round to the last.
        host.PressKey(Key.Left);
        host.PressKey(Key.Up);
        Assert.Equal("MenuButton", highlight.Current!.Name);

        host.MoveMouse(new Vector2(20f, 20f));
        host.Step();
        Assert.False(highlight.Shown);
        Assert.False(highlight.ring!.Enabled);

        // Shown again where it was; Enter on the harbour card starts that level.
        host.PressKey(Key.Down);
        Assert.Equal("MenuButton", highlight.Current!.Name);
        host.PressKey(Key.Right);
        host.PressKey(Key.Right);
        Assert.Equal("Play harbour", highlight.Current!.Name);
        host.PressKey(Key.Enter);
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Game, 600));
        Assert.Equal("harbour", LevelChoice.Current);
    }

    [Fact]
    public void At_a_station_Enter_lifts_the_item_the_ring_goes_on_to_the_wagon_and_Enter_loads_it_then_the_semaphore_sends_the_train()
    {
        var (host, player) = Reach("station");
        using var owned = host;
        var highlight = TheHighlight;
        var station = player!.Train.nextNode;
        var wanted = MeadowPlayer.ItemAt(station, player.Cargo.CurrentCollectible(station)!);
        int free = player.Train.FreeSlots;
        host.PressKey(Key.Space);
        for (int i = 0; i < 12 && highlight.Current != wanted.GameObject; i++) host.PressKey(Key.Tab);
        Assert.Same(wanted.GameObject, highlight.Current);

        host.PressKey(Key.Enter);
        host.Step(3);
        Assert.True(wanted.IsLifted);
        Assert.Equal(Group.Wagon, highlight.Targets.Single(t => t.Object == highlight.Current).Group);
        var wagon = highlight.Current!.GetComponent<Wagon>()!;

        host.PressKey(Key.Enter);
        host.Step(3);
        Assert.False(wagon.Empty);
        Assert.Same(wagon.Transform, wanted.Transform.Parent);
        Assert.Equal(free - 1, player.Train.FreeSlots);

        while (highlight.Targets.Single(t => t.Object == highlight.Current).Group != Group.Semaphore) host.PressKey(Key.Right);
        host.PressKey(Key.Enter);
        host.Step(2);
        Assert.True(player.Train.trainMove);
    }

    [Fact]
    public void The_gamepad_moves_the_ring_A_taps_and_B_goes_home_and_a_pad_plugged_in_later_is_heard()
    {
        using var host = HomeStart.Open();
        host.Step(3);
        var highlight = TheHighlight;
        // Not plugged in yet: its buttons are not there to press. Plugged in while the game runs, it is.
        host.ConnectPad(true);
        host.PressPad(PadButton.Right);
        Assert.True(highlight.Shown);
        host.PressPad(PadButton.Right);
        host.PressPad(PadButton.Down);
        host.PressPad(PadButton.Up);
        Assert.Equal("Play harbour", highlight.Current!.Name);
        host.PressPad(PadButton.Left);
        Assert.Equal("Play meadow", highlight.Current!.Name);
        host.PressPad(PadButton.A);
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Game, 600));
        var train = Component.FindObjectOfType<Train>()!;
        Assert.True(host.StepUntil(() => train.trainMove, 600));

        // At the first stop with signs the ring is on the first of them; A sends the train along it.
        highlight = TheHighlight;
        Assert.True(host.StepUntil(() => !train.trainMove && train.StandsStill && highlight.Targets.Any(t => t.Group == Group.Sign), 6000));
        host.PressPad(PadButton.Left);
        host.PressPad(PadButton.Right);
        var sign = highlight.Current!.GetComponent<Sign>()!;
        host.PressPad(PadButton.A);
        host.Step(2);
        Assert.True(train.trainMove);
        Assert.False(sign.IsShown);

        host.PressPad(PadButton.B);
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Home, 600));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void Switch_scanning_steps_at_the_chosen_pace_and_any_press_taps_what_is_highlighted(float pace)
    {
        using var host = HomeStart.Open();
        Scanning.Enabled = true;
        Scanning.Pace = pace;
        host.Step(2);
        var highlight = TheHighlight;
        Assert.True(highlight.Shown);
        var names = new List<string>();
        var last = highlight.Current;
        int frames = 0, steps = 0;
        var stepFrames = new List<int>();
        while (steps < 3)
        {
            host.Step();
            frames++;
            if (highlight.Current == last) continue;
            last = highlight.Current;
            names.Add(last!.Name);
            stepFrames.Add(frames);
            steps++;
        }
        Assert.Equal(["Play harbour", "Play snow", "Sound button"], names);
        // One step per pace, to the frame.
        int perStep = (int)MathF.Round(pace / HeadlessHost.FrameSeconds);
        Assert.All(stepFrames.Zip(stepFrames.Skip(1), (a, b) => b - a), d => Assert.InRange(d, perStep - 1, perStep + 1));

        // Back on the snow card, a mouse click somewhere else is the switch: it taps the card, not where it points.
        while (highlight.Current!.Name != "Play snow") host.Step();
        var cards = new List<LevelCard>();
        Component.FindObjectsOfType(cards);
        host.MoveMouseToWorld(HomeStart.WorldOf(cards.First(c => c.level == "meadow")));
        host.Click();
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Game, 600));
        Assert.Equal("snow", LevelChoice.Current);
    }

    [Fact]
    public void With_scanning_a_load_takes_two_scans_the_item_then_the_wagon()
    {
        var (host, player) = Reach("station");
        using var owned = host;
        Scanning.Enabled = true;
        Scanning.Pace = 1f;
        var highlight = TheHighlight;
        var station = player!.Train.nextNode;
        var wanted = MeadowPlayer.ItemAt(station, player.Cargo.CurrentCollectible(station)!);
        Assert.True(host.StepUntil(() => highlight.Current == wanted.GameObject, 60 * 12));
        host.PressKey(Key.X);
        host.Step(3);
        Assert.True(wanted.IsLifted);
        // The ring went on to the wagons; the first press on one loads it.
        var wagon = highlight.Current!.GetComponent<Wagon>();
        Assert.NotNull(wagon);
        host.PressPad(PadButton.Y);
        host.Step(3);
        Assert.Same(wagon.Transform, wanted.Transform.Parent);
        Assert.False(wagon.Empty);
    }
}

public class ScanningSettingTests
{
    private static void ClickUI(HeadlessHost host, string name)
    {
        var all = new List<UIButton>();
        Component.FindObjectsOfType(all);
        var r = all.Single(b => b.GameObject.Name == name).ScreenRect;
        host.MoveMouse(new Vector2(r.X + r.Z / 2f, Screen.Height - (r.Y + r.W / 2f)));
        host.Click();
    }

    [Fact]
    public void The_parents_panel_sets_the_pace_and_while_it_is_open_the_switch_lets_go_of_the_mouse()
    {
        using var host = HomeStart.Open();
        host.Step(2);
        var parents = Component.FindObjectOfType<ParentsPanel>()!;
        // Behind the gate in play; opened here as the gate opens it once passed.
        parents.Open();
        host.Step();
        ClickUI(host, "Scanning 1.5");
        Assert.True(Scanning.Enabled);
        Assert.Equal(1.5f, Scanning.Pace);
        Assert.False(Input.SwitchMode);
        // The panel still hears the mouse: a pace chosen again, then the panel closed.
        ClickUI(host, "Scanning 3");
        Assert.Equal(3f, Scanning.Pace);
        // Escape closes the panel and is not taken for the switch: no card is tapped by it.
        host.PressKey(Key.Escape);
        Assert.False(parents.IsOpen);
        host.Step(30);
        Assert.True(Input.SwitchMode);
        Assert.Equal(Scenes.Home, SceneManager.ActiveScene.Name);
        Assert.False(LevelChoice.AnyPlayed);

        parents.Open();
        host.Step();
        ClickUI(host, "Scanning 0");
        host.Step();
        Assert.False(Scanning.Enabled);
        parents.Close();
        host.Step(2);
        Assert.False(Input.SwitchMode);
    }
}
