using System.Numerics;
using Brimvale.Settings;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The game's own pause, apart from the one while the window is in the background: P or the gamepad's Start holds the
/// train, the camera's glide, the cargo's moves, the idle hint, the play timer and the engine's sound where they are,
/// and a calm card with a big play picture lies over the dimmed screen. Start or P again, or a tap on the picture,
/// goes on from there. The train moves a whole number of points a frame, so slowing time down would not stop it:
/// the train and the aids look at <see cref="Train.Paused"/> in their own steps instead.
/// </summary>
public sealed class GamePause : Component
{
    public const string ResumePicture = "pictures/ui/resume.png";
    public const float ResumeSize = 300f;
    public const float CardSize = 420f;

    public AudioClip? click;

    /// <summary>The dim, the card and the play picture; shown only while paused.</summary>
    public GameObject? card;

    private Train? train;
    private PlayTimer? timer;
    private readonly List<GameObject> held = new(4);

    public bool IsPaused { get; private set; }

    protected override void Awake()
    {
        train = FindObjectOfType<Train>();
        timer = FindObjectOfType<PlayTimer>();
        card?.SetActive(false);
    }

    protected override void Start()
    {
        // What moves the map and what is on it: the camera and the safe frame glide with the train, and the level's
        // objects (the train, the cargo, the rewards' flying stars) hang under the roots of the train and the cargo.
        Take(Camera.Main?.GameObject);
        Take(SafeFrame.SI?.GameObject);
        Take(Root(train));
        Take(Root(FindObjectOfType<CollectibleManager>()));
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.P) || Input.GetPadButtonDown(PadButton.Start)) Toggle();
    }

    protected override void OnDestroy()
    {
        if (IsPaused) Hold(false);
    }

    public void Toggle()
    {
        if (IsPaused) Resume();
        else Pause();
    }

    public void Pause()
    {
        // The sleeping train has its own screen; the parents' gate over it keeps its keys.
        if (IsPaused || train == null || (timer != null && timer.IsAsleep)) return;
        Hold(true);
        card?.SetActive(true);
        Debug.Log("The game is paused.");
    }

    public void Resume()
    {
        if (!IsPaused) return;
        Hold(false);
        card?.SetActive(false);
        Debug.Log("The game goes on.");
    }

    private void Pressed()
    {
        Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, click);
        Resume();
    }

    private void Hold(bool paused)
    {
        IsPaused = paused;
        if (train != null) train.Paused = paused;
        for (int i = 0; i < held.Count; i++)
        {
            if (paused) Tween.Hold(held[i]);
            else Tween.Release(held[i]);
        }
        Speaker.SI?.Hold(Speaker.Track.Engine, paused);
    }

    private void Take(GameObject? go)
    {
        if (go != null && !held.Contains(go)) held.Add(go);
    }

    private static GameObject? Root(Component? component)
    {
        if (component == null) return null;
        var t = component.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.GameObject;
    }

    /// <summary>The pause and its card, built hidden, over the corner buttons and under the scene's fade.</summary>
    public static GamePause Add() => Add(new GameObject("Pause"));

    /// <summary>The pause on <paramref name="go"/>, an object made earlier to keep its place among the scene's roots.</summary>
    public static GamePause Add(GameObject go)
    {
        var card = new GameObject("Pause card", go.Transform);
        var dim = card.AddComponent<UIImage>();
        dim.Texture = Assets.Texture(SceneKit.OverlayPicture);
        dim.Color = new Color(0.05f, 0.08f, 0.16f, 0.55f);
        dim.Size = new Vector2(100_000f, 100_000f);
        dim.BlocksPointer = true;
        dim.OnTop = true;
        var face = new GameObject("Face", card.Transform).AddComponent<UIImage>();
        face.Texture = Assets.Texture(SettingsMenu.ButtonPicture);
        face.Color = new Color(0.93f, 0.95f, 1f);
        face.Size = new Vector2(CardSize, CardSize);
        var resume = new GameObject("Resume", card.Transform).AddComponent<UIImage>();
        resume.Texture = Assets.Texture(ResumePicture);
        resume.Size = new Vector2(ResumeSize, ResumeSize);
        var button = resume.GameObject.AddComponent<UIButton>();
        button.Size = resume.Size;

        var pause = go.AddComponent<GamePause>();
        pause.click = Assets.Clip(Menus.Click);
        pause.card = card;
        button.OnClick = pause.Pressed;
        card.SetActive(false);
        return pause;
    }
}
