/*
 * Runs the shipped levels through the validator and through real play, compares them with one
 * another, and checks how the stored level choice is read. The level names come from
 * LevelChoice.Shipped, so a level added there is tested without a change here. Play goes through
 * GameSceneFixture and MeadowPlayer, which count stops and loaded items.
 */
using Game;
using Whistlestop.Engine;
using Whistlestop.GameTests.Scenario;

namespace Whistlestop.GameTests.Play;

public class ShippedLevelTests
{
    public static TheoryData<string> Levels() => new(LevelChoice.Shipped);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_shipped_level_passes_the_validator_and_plays_through_rounds(string name)
    {
        using var host = new HeadlessHost();
        Rng.Seed(21);
        var level = Level.Load(Level.FolderOf(name));
        Assert.NotNull(level);
        Assert.Empty(LevelValidator.Validate(level));

        // Must be set before Start, because building the scene reads the choice.
        LevelChoice.Current = name;
        var player = GameSceneFixture.Start(host);
        // The scene was built from the chosen level: its ground is that level's.
        var ground = new List<SpriteRenderer>();
        Component.FindObjectsOfType(ground);
        Assert.Contains(ground, s => s.Texture?.Path.EndsWith(level.File.pictures.meadow, StringComparison.Ordinal) == true);
        player.PlayUntilRound(3);
        // The route is given as the message, so a failure shows where the train went.
        Assert.True(player.StationStops >= 2, string.Join(" ", player.Route));
        Assert.True(player.JunctionStops >= 1, string.Join(" ", player.Route));
        Assert.True(player.Loaded >= 2);
        Assert.Empty(host.Problems);
    }

    [Fact]
    public void The_levels_differ_in_ground_layout_and_music()
    {
        using var host = new HeadlessHost();
        var levels = LevelChoice.Shipped.Select(n => Level.Load(Level.FolderOf(n))!).ToList();
        // As many distinct values as levels means that no two levels share one.
        Assert.Equal(levels.Count, levels.Select(l => l.File.pictures.meadow).Distinct().Count());
        Assert.Equal(levels.Count, levels.Select(l => l.File.train.music).Distinct().Count());
        // The layout becomes one text of node coordinates, such as "1,2;3,4". Two levels count as
        // equal only when all nodes match in the same order.
        Assert.Equal(levels.Count, levels.Select(l => string.Join(";", l.Nodes.dataNode.Select(d => $"{d.x},{d.y}"))).Distinct().Count());
        Assert.All(levels, l => Assert.True(File.Exists(Assets.PathOf(l.File.train.music)), l.File.train.music));
    }

    [Theory]
    [InlineData("harbour", "harbour")]
    [InlineData("nowhere", "meadow")]
    [InlineData("../meadow", "meadow")]
    public void The_chosen_level_is_remembered_and_an_unknown_one_falls_back_to_the_first(string chosen, string expected)
    {
        using var host = new HeadlessHost();
        // Writes the stored value directly, so the check falls on reading: a known name is kept,
        // while an unknown one or one with a path in it gives the first level.
        PlayerPrefs.SetString(LevelChoice.Key, chosen);
        Assert.Equal(expected, LevelChoice.Current);
    }
}
