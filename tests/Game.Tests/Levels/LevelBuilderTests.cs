/*
 * Loads levels into a headless host and checks the scene that comes out: names, static renderers,
 * cargo, voices, and what happens with a level that must not be built. Tests that need play set
 * the train going, then let MeadowPlayer run it to a stop or step and drag through the host. Most
 * of them end by asking that the host has logged no problems, so an error that leaves the checked
 * values intact still fails the test.
 */
using System.Globalization;
using System.Numerics;
using Game;
using Whistlestop.Engine;
using Whistlestop.GameTests.Scenario;
using Semaphore = Game.Semaphore;

namespace Whistlestop.GameTests.Levels;

public class LevelBuilderTests
{
    /// <summary>
    /// Finds components on inactive objects as well. That matters for signs and semaphores, none of
    /// which is shown before the train first moves. The scene must be loaded before this is called.
    /// </summary>
    private static List<T> All<T>() where T : class
    {
        var found = new List<T>();
        Component.FindObjectsOfType(found, includeInactive: true);
        return found;
    }

    [Fact]
    public void Built_objects_carry_the_names_their_components_give_them()
    {
        using var host = new HeadlessHost();
        var level = MeadowScene.Load(host);

        Assert.All(level.Nodes, n => Assert.Equal(NodeManager.NodeName(n.Id), n.Name));
        var names = All<Signal>().Select(s => (s.Name, s.EditorName()))
            .Concat(All<Sign>().Select(s => (s.Name, s.EditorName())))
            .Concat(All<Semaphore>().Select(s => (s.Name, s.EditorName())))
            .Concat(All<Placeholder>().Select(p => (p.Name, p.EditorName()))).ToList();
        // Assert.All passes on an empty list, so the list must be shown to hold something first.
        Assert.NotEmpty(names);
        Assert.All(names, n => Assert.Equal(n.Item2, n.Item1));
        // Every slot of a station has a name of its own.
        var slots = All<Placeholder>().Select(p => p.Name).ToList();
        Assert.Equal(slots.Count, slots.Distinct().Count());
    }

    [Fact]
    public void The_first_advance_deals_a_round_and_the_first_stop_is_the_three_way_switch()
    {
        using var host = new HeadlessHost();
        var level = MeadowScene.Load(host);
        // Nothing may be offered before the train has been told to go.
        Assert.Empty(MeadowPlayer.Shown<Sign>());
        Assert.Empty(MeadowPlayer.Shown<Semaphore>());

        level.Train.Go();
        host.Step();
        var items = new List<Collectible>();
        Component.FindObjectsOfType(items);
        Assert.Equal(30, items.Count);
        // As many different configs as items means that no kind is dealt twice in a round.
        Assert.Equal(30, items.Select(i => i.config).Distinct().Count());
        Assert.Equal(2, level.Train.FreeSlots);

        // The west switch is passed without a stop: the branch the train comes on forbids the other branch.
        var player = new MeadowPlayer(host);
        Assert.True(player.RunUntilStopped());
        Assert.Same(level.Nodes[3], level.Train.nextNode);
        // Sorted by name, because the order in which the signs are found is not part of what is
        // tested.
        var offered = MeadowPlayer.Shown<Sign>().Select(s => s.path!.GameObject.Name).Order();
        Assert.Equal(["e 3→4", "g 3→6", "h 3→5"], offered);
        Assert.Empty(host.Problems);
    }

    [Fact]
    public void Cargo_goes_into_a_wagon_and_never_into_the_locomotive()
    {
        using var host = new HeadlessHost();
        var level = MeadowScene.Load(host);
        level.Train.Go();
        Assert.True(new MeadowPlayer(host).RunUntilStopped());
        var station = level.Nodes[4];
        var wanted = level.Cargo.CurrentCollectible(station)!;
        var item = MeadowPlayer.ItemAt(station, wanted);
        // Remembered before the first drag, as the item must be back under this same parent when
        // the locomotive has refused it.
        var slot = item.Transform.Parent;

        // Wagon 0 is the locomotive. After the drop and thirty steps the free slots are still 2
        // and the item lies at the zero point of its old slot, so it has not merely stayed a child
        // of it somewhere else.
        host.DragWorld(item.Transform.Position, level.Train.wagons[0].Transform.Position);
        host.Step(30);
        Assert.Equal(2, level.Train.FreeSlots);
        Assert.Same(slot, item.Transform.Parent);
        Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);

        // Wagon 1 takes cargo: the item becomes its child and one of the two slots is used up.
        host.DragWorld(item.Transform.Position, level.Train.wagons[1].Transform.Position);
        Assert.Equal(1, level.Train.FreeSlots);
        Assert.Same(level.Train.wagons[1].Transform, item.Transform.Parent);
        Assert.Empty(host.Problems);
    }

    /// <summary>
    /// Walks up the parents until it meets the root. An object counts as being under itself, so a
    /// renderer on the train's own object is found too; running out of parents, or starting with
    /// null, gives false.
    /// </summary>
    private static bool Under(Transform? t, Transform root)
    {
        for (; t != null; t = t.Parent)
            if (t == root) return true;
        return false;
    }

    /// <summary>What a renderer shows and where, as the painter's kept pictures depend on it.</summary>
    private static object LookOf(Renderer r) => r switch
    {
        SpriteRenderer s => (r.Transform.WorldMatrix, r.Color, r.SortingOrder, r.IsActiveAndEnabled, s.Texture, s.Size, s.Pivot, s.FlipX),
        MeshRenderer m => (r.Transform.WorldMatrix, r.Color, r.SortingOrder, r.IsActiveAndEnabled, m.Texture, m.Overlay, m.Mesh, m.Mesh?.Vertices, m.TextureScale),
        _ => (r.Transform.WorldMatrix, r.Color, r.SortingOrder, r.IsActiveAndEnabled),
    };

    [Fact]
    public void The_ground_scenery_and_tracks_are_static_and_stay_so_while_the_train_runs_and_stops()
    {
        using var host = new HeadlessHost();
        var level = MeadowScene.Load(host);
        var all = All<Renderer>();
        var still = all.Where(r => r.Static).ToList();
        // Covers ground tiles by name and mesh renderers by type, the merged tracks among them.
        Assert.All(all.Where(r => r.GameObject.Name == "Tile" || r is MeshRenderer), r => Assert.True(r.Static, r.GameObject.Name));
        // A turning windmill, the train, its smoke, the signals and the cargo change: none of them is static.
        Assert.All(all.Where(r => r.GetComponent<PictureCycle>() != null), r => Assert.False(r.Static, r.GameObject.Name));
        // Wagons are looked up one by one besides the train, so their renderers are found whether
        // or not they hang below the train's transform.
        var moving = all.Where(r => r is ParticleSystem || Under(r.Transform, level.Train.Transform) || level.Train.wagons.Any(w => Under(r.Transform, w.Transform))).ToList();
        Assert.NotEmpty(moving);
        Assert.All(moving, r => Assert.False(r.Static, r.GameObject.Name));
        Assert.True(still.Count > 100, $"{still.Count} static renderers");
        // ToList takes the looks now, before the train moves. Without it the query would run only
        // at the comparison and set the later state against itself.
        var before = still.Select(LookOf).ToList();

        level.Train.Go();
        var player = new MeadowPlayer(host);
        Assert.True(player.RunUntilStopped());
        // Goes on for 120 steps after the stop, so changes that come only while the train stands
        // are caught as well.
        host.Step(120);

        Assert.Equal(before, still.Select(LookOf));
        Assert.Empty(host.Problems);
    }

    [Fact]
    public void A_broken_level_is_not_built_and_its_problem_is_logged()
    {
        using var host = new HeadlessHost();
        var level = Game.Level.Load(Game.Level.FolderOf("meadow"));
        Assert.NotNull(level);
        // One wagon more than the train can pull, in a level that is otherwise the shipped one.
        level.File.train.wagons = 3;
        BuiltLevel? built = null;
        host.Scene("Game", () => built = LevelBuilder.Build(level, VoiceLanguage.English));
        SceneManager.LoadScene(0);
        host.Step();
        // A null result alone would also fit a scene that was never loaded; the single logged
        // error below shows that the build was tried and refused.
        Assert.Null(built);
        Assert.Null(Component.FindObjectOfType<Train>());
        var error = Assert.Single(host.Problems);
        Assert.Equal(LogLevel.Error, error.Level);
        // Only the end of the text is compared, which leaves room for words in front of the
        // problem.
        Assert.EndsWith("The train has 3 cargo wagons; it can pull at most two", error.Text);
    }

    /// <summary>
    /// The region is dropped, so cs-CZ gives cs, and a language without recordings of its own, here
    /// German, falls back to English.
    /// </summary>
    [Theory]
    [InlineData("cs-CZ", "cs")]
    [InlineData("en-GB", "en")]
    [InlineData("de-DE", "en")]
    public void The_voice_language_follows_the_system(string culture, string language)
    {
        Assert.Equal(language, VoiceLanguage.Of(new CultureInfo(culture)));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("cs")]
    public void Spoken_prompts_come_in_the_chosen_language(string language)
    {
        using var host = new HeadlessHost();
        var level = MeadowScene.Load(host, language);
        // Separators on both sides make the language match a whole folder name and not just two
        // letters inside some other word. They are the platform's own, as the sounds' paths are
        // file paths.
        var folder = $"voices{System.IO.Path.DirectorySeparatorChar}{language}{System.IO.Path.DirectorySeparatorChar}";
        Assert.Contains(folder, level.Train.voiceIntro!.Path);
        Assert.Contains(folder, level.Train.voiceFull!.Path);
        Assert.All(level.Cargo.library, k => Assert.Contains(folder, k.voice!.Path));
        Assert.Contains(folder, level.SignalOfNode[2]!.voice!.Path);
        Assert.Empty(host.Problems);
    }
}
