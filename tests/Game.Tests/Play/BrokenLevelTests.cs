/*
 * Plays through what happens when a child picks a level with damaged files. The constructor copies
 * the assets to a temporary folder, damages the harbour level there and opens the home scene from
 * that copy. The test then clicks the cards as a player would and steps the host until the scenes
 * change, and Dispose removes the copy.
 */
using System.Text.Json.Nodes;
using Game;
using Whistlestop.Engine;
using static Whistlestop.GameTests.Flow.HomeStart;

namespace Whistlestop.GameTests.Play;

/// <summary>A shipped level whose files are damaged, in a copy of the assets: the child must land back home, not on an empty meadow.</summary>
public sealed class BrokenLevelTests : IDisposable
{
    /// <summary>
    /// The random part of the name gives each test instance its own folder, so test runs at the
    /// same time cannot spoil one another's files.
    /// </summary>
    private readonly string assets = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whistlestop-assets-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so the copy and the damage are made afresh each
    /// time.
    /// </summary>
    public BrokenLevelTests()
    {
        Copy(Assets.Root, assets);
        // Has to come before the home scene is loaded, so that the scene reads the damaged copy
        // and not the real assets.
        host.World.AssetRoot = assets;
        // Two rules broken: a track that begins off its node and a node of no known type.
        var harbour = System.IO.Path.Combine(assets, "levels", "harbour");
        Edit(System.IO.Path.Combine(harbour, "paths.json"), json => json["dataPath"]![0]!["x"]![0] = json["dataPath"]![0]!["x"]![0]!.GetValue<float>() + 3);
        Edit(System.IO.Path.Combine(harbour, "nodes.json"), json => json["dataNode"]![1]!["type"] = 7);
        Scenes.Register(host.World.Scenes);
        SceneManager.LoadScene(HomeIndex);
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        // The host is disposed of first, so it is no longer at work on the assets when their
        // folder goes.
        Directory.Delete(assets, recursive: true);
    }

    /// <summary>
    /// Calls itself for each subfolder. The target is created first because File.Copy does not make
    /// folders.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, System.IO.Path.Combine(to, System.IO.Path.GetFileName(file)));
        foreach (var folder in Directory.GetDirectories(from)) Copy(folder, System.IO.Path.Combine(to, System.IO.Path.GetFileName(folder)));
    }

    /// <summary>
    /// The change is made to the parsed tree in place, and the whole file is then written back.
    /// </summary>
    private static void Edit(string path, Action<JsonNode> change)
    {
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        change(json);
        File.WriteAllText(path, json.ToJsonString());
    }

    /// <summary>
    /// Searches anew on each call, because loading a scene brings new cards. Single throws if the
    /// level has no card or more than one.
    /// </summary>
    private static LevelCard Card(string level)
    {
        var cards = new List<LevelCard>();
        Component.FindObjectsOfType(cards);
        return cards.Single(c => c.level == level);
    }

    [Fact]
    public void The_child_is_back_home_with_the_level_shown_as_being_mended_and_the_log_names_every_problem()
    {
        host.ClickWorld(WorldOf(Card("harbour")));
        // The game scene must be awaited first: home is still active right after the click, so
        // waiting for home at once would succeed before anything happened. The limit of 600 steps
        // turns a hang into a failure.
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Game, 600));
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Home, 600), "the game scene stayed");
        var overlay = Component.FindObjectOfType<Brimvale.Transition>()!.GetComponentInChildren<UIImage>()!;
        Assert.True(host.StepUntil(() => overlay.Color.A == 0f, 600));

        var harbour = Card("harbour");
        Assert.EndsWith(HomeScene.MendingPicture, harbour.GetComponent<SpriteRenderer>()!.Texture!.Path, StringComparison.Ordinal);
        // With its collider off, the card can no longer be hit by a click.
        Assert.False(harbour.GetComponent<BoxCollider2D>()!.Enabled);
        // The choice must not stay on the level that failed to load.
        Assert.Equal("meadow", LevelChoice.Current);
        foreach (var other in new[] { "meadow", "snow" })
        {
            Assert.EndsWith(HomeScene.CardPicture(other), Card(other).GetComponent<SpriteRenderer>()!.Texture!.Path, StringComparison.Ordinal);
            Assert.True(Card(other).GetComponent<BoxCollider2D>()!.Enabled);
        }
        // The errors name the level by its folder, while the warning below uses its plain name.
        var folder = Level.FolderOf("harbour");
        var errors = host.Problems.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.Contains(errors, e => e.StartsWith($"Level '{folder}': Node 1 has the unknown type 7", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith($"Level '{folder}': Track ", StringComparison.Ordinal) && e.Contains("does not begin at its first node", StringComparison.Ordinal));
        Assert.Contains(host.Problems, e => e.Level == LogLevel.Warning && e.Text == "Level 'harbour' cannot be played; the home scene shows it as being mended.");

        // Another level still plays.
        host.ClickWorld(WorldOf(Card("snow")));
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Game, 600));
        // The pattern is false while no train exists yet, so the wait covers both building the
        // level and the train setting off.
        Assert.True(host.StepUntil(() => Component.FindObjectOfType<Train>() is { trainMove: true }, 600));
    }
}
