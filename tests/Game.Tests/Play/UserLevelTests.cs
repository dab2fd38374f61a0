using System.Numerics;
using System.Text.Json.Nodes;
using Game;
using Whistlestop.Engine;
using Whistlestop.GameTests.Flow;
using static Whistlestop.GameTests.Flow.HomeStart;

namespace Whistlestop.GameTests.Play;

/// <summary>
/// Levels made at home, in the data folder of a host of their own: the meadow copied as "garden" with a palm added
/// (so its game scene tells itself from the meadow's), a copy the checker refuses ("heavy", three wagons), and the
/// editor's copy of unsaved changes beside the garden, which is no level of its own.
/// </summary>
public sealed class UserLevelTests : IDisposable
{
    private readonly string data = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whistlestop-own-" + Guid.NewGuid().ToString("N"));

    public UserLevelTests()
    {
        AddLevel(data, "garden", json => json["scenery"]!.AsArray().Add(new JsonObject
        {
            ["picture"] = "pictures/scenery/palm.png",
            ["x"] = 0,
            ["y"] = -12,
            ["ground"] = false,
        }));
        AddLevel(data, "heavy", json => json["train"]!["wagons"] = 3);
        AddLevel(data, ".garden.unsaved", _ => { });
    }

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    private string FolderOf(string name) => System.IO.Path.Combine(data, UserLevels.FolderName, name);

    /// <summary>A copy of the shipped meadow in the levels folder of <paramref name="dataFolder"/>, its level file changed.</summary>
    internal static void AddLevel(string dataFolder, string name, Action<JsonNode> change)
    {
        var folder = System.IO.Path.Combine(dataFolder, UserLevels.FolderName, name);
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Game.Level.FolderOf("meadow")))
            File.Copy(file, System.IO.Path.Combine(folder, System.IO.Path.GetFileName(file)));
        var path = System.IO.Path.Combine(folder, Game.Level.LevelFileName);
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        change(json);
        File.WriteAllText(path, json.ToJsonString());
    }

    private HeadlessHost Home(bool withEditor = false)
    {
        var host = new HeadlessHost(dataFolder: data);
        Scenes.Register(host.World.Scenes, withEditor ? EditorScene.OpenFromHome : null);
        SceneManager.LoadScene(HomeIndex);
        host.Step(2);
        return host;
    }

    private static List<LevelCard> Cards()
    {
        var cards = new List<LevelCard>();
        Component.FindObjectsOfType(cards, includeInactive: true);
        return cards;
    }

    private static Vector4 WorldRect(Transform t, Vector2 size)
    {
        var scale = t.LossyScale;
        var half = new Vector2(size.X * scale.X, size.Y * scale.Y) / 2f;
        return new Vector4(t.Position.X - half.X, t.Position.Y - half.Y, t.Position.X + half.X, t.Position.Y + half.Y);
    }

    private static bool Inside(Vector2 p, Vector4 r) => p.X >= r.X - 1e-3f && p.X <= r.Z + 1e-3f && p.Y >= r.Y - 1e-3f && p.Y <= r.W + 1e-3f;

    [Fact]
    public void A_level_made_at_home_has_its_own_card_drawn_from_its_map_after_the_shipped_ones_and_one_the_checker_refuses_has_none()
    {
        using var host = Home();
        var cards = Cards();
        Assert.Equal([.. LevelChoice.Shipped, UserLevels.IdOf("garden")], cards.Select(c => c.level));
        var refused = Assert.Single(host.Log.Entries, e => e.Text.StartsWith($"The level in {FolderOf("heavy")} gets no card at home: ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, refused.Level);
        Assert.Contains("The train has 3 cargo wagons; it can pull at most two", refused.Text);
        Assert.DoesNotContain(host.Log.Entries, e => e.Text.Contains(".garden.unsaved", StringComparison.Ordinal));

        // Three to a page: the garden's card is on the second, behind the arrow in the bottom-right corner.
        var pages = Component.FindObjectOfType<LevelPages>()!;
        var garden = cards[3];
        Assert.Equal(2, pages.PageCount);
        Assert.False(garden.GameObject.ActiveSelf);
        Assert.False(pages.back!.GameObject.ActiveSelf);
        Assert.True(pages.next!.GameObject.ActiveSelf);
        var arrow = pages.next.ScreenRect;
        Assert.True(arrow.X + arrow.Z > 1280 - 60 && arrow.Y + arrow.W > 720 - 60, $"the arrow is at {arrow}");
        Gate.Click(host, pages.next);
        Assert.True(garden.GameObject.ActiveSelf);
        Assert.All(cards.Take(3), c => Assert.False(c.GameObject.ActiveSelf));
        Assert.True(pages.back.GameObject.ActiveSelf);
        Assert.False(pages.next.GameObject.ActiveSelf);
        Assert.Equal(0f, garden.Transform.LocalPosition.X, 3);

        // Its picture: the level's own ground, buildings and scenery and two lines (gravel, rails) along each track,
        // all of it inside the card.
        var level = Game.Level.Load(FolderOf("garden"))!;
        var card = WorldRect(garden.Transform, HomeScene.CardSize);
        var sprites = new List<SpriteRenderer>();
        garden.GameObject.GetComponentsInChildren(sprites);
        var drawn = sprites.Where(s => s.Transform.Parent?.GameObject.Name == "Miniature").ToList();
        var pictures = drawn.Select(s => s.Texture!.Path.Replace('\\', '/')).ToHashSet();
        Assert.Contains(pictures, p => p.EndsWith(level.File.pictures.meadow, StringComparison.Ordinal));
        foreach (var b in level.File.buildings) Assert.Contains(pictures, p => p.EndsWith(b.picture, StringComparison.Ordinal));
        Assert.Contains(pictures, p => p.EndsWith("pictures/scenery/palm.png", StringComparison.Ordinal));
        Assert.All(drawn, s =>
        {
            var r = WorldRect(s.Transform, s.Size);
            Assert.True(Inside(new Vector2(r.X, r.Y), card) && Inside(new Vector2(r.Z, r.W), card), $"{s.GameObject.Name} at {r} leaves the card {card}");
        });
        var lines = new List<LineRenderer>();
        garden.GameObject.GetComponentsInChildren(lines);
        Assert.Equal(2 * level.File.tracks.Length, lines.Count);
        foreach (var line in lines)
        {
            var t = line.Transform;
            Assert.All(line.Points, p => Assert.True(Inside(new Vector2(t.Position.X + p.X * t.LossyScale.X, t.Position.Y + p.Y * t.LossyScale.Y), card)));
        }
        // Under the card's own frame, over the golden one.
        Assert.All(drawn, s => Assert.Equal(garden.chosen!.SortingOrder, s.SortingOrder));
        Assert.True(garden.GetComponent<SpriteRenderer>()!.SortingOrder > garden.chosen!.SortingOrder);

        // A tap plays it, and it is the chosen level from then on.
        host.ClickWorld(WorldOf(garden));
        Assert.Equal(UserLevels.IdOf("garden"), LevelChoice.Current);
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Game, 600));
        host.Step();
        var shown = new List<SpriteRenderer>();
        Component.FindObjectsOfType(shown);
        Assert.Contains(shown, s => s.Texture?.Path.Replace('\\', '/').EndsWith("pictures/scenery/palm.png", StringComparison.Ordinal) == true);
        Assert.NotNull(Component.FindObjectOfType<Train>());
    }

    [Fact]
    public void Back_home_the_page_with_the_chosen_card_shows_first_and_a_level_since_deleted_leaves_the_first_one_chosen()
    {
        using (var host = Home())
        {
            LevelChoice.Current = UserLevels.IdOf("garden");
            Assert.Equal(UserLevels.IdOf("garden"), LevelChoice.Current);
            SceneManager.LoadScene(HomeIndex);
            host.Step(2);
            Assert.Equal(1, Component.FindObjectOfType<LevelPages>()!.Page);
            Assert.True(Cards()[3].GameObject.ActiveSelf);

            Directory.Delete(FolderOf("garden"), recursive: true);
            Assert.Equal(LevelChoice.Shipped[0], LevelChoice.Current);
            SceneManager.LoadScene(HomeIndex);
            host.Step(2);
            Assert.Equal(LevelChoice.Shipped, Cards().Select(c => c.level));
            Assert.Equal(1, Component.FindObjectOfType<LevelPages>()!.PageCount);
            Assert.False(Component.FindObjectOfType<LevelPages>()!.next!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_long_press_on_its_card_asks_the_gate_and_opens_the_level_in_the_editor_whose_home_button_comes_back()
    {
        using var host = Home(withEditor: true);
        var pages = Component.FindObjectOfType<LevelPages>()!;
        Gate.Click(host, pages.next!);
        var garden = Cards()[3];

        // Held: the gate asks, and letting go then starts nothing; a wrong answer leaves the child at home.
        Hold(host, garden);
        Assert.True(Gate.IsOpen);
        Assert.False(LevelChoice.AnyPlayed);
        Gate.Miss(host);
        Assert.False(Gate.IsOpen);
        host.Step(30);
        Assert.Equal(Scenes.Home, SceneManager.ActiveScene.Name);
        Assert.True(garden.GetComponent<BoxCollider2D>()!.Enabled);

        // A press let go of before the hold is up asks nothing: that is a tap, which would play.
        host.MoveMouse(host.WorldToScreen(WorldOf(garden)));
        host.HoldMouse(true);
        host.StepSeconds(LevelCard.HoldSeconds / 2f);
        Assert.False(Gate.IsOpen);
        Assert.False(LevelChoice.AnyPlayed);
        // Moved off the card before letting go: no tap either.
        host.MoveMouse(new Vector2(5f, 5f));
        host.Step();
        host.HoldMouse(false);
        host.Step(3);
        Assert.False(LevelChoice.AnyPlayed);
        Assert.Equal(Scenes.Home, SceneManager.ActiveScene.Name);

        Hold(host, garden);
        Gate.Pass(host);
        host.Step(2);
        Assert.Equal(EditorScene.EditorFromHome, SceneManager.ActiveScene.Name);
        var editor = Component.FindObjectOfType<LevelEditor>()!;
        Assert.Equal(FolderOf("garden"), editor.session.Folder);
        Assert.False(Brimvale.Settings.Settings.instance!.GameObject.ActiveSelf);
        Assert.False(LevelChoice.AnyPlayed);
        // The copy of unsaved changes beside the folder is offered, as in the editor of its own; thrown away here.
        Assert.True(editor.question!.IsOpen);
        host.World.Input.PressKey(Key.D);
        host.Step();
        Assert.False(editor.question.IsOpen);
        Assert.False(Directory.Exists(FolderOf(".garden.unsaved")));

        // An edit, then the home button: the editor asks; going home without saving leaves the folder as it was.
        string before = File.ReadAllText(System.IO.Path.Combine(FolderOf("garden"), "nodes.json"));
        host.World.Input.PressKey(Key.N);
        host.Step();
        host.ClickWorld(new Vector2(0f, 13f));
        Assert.True(editor.session.HasUnsavedEdits);
        var homeButton = Named<UIButton>("Home button");
        Gate.Click(host, homeButton);
        Assert.True(editor.question!.IsOpen);
        Assert.Equal(EditorScene.EditorFromHome, SceneManager.ActiveScene.Name);
        host.World.Input.PressKey(Key.D);
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Home, 120));
        Assert.Equal(before, File.ReadAllText(System.IO.Path.Combine(FolderOf("garden"), "nodes.json")));
        Assert.True(Brimvale.Settings.Settings.instance!.GameObject.ActiveSelf);

        // Home as before, on the first page (no level chosen yet): a card starts its level.
        host.StepSeconds(1.5f);
        var meadow = Cards().Single(c => c.level == "meadow");
        Assert.True(meadow.GameObject.ActiveSelf);
        host.ClickWorld(WorldOf(meadow));
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Game, 600));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    // A press held on the card for a little longer than a long press takes.
    private static void Hold(HeadlessHost host, LevelCard card)
    {
        host.MoveMouse(host.WorldToScreen(WorldOf(card)));
        host.HoldMouse(true);
        host.StepSeconds(LevelCard.HoldSeconds + 0.1f);
        host.HoldMouse(false);
        host.Step();
    }

    private static T Named<T>(string name) where T : Component
    {
        var all = new List<T>();
        Component.FindObjectsOfType(all);
        return all.Single(c => c.GameObject.Name == name);
    }
}
