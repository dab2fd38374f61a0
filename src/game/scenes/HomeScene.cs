using System.Numerics;
using Brimvale.Settings;
using Whistlestop.Engine;

namespace Game;

/// <summary>The home scene: a picture with the title and a big play button, its music and a spoken welcome.</summary>
public static class HomeScene
{
    public const string BackgroundPicture = "pictures/home/background.png";
    public const string TitlePicture = "pictures/home/title.png";
    public const string PlayPicture = "pictures/home/play.png";
    public const string Music = "music/home.ogg";
    public const string Click = "sounds/click.wav";
    public const string VoiceLine = "home";

    /// <summary>The play button's picture and press area in design units, and its place.</summary>
    public static readonly Vector2 ButtonSize = new(3.125f, 3.125f);
    public static readonly Vector2 ButtonArea = new(2.8f, 2.8f);
    public static readonly Vector3 ButtonPosition = new(0f, -0.9f, 0f);

    public static void Build()
    {
        SceneKit.AddCamera(new Color(0.55f, 0.8f, 0.95f));
        SceneKit.AddSafeFrame();
        SceneKit.AddSpeaker();
        new GameObject("Director").AddComponent<Director>();
        // The settings menu comes before the app root, so that its set-up has added its INIT listener when the
        // app root's set-up initialises the client.
        SettingsMenu.Build();
        SceneKit.AddAppRoot();

        var root = new GameObject("Home");
        var home = root.AddComponent<Home>();
        home.music = Assets.Clip(Music);
        home.button = Assets.Clip(Click);
        home.voice = Assets.Clip(VoiceLines.Read().FileOf(VoiceLine, VoiceLanguage.Current));
        SceneKit.AddPicture("Background", root.Transform, BackgroundPicture, Vector3.Zero, new Vector2(16f, 9f), 0);
        SceneKit.AddPicture("Title", root.Transform, TitlePicture, new Vector3(0f, 2.6f, 0f), new Vector2(10.961f, 2.656f), 1);

        var play = SceneKit.AddPicture("Play", root.Transform, PlayPicture, ButtonPosition, ButtonSize, 2);
        play.GameObject.AddComponent<BoxCollider2D>().Size = ButtonArea;
        play.GameObject.AddComponent<Button>().imageDefault = play.Texture;

        Menus.AddHomeMenu();
        SceneKit.AddTransition();
    }
}
