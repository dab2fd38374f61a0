/*
 * Drives the home scene in a headless host and checks the level cards both as controls and as
 * shapes on the screen. The first test follows one choice from a click through the fade into the
 * game scene, then opens a second host on the same data folder to see what was remembered. The
 * second test lays the scene out at a given window size, turns cards and buttons into window-pixel
 * boxes and compares them. Both register the scenes before loading the home scene, and step frames
 * before they look for components.
 */
using Game;
using Whistlestop.Engine;
using static Whistlestop.GameTests.Flow.HomeStart;

namespace Whistlestop.GameTests.Play;

public class LevelCardTests
{
    private static List<LevelCard> Cards()
    {
        var cards = new List<LevelCard>();
        Component.FindObjectsOfType(cards);
        return cards;
    }

    [Fact]
    public void A_card_starts_its_level_once_and_is_framed_as_the_last_chosen_after_a_restart()
    {
        // The GUID gives each run a folder of its own, so a choice saved by another run cannot
        // frame a card here.
        var data = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whistlestop-cards-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This host has a block of its own so that it is disposed before the second one opens
            // the same folder.
            using (var host = new HeadlessHost(dataFolder: data))
            {
                Scenes.Register(host.World.Scenes);
                SceneManager.LoadScene(HomeIndex);
                host.Step();
                var cards = Cards();
                // The comparison covers order as well as content, so the cards must be found in
                // the order of the shipped levels.
                Assert.Equal(LevelChoice.Shipped, cards.Select(c => c.level));
                // Nothing played yet: no card is framed as the last played, though the first level is the one chosen.
                Assert.Equal("meadow", LevelChoice.Current);
                host.Step(3);
                Assert.All(cards, c => Assert.False(c.chosen!.Enabled));

                var harbour = cards.Single(c => c.level == "harbour");
                host.ClickWorld(WorldOf(harbour));
                Assert.Equal("harbour", LevelChoice.Current);
                Assert.All(cards, c => Assert.False(c.GetComponent<BoxCollider2D>()!.Enabled));
                // A press on another card during the fade changes nothing.
                host.ClickWorld(WorldOf(cards[2]));
                Assert.Equal("harbour", LevelChoice.Current);
                // One click sound for two presses: the first press switched off the colliders of
                // all the cards, so the second made no sound either.
                Assert.Equal(1, CallsOf(host, AudioCallKind.OneShot, "click"));

                Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Game, 600));
                host.Step();
                var ground = new List<SpriteRenderer>();
                Component.FindObjectsOfType(ground);
                // The ground texture shows which level was really built: sand must be there and
                // the meadow picture, which belongs to the default choice, must not.
                Assert.Contains(ground, s => s.Texture?.Path.EndsWith("pictures/map/sand.png", StringComparison.Ordinal) == true);
                Assert.DoesNotContain(ground, s => s.Texture?.Path.EndsWith("pictures/map/meadow.png", StringComparison.Ordinal) == true);
            }
            // Declared inside the try block, so this host is disposed before the finally block
            // deletes its folder.
            using var again = new HeadlessHost(dataFolder: data);
            Scenes.Register(again.World.Scenes);
            SceneManager.LoadScene(HomeIndex);
            again.Step(2);
            Assert.Equal(["harbour"], Cards().Where(c => c.chosen!.Enabled).Select(c => c.level));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData(480, 800, false)]
    [InlineData(600, 1000, false)]
    [InlineData(800, 480, false)]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(480, 800, true)]
    [InlineData(800, 480, true)]
    [InlineData(1920, 1080, true)]
    public void In_every_window_shape_the_cards_are_fingertip_sized_and_no_button_runs_behind_another_or_a_card(int w, int h, bool madeAtHome)
    {
        using var host = new HeadlessHost(width: w, height: h);
        // Four levels made at home: the second page has three cards, the third one, and both page arrows show.
        if (madeAtHome)
            foreach (var name in new[] { "a", "b", "c", "d" }) UserLevelTests.AddLevel(host.DataFolder, name, _ => { });
        Scenes.Register(host.World.Scenes);
        SceneManager.LoadScene(HomeIndex);
        host.Step(3);
        if (madeAtHome)
        {
            var pages = Component.FindObjectOfType<LevelPages>()!;
            Assert.Equal(3, pages.PageCount);
            // Of three pages only the middle one has a page on either side, so only there can both
            // arrows be expected.
            pages.Turn(1);
            host.Step();
            Assert.True(pages.back!.IsActiveAndEnabled && pages.next!.IsActiveAndEnabled);
        }
        var camera = Camera.Main!;
        var centre = new System.Numerics.Vector2(camera.Transform.Position.X, camera.Transform.Position.Y);
        var boxes = new List<(string Name, ScreenBox Box)>();
        foreach (var card in Cards().Where(c => c.IsActiveAndEnabled))
            boxes.Add((card.level, ScreenBox.Of(card.GetComponent<BoxCollider2D>()!, centre, camera.OrthographicSize)));
        var buttons = new List<UIButton>();
        Component.FindObjectsOfType(buttons);
        foreach (var b in buttons.Where(b => b.IsActiveAndEnabled)) boxes.Add((b.GameObject.Name, ScreenBox.Of(b)));
        var window = new ScreenBox(0, 0, w, h);
        // The settings menu's bar is the app template's own and keeps its own sizes; it must only stay clear of the rest.
        var settings = buttons.Where(b => b.GetComponentInParent<Brimvale.Settings.Settings>() != null).Select(b => b.GameObject.Name).ToHashSet();
        foreach (var (name, box) in boxes)
        {
            if (!settings.Contains(name)) Assert.True(MathF.Min(box.Width, box.Height) >= 64f, $"{name} is {box.Width:0}x{box.Height:0} px at {w}x{h}");
            Assert.True(box.Inside(window), $"{name} leaves the {w}x{h} window");
        }
        // Starting j after i compares each pair once and no box with itself: three boxes give
        // (0,1), (0,2) and (1,2).
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].Box.Overlaps(boxes[j].Box), $"{boxes[i].Name} and {boxes[j].Name} overlap at {w}x{h}");
    }
}
