using Brimvale;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Carries the player from the home scene into the game: fade to black, load the next scene, fade it in, and set
/// the train off once it is fully visible. Created in the home scene, whose fade to black it has to hear.
/// </summary>
public sealed class Director : Component
{
    /// <summary>On the way back from the game to the home scene.</summary>
    private bool returning;

    /// <summary>Levels that could not be built this session; their cards at home show them being mended.</summary>
    private readonly HashSet<string> broken = new();

    /// <summary>The live director of the current world.</summary>
    public static Director? SI => World.Current.Unique<Director>();

    protected override void Awake()
    {
        if (!World.Current.KeepUnique(this)) return;
        SceneManager.SceneLoaded += OnLoadCallback;
        // The channel lives on this scene's transition, so this listener hears only the home scene's fade.
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, TransitionInHandler);
    }

    protected override void OnDestroy()
    {
        if (SI != this) return;
        World.Current.ClearUnique(this);
        SceneManager.SceneLoaded -= OnLoadCallback;
    }

    /// <summary>The level about to be played, read on a worker while the home scene fades to black.</summary>
    private PreparedLevel? prepared;

    public void LoadGame()
    {
        var transition = FindObjectOfType<Transition>();
        if (transition == null) return;
        // Read anew on every press: the files may have changed since a read that was never built.
        string language = VoiceLanguage.Current;
        prepared = PreparedLevel.Start(LevelChoice.FolderOf(LevelChoice.Current),
            level => [.. LevelBuilder.SoundsOf(level, language), .. GameScene.PlaySounds(language)]);
        // Decoded and loaded during the fade with the level's, so the scene's build decodes none of them.
        prepared.AlsoPictures = GameScene.PlayPictures;
        transition.Fade(Transition.Type.FADE_IN, false);
    }

    /// <summary>
    /// Main-thread time a frame of the fade gives to loading the level's pictures and sounds (at least one a frame).
    /// A test that checks what the fade loads, not how fast, gives it more, so a busy machine cannot end the fade first.
    /// </summary>
    public static TimeSpan PrefetchBudget { get; set; } = TimeSpan.FromMilliseconds(2);

    protected override void Update() => prepared?.PrefetchWhenRead(PrefetchBudget);

    /// <summary>The level read ahead for <paramref name="folder"/>, handed over once; null when none was started for it.</summary>
    public PreparedLevel? TakePrepared(string folder)
    {
        var taken = prepared;
        prepared = null;
        return taken?.Folder == folder ? taken : null;
    }

    /// <summary>Whether <paramref name="level"/> could not be built this session.</summary>
    public bool IsBroken(string level) => broken.Contains(level);

    /// <summary>True from a call of <see cref="ReturnHome"/> until the home scene is back and fading in.</summary>
    public bool IsReturning => returning;

    /// <summary>
    /// The way back from the game: fade the game scene to black, stop every sound, load the home scene and fade
    /// that in. Asked once; further calls on the way are ignored.
    /// </summary>
    public void ReturnHome()
    {
        if (returning) return;
        var transition = FindObjectOfType<Transition>();
        if (transition == null) return;
        returning = true;
        // Freed while the level was played: decoded again in the background while the game fades out, and
        // uploaded in the fade's frames as each is decoded, so the home scene's first frame uploads none.
        Assets.Preload(HomeScene.Pictures);
        // The game scene's own channel: it goes with the scene once the home scene is loaded.
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, ReturnHandler);
        transition.Fade(Transition.Type.FADE_IN, false);
    }

    /// <summary>
    /// Back home at once from a scene without a fade of its own (the level editor opened from a card): every sound
    /// stops and the home scene fades in as it does after a game.
    /// </summary>
    public void ReturnHomeNow()
    {
        if (returning) return;
        returning = true;
        StopAndLoadHome();
    }

    private void ReturnHandler(TransitionEvent.Response response) => StopAndLoadHome();

    private static void StopAndLoadHome()
    {
        var speaker = Speaker.SI;
        if (speaker != null)
            for (var kind = Speaker.Track.Music; kind <= Speaker.Track.Engine; kind++) speaker.Stop(kind);
        Scenes.LoadHome();
    }

    private void TransitionInHandler(TransitionEvent.Response response)
    {
        var speaker = Speaker.SI;
        if (speaker != null)
        {
            speaker.Stop(Speaker.Track.Music);
            speaker.Stop(Speaker.Track.Voice);
        }
        Scenes.LoadGame();
    }

    private void OnLoadCallback(Scene scene)
    {
        if (returning && !Scenes.IsGame(scene))
        {
            ArriveHome();
            return;
        }
        if (!Scenes.IsGame(scene)) return;
        if (FindObjectOfType<BrokenLevel>() is { } level)
        {
            LeaveBrokenLevel(level.level);
            return;
        }
        if (FindObjectOfType<Transition>() is { } transition)
        {
            transition.Fade(Transition.Type.FADE_OUT, false);
            // Held wholly black until the play aids, added the frame after the level's objects, are there.
            if (FindObjectOfType<AidsArrival>() is { } arrival)
            {
                transition.Enabled = false;
                arrival.ready = () => transition.Enabled = true;
            }
        }
        // Added anew with every game scene: the channel of the previous scene went with it.
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, TransitionOutHandler);
    }

    /// <summary>
    /// A game scene without a level: still black, it is never faded in; the home scene loads again at once, with
    /// another level chosen, so a child is never left on an empty meadow.
    /// </summary>
    private void LeaveBrokenLevel(string level)
    {
        Debug.LogWarning($"Level '{level}' cannot be played; the home scene shows it as being mended.");
        broken.Add(level);
        foreach (var other in LevelChoice.Shipped)
        {
            if (broken.Contains(other)) continue;
            LevelChoice.Current = other;
            break;
        }
        returning = true;
        Scenes.LoadHome();
    }

    /// <summary>
    /// Back in the home scene: it fades in from black, and its fade to black on the next press of play must reach
    /// this director again, as the first home scene's did.
    /// </summary>
    /// <summary>The home scene's fade, to be started once the frame that built the scene has taken its steps.</summary>
    private Transition? arriving;

    private void ArriveHome()
    {
        returning = false;
        var transition = FindObjectOfType<Transition>();
        if (transition == null) return;
        // Started after this frame's steps, not before them: the frame that builds the home scene then shows it
        // wholly black, and a host paints the fade alone beside the build instead of the whole scene under a
        // fade that has already taken its first step. It clears from the next frame on, as it did from this one.
        arriving = transition;
        Invoke(StartHomeFade, 0f);
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, TransitionInHandler);
    }

    private void StartHomeFade()
    {
        var transition = arriving;
        arriving = null;
        if (transition != null && !transition.GameObject.IsDestroyed) transition.Fade(Transition.Type.FADE_OUT, false);
    }

    private void TransitionOutHandler(TransitionEvent.Response response) => FindObjectOfType<Train>()?.Go();
}
