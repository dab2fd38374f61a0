using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The station signals a child can read. While the train waits, its exit's semaphore says "stop, tap me": red,
/// arm level, gently pulsing. Where no semaphore is offered a plain post stands at red, and when the tap sends the
/// train off the post there turns to "go" (arm up, green, an up arrow in the lamp) with a click and hops for a few seconds. While the train waits at
/// a station, that station shows only the semaphore that sends it on: the posts of its other exits step aside, so
/// nothing there looks tappable that is not. The semaphores themselves behave as always; the posts only draw
/// beside them.
/// </summary>
public sealed class SignalPosts : Component
{
    public const float GoSeconds = 3f;
    public const float PulseSeconds = 1.2f;
    public const float PulseGrowth = 0.08f;

    /// <summary>A post at "go" hops while it shows it, so go differs from stop in motion as well as in its lamp and arm.</summary>
    public const float HopHeight = 0.12f;
    public const float HopSeconds = 0.45f;

    public Texture? stop;
    public Texture? go;
    public AudioClip? click;

    private readonly List<Semaphore> semaphores = new();
    private SpriteRenderer[] posts = [];
    private Signal?[] signalOf = [];
    private bool[] wasShown = [];
    private float[] goLeft = [];
    private Vector3[] standAt = [];
    private float pulseAge;

    /// <summary>Whether the post beside a semaphore shows "go" now.</summary>
    public bool ShowsGo(Semaphore semaphore)
    {
        int i = semaphores.IndexOf(semaphore);
        return i >= 0 && posts[i].Enabled && posts[i].Texture == go;
    }

    /// <summary>Whether the post beside a semaphore is drawn at all (it is not while the semaphore itself shows).</summary>
    public bool PostShown(Semaphore semaphore)
    {
        int i = semaphores.IndexOf(semaphore);
        return i >= 0 && posts[i].Enabled;
    }

    protected override void Start()
    {
        FindObjectsOfType(semaphores);
        posts = new SpriteRenderer[semaphores.Count];
        signalOf = new Signal?[semaphores.Count];
        wasShown = new bool[semaphores.Count];
        goLeft = new float[semaphores.Count];
        standAt = new Vector3[semaphores.Count];
        for (int i = 0; i < semaphores.Count; i++)
        {
            var marker = semaphores[i];
            signalOf[i] = marker.GetComponentInParent<Signal>();
            var post = new GameObject("Post " + marker.GameObject.Name, marker.Transform.Parent).AddComponent<SpriteRenderer>();
            post.Transform.LocalPosition = marker.Transform.LocalPosition;
            var picture = marker.GetComponent<SpriteRenderer>();
            post.PixelsPerUnit = picture?.PixelsPerUnit ?? LevelPictures.PixelsPerUnit;
            post.SortingOrder = (picture?.SortingOrder ?? 0) - 1;
            post.Texture = stop;
            posts[i] = post;
            standAt[i] = marker.Transform.LocalPosition;
        }
    }

    protected override void Update()
    {
        pulseAge += Time.DeltaTime;
        float grow = 1f + PulseGrowth * (0.5f - 0.5f * MathF.Cos(pulseAge * (2f * MathF.PI / PulseSeconds)));
        Signal? waiting = null;
        for (int i = 0; i < semaphores.Count; i++)
            if (semaphores[i].IsShown) waiting = signalOf[i];
        for (int i = 0; i < semaphores.Count; i++)
        {
            var marker = semaphores[i];
            bool shown = marker.IsShown;
            if (shown) marker.Transform.LocalScale = new Vector3(grow, grow, 1f);
            else if (wasShown[i])
            {
                // The tap that sent the train off.
                marker.Transform.LocalScale = Vector3.One;
                goLeft[i] = GoSeconds;
                Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, click);
            }
            wasShown[i] = shown;
            if (goLeft[i] > 0f) goLeft[i] -= Time.DeltaTime;
            var post = posts[i];
            post.Enabled = !shown && (waiting == null || signalOf[i] != waiting);
            post.Texture = goLeft[i] > 0f ? go : stop;
            float hop = goLeft[i] > 0f ? HopHeight * MathF.Abs(MathF.Sin((GoSeconds - goLeft[i]) * MathF.PI / HopSeconds)) : 0f;
            post.Transform.LocalPosition = standAt[i] + new Vector3(0f, hop, 0f);
        }
    }
}
