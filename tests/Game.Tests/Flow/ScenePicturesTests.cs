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
    public static TheoryData<string> SceneNames => new() { Scenes.Intro, Scenes.Home };

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_picture_a_scene_loads_is_in_its_list_and_every_listed_picture_is_a_file(string scene)
    {
        using var host = new HeadlessHost();
        Scenes.Register(host.World.Scenes);
        var listed = scene == Scenes.Intro ? IntroScene.Pictures : HomeScene.Pictures;
        SceneManager.LoadScene(scene == Scenes.Intro ? 0 : HomeStart.HomeIndex);
        // A few frames: set-ups and first steps may load pictures too.
        for (int i = 0; i < 5; i++) host.Step();

        Assert.Equal(scene, SceneManager.ActiveScene.Name);
        var loaded = host.World.AssetCache.TextureNames.ToArray();
        Assert.NotEmpty(loaded);
        Assert.Empty(loaded.Except(listed));
        Assert.All(listed, p => Assert.True(File.Exists(Assets.PathOf(p)), p));
    }
}
