using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The game scene: the mixer and the safe frame, the level the player chose at home (map, railroad, signals,
/// cargo and train) with the aids for playing alone, the corner buttons, and the fade overlay the director clears
/// once the scene has loaded.
/// </summary>
public static class GameScene
{
    /// <summary>The first level, played until the player chooses another.</summary>
    public const string LevelName = "meadow";

    /// <summary>The sounds of the scene's own parts besides the level (the aids, the celebration, the timer), in <paramref name="language"/>.</summary>
    public static string[] PlaySounds(string language) => [.. PlayAids.SoundsIn(language), Celebration.FanfareSound, PlayTimer.LullabyMusic];

    /// <summary>The pictures of the scene's own parts besides the level (the aids, the timer, the pause, the home button).</summary>
    public static string[] PlayPictures =>
        [.. PlayAids.Pictures, PlayTimer.MoonPicture, GamePause.ResumePicture, Brimvale.Settings.SettingsMenu.ButtonPicture, Menus.HomePicture, SceneKit.StripPicture];

    public static void Build()
    {
        Assets.Release(IntroScene.OwnPictures);
        Assets.Release(HomeScene.OwnPictures);
        // Before the safe frame looks for it: cargo and semaphores stay finger-sized in a narrow window.
        new GameObject("Screen fit floor").AddComponent<ScreenFitFloor>().leastUnitPixels = PlayAids.LeastUnitPixels;
        SceneKit.AddCamera(new Color(0.55f, 0.78f, 0.45f));
        SceneKit.AddSafeFrame();
        SceneKit.AddSpeaker();
        // Read and checked while the home scene faded out, where the director started it for this level.
        string folder = LevelChoice.FolderOf(LevelChoice.Current);
        var prepared = Director.SI?.TakePrepared(folder);
        var level = prepared != null ? LevelBuilder.Build(prepared, VoiceLanguage.Current) : LevelBuilder.Build(folder);
        // The aids, the celebration, the timer and the pause come the next frame, under the still black fade; their
        // objects are made now where they stand among the roots, which is the order the interface is drawn in.
        AidsArrival? arrival = null;
        if (level != null) arrival = AidsArrival.Place(level, new GameObject("Play timer"));
        // The builder has logged every problem; the director takes the child home again.
        else new GameObject("Broken level").AddComponent<BrokenLevel>().level = LevelChoice.Current;
        Menus.AddGameMenu(() => Director.SI?.ReturnHome());
        Highlight.Add();
        if (arrival != null) arrival.pause = new GameObject("Pause");
        SceneKit.AddTransition();
    }
}
