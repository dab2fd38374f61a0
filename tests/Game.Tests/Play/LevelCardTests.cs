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
        var data = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whistlestop-cards-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(dataFolder: data))
            {
                Scenes.Register(host.World.Scenes);
                SceneManager.LoadScene(HomeIndex);
                host.Step();
                var cards = Cards();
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
                Assert.Equal(1, CallsOf(host, AudioCallKind.OneShot, "click"));

                Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Game, 600));
                host.Step();
                var ground = new List<SpriteRenderer>();
                Component.FindObjectsOfType(ground);
                Assert.Contains(ground, s => s.Texture?.Path.EndsWith("pictures/map/sand.png", StringComparison.Ordinal) == true);
                Assert.DoesNotContain(ground, s => s.Texture?.Path.EndsWith("pictures/map/meadow.png", StringComparison.Ordinal) == true);
            }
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
}
