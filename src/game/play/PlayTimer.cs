using System.Numerics;
using Brimvale.Settings;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The play timer in the game scene. It adds the scene's time to <see cref="PlayTime"/>; once the parents' limit
/// is reached the train plays its round out and, at the next depot, falls asleep: it stops, the engine winds
/// down, a lullaby plays, the screen dims under twinkling stars and a moon. Nothing a child taps wakes it; the
/// small grown-ups' button does, through the parents' gate.
/// </summary>
public sealed class PlayTimer : Component
{
    public const string LullabyMusic = "music/lullaby.ogg";
    public const string MoonPicture = "pictures/ui/moon.png";
    public const float DimSeconds = 3f;
    public const float DimAlpha = 0.7f;
    private const int WakeSmoke = 60;

    public AudioClip? lullaby;

    /// <summary>The sleep screen: the dimmed picture with the stars, the moon and the grown-ups' button.</summary>
    public GameObject? sleep;

    public UIImage? dim;
    public UIImage[] stars = [];
    public UIButton? grownUps;

    private Train? train;
    private Action<Node> delivering = null!;
    private float asleepFor;

    public bool IsAsleep { get; private set; }

    protected override void Awake()
    {
        train = FindObjectOfType<Train>();
        delivering = AtDepot;
        if (train != null) train.Delivering += delivering;
    }

    protected override void OnDestroy()
    {
        if (train != null) train.Delivering -= delivering;
    }

    protected override void Update()
    {
        if (!IsAsleep)
        {
            if (train != null && train.Paused) return;
            // Only while the train is out: a scene still fading in, or a stop the child ponders, counts as play too.
            PlayTime.Current.Add(Time.DeltaTime);
            return;
        }
        asleepFor += Time.DeltaTime;
        PlaceGrownUps();
        if (dim != null)
        {
            dim.Color = new Color(0.02f, 0.03f, 0.12f, DimAlpha * MathF.Min(1f, asleepFor / DimSeconds));
            if (!(ParentsGate.Instance?.IsOpen ?? false)) dim.BlocksPointer = true;
        }
        for (int i = 0; i < stars.Length; i++)
        {
            float twinkle = 0.55f + 0.45f * MathF.Sin(asleepFor * 1.7f + i * 1.9f);
            stars[i].Color = new Color(1f, 1f, 1f, twinkle * MathF.Min(1f, asleepFor / DimSeconds));
        }
    }

    /// <summary>The grown-ups' button: the gate, drawn over this screen, must take the grown-up's taps from its first frame.</summary>
    public void AskToWake()
    {
        if (dim != null) dim.BlocksPointer = false;
        ParentsGate.Ask(Wake);
    }

    /// <summary>The grown-ups' button in the bottom-right corner of whatever shape the window has.</summary>
    private void PlaceGrownUps()
    {
        if (grownUps == null) return;
        float scale = UIElement.CanvasScale;
        var half = new Vector2(Screen.Width, Screen.Height) / (2f * scale);
        var offset = half - new Vector2(Menus.Margin, Menus.Margin) - grownUps.Size / 2f;
        grownUps.Offset = offset;
        if (grownUps.GetComponent<UIImage>() is { } face) face.Offset = offset;
    }

    private void AtDepot(Node depot)
    {
        if (IsAsleep || !PlayTime.Current.IsUp || train == null) return;
        FallAsleep(depot);
    }

    private void FallAsleep(Node depot)
    {
        IsAsleep = true;
        asleepFor = 0f;
        // The arrival goes on this frame (the wagons are emptied, a new round dealt); from the next one the train stands.
        train!.trainMove = false;
        train.Locomotive.RegulateSmoke(0);
        var speaker = Speaker.SI;
        speaker?.Stop(Speaker.Track.Engine, true);
        speaker?.Stop(Speaker.Track.Voice);
        speaker?.Play(Speaker.Track.Music, lullaby, true);
        sleep?.SetActive(true);
        Debug.Log($"The play time is up: the train sleeps at depot {depot.Id}.");
    }

    /// <summary>Through the parents' gate: the train wakes and goes on, the clock starts again.</summary>
    public void Wake()
    {
        if (!IsAsleep || train == null) return;
        IsAsleep = false;
        PlayTime.Current.Wake();
        sleep?.SetActive(false);
        // The arrival at the depot has already put the next track ahead: the train only has to set off.
        train.trainMove = true;
        train.Locomotive.RegulateSmoke(WakeSmoke);
        var speaker = Speaker.SI;
        speaker?.Play(Speaker.Track.Music, train.music, true);
        speaker?.Play(Speaker.Track.Engine, train.trainEngine, true, true);
        speaker?.PlayOneShot(Speaker.Track.Sfx, train.trainWhistle);
        Debug.Log("The train was woken through the parents' gate.");
    }

    public static PlayTimer Add() => Add(new GameObject("Play timer"));

    /// <summary>The timer on <paramref name="go"/>, an object made earlier to keep its place among the scene's roots.</summary>
    public static PlayTimer Add(GameObject go)
    {
        var sleep = new GameObject("Sleep", go.Transform);
        var dim = sleep.AddComponent<UIImage>();
        dim.Texture = Assets.Texture(SceneKit.OverlayPicture);
        dim.Size = new Vector2(100_000f, 100_000f);
        dim.Color = Color.Clear;
        dim.BlocksPointer = true;
        dim.OnTop = true;
        var moon = new GameObject("Moon", sleep.Transform).AddComponent<UIImage>();
        moon.Texture = Assets.Texture(MoonPicture);
        // The dim's rectangle is far larger than the screen, centred on it: what lies on it is placed from the middle.
        moon.Offset = new Vector2(560f, -290f);
        moon.Size = new Vector2(220f, 220f);
        (float X, float Y, float Side)[] places = [(-700f, -380f, 70f), (-420f, -240f, 50f), (-180f, -410f, 60f), (140f, -280f, 44f), (260f, -430f, 56f), (-560f, -120f, 40f), (800f, -100f, 50f)];
        var stars = new UIImage[places.Length];
        for (int i = 0; i < places.Length; i++)
        {
            var star = new GameObject($"Star {i + 1}", sleep.Transform).AddComponent<UIImage>();
            star.Texture = Assets.Texture(PlayAids.StarPicture);
            star.Offset = new Vector2(places[i].X, places[i].Y);
            star.Size = new Vector2(places[i].Side, places[i].Side);
            stars[i] = star;
        }
        var face = new GameObject("Grown-ups", sleep.Transform).AddComponent<UIImage>();
        face.Texture = Assets.Texture(SettingsMenu.ButtonPicture);
        face.Color = new Color(0.3f, 0.36f, 0.5f);
        face.Size = new Vector2(300f, 84f);
        var button = face.GameObject.AddComponent<UIButton>();
        button.Size = face.Size;
        var label = new GameObject("Label", face.Transform).AddComponent<UIText>();
        label.Size = face.Size;
        label.Text = ParentsTexts.Current.GrownUps;
        label.FontSize = 34f;
        label.Color = Color.White;

        var timer = go.AddComponent<PlayTimer>();
        timer.lullaby = Assets.Clip(LullabyMusic);
        timer.sleep = sleep;
        timer.dim = dim;
        timer.stars = stars;
        timer.grownUps = button;
        timer.PlaceGrownUps();
        button.OnClick = timer.AskToWake;
        sleep.SetActive(false);
        return timer;
    }
}
