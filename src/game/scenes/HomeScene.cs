using System.Numerics;
using Brimvale.Settings;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The home scene: a picture with the title, a picture card for each level (each a play button, the last chosen
/// one framed in gold), the sound button and the quit question, its music and a spoken welcome.
/// </summary>
public static class HomeScene
{
    public const string BackgroundPicture = "pictures/home/background.png";
    public const string TitlePicture = "pictures/home/title.png";
    public const string ChosenPicture = "pictures/ui/level-chosen.png";
    public const string Music = "music/home.ogg";
    public const string Click = "sounds/click.wav";
    public const string VoiceLine = "home";

    /// <summary>The level cards (each a play button) in design units: between the title and the train, side by side.</summary>
    public static readonly Vector2 CardSize = new(3.7f, 2.3f);
    public static readonly Vector2 ChosenSize = new(4.05f, 2.65f);
    public const float CardY = 0.05f;
    public const float CardApart = 4.6f;

    /// <summary>The card's picture of a level.</summary>
    public static string CardPicture(string level) => $"pictures/ui/level-{level}.png";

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

        var levels = LevelChoice.Shipped;
        for (int i = 0; i < levels.Length; i++)
        {
            var place = new Vector3((i - (levels.Length - 1) / 2f) * CardApart, CardY, 0f);
            var play = SceneKit.AddPicture("Play " + levels[i], root.Transform, CardPicture(levels[i]), place, CardSize, 3);
            play.GameObject.AddComponent<BoxCollider2D>().Size = CardSize;
            var card = play.GameObject.AddComponent<LevelCard>();
            card.level = levels[i];
            card.chosen = SceneKit.AddPicture("Chosen", play.Transform, ChosenPicture, Vector3.Zero, ChosenSize, 2);
            play.GameObject.AddComponent<Button>().imageDefault = play.Texture;
        }

        Menus.AddHomeMenu();
        SceneKit.AddTransition();
    }
}
