/*
 * Runs the intro, home and game scenes in a headless host and compares the texture names in the
 * world's asset cache with the picture lists that IntroScene and HomeScene publish. One test
 * checks each list against what its scene loads, and the others follow pictures as they are freed
 * on the way into play and loaded again on the way home. The scenes have to be registered before
 * SceneManager loads one, and the host has to be stepped before the result is looked at.
 */
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Flow;

/// <summary>
/// The lists of pictures decoded ahead of the intro and the home scene must name what those scenes load: a
/// picture left out is decoded on the main thread while the scene is built, and a name that is no file is
/// decoded for nothing.
/// </summary>
public class ScenePicturesTests
{
    /// <summary>
    /// One run of the theory for each scene that has a list. A scene added here also needs its own
    /// branch in the two conditionals of the test below, which treat every name but the intro's as
    /// home.
    /// </summary>
    public static TheoryData<string> SceneNames => new() { Scenes.Intro, Scenes.Home };

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_picture_a_scene_loads_is_in_its_list_and_every_listed_picture_is_a_file(string scene)
    {
        using var host = new HeadlessHost();
        Scenes.Register(host.World.Scenes);
        // The list and the scene's index are chosen by the same test, so they stay a pair: the
        // intro is index 0, home is HomeIndex.
        var listed = scene == Scenes.Intro ? IntroScene.Pictures : HomeScene.Pictures;
        SceneManager.LoadScene(scene == Scenes.Intro ? 0 : HomeStart.HomeIndex);
        // A few frames: set-ups and first steps may load pictures too.
        for (int i = 0; i < 5; i++) host.Step();

        Assert.Equal(scene, SceneManager.ActiveScene.Name);
        var loaded = host.World.AssetCache.TextureNames.ToArray();
        Assert.NotEmpty(loaded);
        // Only one direction is compared: a picture loaded but not listed fails, while one listed
        // but not loaded passes here and is only checked to exist on disk.
        Assert.Empty(loaded.Except(listed));
        Assert.All(listed, p => Assert.True(File.Exists(Assets.PathOf(p)), p));
    }

    [Fact]
    public void Pictures_freed_on_the_way_into_the_game_are_shown_by_nothing_there_and_come_back_at_home()
    {
        using var host = new HeadlessHost();
        Scenes.Register(host.World.Scenes);
        SceneManager.LoadScene(0);
        host.Step();
        // No input is given: the intro has to move on to the home scene by itself within 600
        // steps.
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Home, 600));
        host.Step();
        Assert.Empty(host.World.AssetCache.TextureNames.Intersect(IntroScene.OwnPictures));

        host.ClickWorld(HomeStart.WorldOf(HomeStart.PlayButton));
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Game, 600));
        // Ten more frames let the game scene's later set-up run, so a picture it asks for after
        // its build is caught too.
        for (int i = 0; i < 10; i++) host.Step();
        string[] freed = [.. IntroScene.OwnPictures, .. HomeScene.OwnPictures];
        // Absence from the cache alone would not show that nothing still draws a freed texture, so
        // the live components are checked as well.
        Assert.Empty(host.World.AssetCache.TextureNames.Intersect(freed));
        var shown = Shown().ToArray();
        Assert.NotEmpty(shown);
        // Textures carry a path and the lists carry names, hence the match on the path's end.
        // Shown() has already turned backslashes into slashes, without which the match could miss
        // on Windows.
        Assert.DoesNotContain(shown, path => freed.Any(f => path.EndsWith(f, StringComparison.Ordinal)));

        // Without a director nothing is called, and the wait below then fails because the home
        // scene never comes.
        Director.SI?.ReturnHome();
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Home, 600));
        host.Step();
        // Assert.Subset takes the superset first: each of the home scene's own pictures must be in
        // the cache, which may hold others besides.
        Assert.Subset(host.World.AssetCache.TextureNames.ToHashSet(), HomeScene.OwnPictures.ToHashSet());
        Assert.Empty(host.Problems.Select(p => p.Text));
    }

    [Fact]
    public void On_the_way_home_the_home_pictures_are_loaded_while_the_game_fades_and_the_home_scene_shows_those_textures()
    {
        using var host = new HeadlessHost();
        Scenes.Register(host.World.Scenes);
        SceneManager.LoadScene(HomeStart.HomeIndex);
        host.Step();
        host.ClickWorld(HomeStart.WorldOf(HomeStart.PlayButton));
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Game, 600));
        for (int i = 0; i < 10; i++) host.Step();
        // The starting point for the rest of the test: with none of these pictures cached during
        // play, finding them later proves they were loaded on the way home.
        Assert.Empty(host.World.AssetCache.TextureNames.Intersect(HomeScene.OwnPictures));

        Director.SI?.ReturnHome();
        host.Step(2);
        // Still the game's fade: the pictures are there before the home scene is built.
        Assert.Equal(Scenes.Game, SceneManager.ActiveScene.Name);
        Assert.Subset(host.World.AssetCache.TextureNames.ToHashSet(), HomeScene.OwnPictures.ToHashSet());
        // Fetched while the game scene is still active, to be compared by reference with what the
        // home scene's background shows. A picture decoded a second time would be another object
        // and fail Assert.Same.
        var background = Assets.Texture(HomeScene.BackgroundPicture);

        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Home, 600));
        var sprites = new List<SpriteRenderer>();
        Component.FindObjectsOfType(sprites);
        Assert.Same(background, sprites.Single(r => r.GameObject.Name == "Background").Texture);
        Assert.Empty(host.Problems.Select(p => p.Text));
    }

    /// <summary>The files of every picture a live renderer, image or emitter shows.</summary>
    private static IEnumerable<string> Shown()
    {
        // Inactive objects are searched too, since a hidden one would show its freed picture once
        // switched on. Components without a texture are dropped by OfType.
        var sprites = new List<SpriteRenderer>();
        var images = new List<UIImage>();
        var emitters = new List<ParticleSystem>();
        var meshes = new List<MeshRenderer>();
        Component.FindObjectsOfType(sprites, includeInactive: true);
        Component.FindObjectsOfType(images, includeInactive: true);
        Component.FindObjectsOfType(emitters, includeInactive: true);
        Component.FindObjectsOfType(meshes, includeInactive: true);
        return sprites.Select(c => c.Texture).Concat(images.Select(c => c.Texture)).Concat(emitters.Select(c => c.Texture))
            .Concat(meshes.Select(c => c.Texture)).OfType<Texture>().Select(t => t.Path.Replace('\\', '/'));
    }
}
