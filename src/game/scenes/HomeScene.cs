using System.Numerics;
using Brimvale.Settings;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The home scene: a picture with the title, a picture card for each level (each a play button, the last chosen
/// one framed in gold), three to a page, the shipped levels first and then the levels made at home, the sound
/// button and the quit question, its music and a spoken welcome.
/// </summary>
public static class HomeScene
{
    public const string BackgroundPicture = "pictures/home/background.png";
    public const string TitlePicture = "pictures/home/title.png";
    public const string ChosenPicture = "pictures/ui/level-chosen.png";

    /// <summary>The card of a level that could not be read this session: its track under repair.</summary>
    public const string MendingPicture = "pictures/ui/level-mending.png";
    public const string Music = "music/home.ogg";
    public const string Click = "sounds/click.wav";
    public const string VoiceLine = "home";

    /// <summary>The level cards (each a play button) in design units: between the title and the train, side by side.</summary>
    public static readonly Vector2 CardSize = new(3.7f, 2.3f);
    public static readonly Vector2 ChosenSize = new(4.05f, 2.65f);
    public const float CardY = 0.05f;
    public const float CardApart = 4.6f;

    public const string CloudPicture = "pictures/home/cloud.png";
    public const string TrainFrames = "pictures/intro/train-{0}.png";
    public const int TrainFrameCount = 6;
    public const string SmokePicture = "pictures/train/smoke.png";
    public const string Whistle = "sounds/whistle.wav";

    /// <summary>The train on the picture's track, in design units; its collider is its lower part, below the cards.</summary>
    public static readonly Vector2 TrainSize = new(6.333f, 2.5f);
    public const float TrainY = -1.85f;

    /// <summary>Every picture the home scene shows, so they can be decoded before it is built.</summary>
    public static string[] Pictures =>
        [BackgroundPicture, TitlePicture, ChosenPicture, CloudPicture, SmokePicture,
         .. Enumerable.Range(0, TrainFrameCount).Select(i => string.Format(null, TrainFrames, i)), .. LevelChoice.Shipped.Select(CardPicture),
         SceneKit.StripPicture, SceneKit.OverlayPicture, .. SettingsMenu.Pictures, .. Menus.HomeMenuPictures, .. Keepsakes.Pictures,
         LevelMiniature.FramePicture, LevelPages.NextPicture, LevelPages.BackPicture];

    /// <summary>
    /// The home scene's large pictures that the game scene does not show: freed while a level is played, and
    /// decoded again on the way back (see <see cref="Director.ReturnHome"/>).
    /// </summary>
    public static string[] OwnPictures =>
        [BackgroundPicture, TitlePicture, CloudPicture, ChosenPicture,
         .. Enumerable.Range(0, TrainFrameCount).Select(i => string.Format(null, TrainFrames, i)), .. LevelChoice.Shipped.Select(CardPicture)];

    /// <summary>The card's picture of a level.</summary>
    public static string CardPicture(string level) => $"pictures/ui/level-{level}.png";

    public static void Build() => Build(null);

    /// <param name="editLevel">
    /// What a long press on the card of a level made at home opens, after the parents' gate: the level editor on
    /// that level's folder, handed in by whoever has one.
    /// </param>
    public static void Build(Action<string>? editLevel)
    {
        Assets.Release(IntroScene.OwnPictures);
        SceneKit.AddCamera(new Color(0.55f, 0.8f, 0.95f));
        SceneKit.AddSafeFrame();
        SceneKit.AddSpeaker();
        new GameObject("Director").AddComponent<Director>();
        // The settings menu comes before the app root, so that its set-up has added its INIT listener when the
        // app root's set-up initialises the client.
        SettingsMenu.Build();
        SceneKit.AddAppRoot();
        // After the app root, whose client the sync's channels attach to.
        new GameObject("Keepsake sync").AddComponent<KeepsakeSync>();

        var root = new GameObject("Home");
        var home = root.AddComponent<Home>();
        home.play = () => Director.SI?.LoadGame();
        home.music = Assets.Clip(Music);
        home.button = Assets.Clip(Click);
        home.voice = Assets.Clip(VoiceLines.Read().FileOf(VoiceLine, VoiceLanguage.Current));
        SceneKit.AddPicture("Background", root.Transform, BackgroundPicture, Vector3.Zero, new Vector2(16f, 9f), 0);
        AddLife(root.Transform);
        SceneKit.AddPicture("Title", root.Transform, TitlePicture, new Vector3(0f, 2.6f, 0f), new Vector2(10.961f, 2.656f), 1);

        var director = Director.SI;
        var cards = new List<LevelCard>();
        foreach (var name in LevelChoice.Shipped)
        {
            // A level that could not be built shows its track being mended, and does not start.
            bool broken = director != null && director.IsBroken(name);
            var card = AddCard(root.Transform, name, broken ? MendingPicture : CardPicture(name), broken);
            card.GameObject.AddComponent<Button>().imageDefault = card.GetComponent<SpriteRenderer>()!.Texture;
            cards.Add(card);
        }
        // After the shipped ones, the levels made at home that the checker accepts, each drawn from its own map.
        foreach (var (id, level) in UserLevels.Playable())
        {
            bool broken = director != null && director.IsBroken(id);
            var card = AddCard(root.Transform, id, broken ? MendingPicture : LevelMiniature.FramePicture, broken);
            if (!broken) LevelMiniature.Draw(level, card.Transform, CardSize, ChosenOrder);
            card.holds = true;
            var folder = level.Folder;
            if (editLevel != null) card.edit = () => editLevel(folder);
            cards.Add(card);
        }
        var pages = new GameObject("Level pages").AddComponent<LevelPages>();
        pages.cards = [.. cards];
        pages.rowY = CardY;
        pages.apart = CardApart;
        pages.click = home.button;
        (pages.back, pages.next) = LevelPages.AddArrows();

        Menus.AddHomeMenu();
        Highlight.Add();
        SceneKit.AddTransition();
    }

    private const int CardOrder = 3;

    // The golden frame behind a card, and a miniature of a level made at home over it, under the card's own frame.
    private const int ChosenOrder = 2;

    private static LevelCard AddCard(Transform root, string level, string picture, bool broken)
    {
        var play = SceneKit.AddPicture("Play " + level, root, picture, new Vector3(0f, CardY, 0f), CardSize, CardOrder);
        var area = play.GameObject.AddComponent<BoxCollider2D>();
        area.Size = CardSize;
        area.Enabled = !broken;
        var card = play.GameObject.AddComponent<LevelCard>();
        card.level = level;
        card.chosen = SceneKit.AddPicture("Chosen", play.Transform, ChosenPicture, Vector3.Zero, ChosenSize, ChosenOrder);
        return card;
    }

    /// <summary>What moves in the picture: three drifting clouds and the train puffing along its track.</summary>
    private static void AddLife(Transform root)
    {
        var click = Assets.Clip(Click);
        (float X, float Y, float Scale, float Speed)[] clouds = [(-5.8f, 2.9f, 1.2f, 0.22f), (-0.6f, 3.35f, 0.9f, 0.3f), (3.4f, 2.2f, 0.8f, 0.26f)];
        foreach (var (x, y, scale, speed) in clouds)
        {
            var sprite = SceneKit.AddPicture("Cloud", root, CloudPicture, new Vector3(x, y, 0f), new Vector2(2.5f, 1.667f) * scale, 0);
            sprite.GameObject.AddComponent<BoxCollider2D>().Size = new Vector2(2.2f, 1.3f) * scale;
            var cloud = sprite.GameObject.AddComponent<DriftingCloud>();
            cloud.speed = speed;
            cloud.boop = click;
        }

        var frames = new Texture[TrainFrameCount];
        for (int i = 0; i < frames.Length; i++) frames[i] = Assets.Texture(string.Format(null, TrainFrames, i));
        var picture = SceneKit.AddPicture("Train", root, string.Format(null, TrainFrames, 0), new Vector3(-3.67f, TrainY, 0f), TrainSize, 1);
        var area = picture.GameObject.AddComponent<BoxCollider2D>();
        area.Size = new Vector2(TrainSize.X, 1.6f);
        area.Offset = new Vector2(0f, -0.4f);
        var smokeObject = new GameObject("Smoke", picture.Transform);
        smokeObject.Transform.LocalPosition = new Vector3(1.55f, 0.95f, 0f);
        var smoke = smokeObject.AddComponent<ParticleSystem>();
        smoke.Texture = Assets.Texture(SmokePicture);
        smoke.EmissionRate = 5f;
        smoke.StartVelocity = new Vector2(-0.5f, 0.9f);
        smoke.Spread = 0.2f;
        smoke.StartSize = 0.35f;
        smoke.EndSize = 0.9f;
        // Above the level cards: the smoke rises across them, and a child likes to see it puff.
        smoke.SortingOrder = 4;
        picture.GameObject.AddComponent<KeepsakeTrain>().picture = picture;
        var train = picture.GameObject.AddComponent<HomeTrain>();
        train.picture = picture;
        train.frames = frames;
        train.smoke = smoke;
        train.whistle = Assets.Clip(Whistle);
    }
}
