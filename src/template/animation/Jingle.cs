using Whistlestop.Engine;

namespace Brimvale.Animation;

/// <summary>
/// Runs the intro scene: plays the intro animation and its sound shortly after the first frame, or skips it, and
/// moves on to the next scene on a tap or click or when the animation ends.
/// </summary>
public sealed class Jingle : Component
{
    public enum Playback
    {
        DEFAULT = 0,
        DISABLED = 1,
        ALWAYS = 2,
    }

    public const string StateName = "Jingle";

    private const float StartDelay = 0.1f;

    public Playback playback;

    private Animator? animator;
    private AudioSource? audioSource;

    protected override void Awake()
    {
        animator = GetComponentInChildren<Animator>();
        audioSource = GetComponentInChildren<AudioSource>();
        Time.TimeScale = 1f;
    }

    protected override void Start()
    {
        if (ShouldPlay()) Invoke(PlayAfterDelay, StartDelay);
        else LoadNextScene();
    }

    private bool ShouldPlay() => playback switch
    {
        Playback.ALWAYS => true,
        Playback.DEFAULT => !Application.IsEditor,
        _ => false,
    };

    // Runs from the first frame on, so a tap before the jingle has started skips it as well.
    protected override void Update()
    {
        if (Application.IsTouchDevice)
        {
            if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began) StopAnimation();
        }
        else if (Input.GetMouseButtonDown(0))
        {
            StopAnimation();
        }
    }

    private void PlayAfterDelay()
    {
        animator?.Play(StateName);
        audioSource?.Play();
    }

    public void StopAnimation()
    {
        CancelInvoke();
        audioSource?.Stop();
        animator?.Stop();
        LoadNextScene();
    }

    /// <summary>The home scene, which follows the intro in build order.</summary>
    public void LoadNextScene() => SceneManager.LoadScene(AppScenes.Home);

    public void JingleComplete_AnimCallback() => StopAnimation();
}
