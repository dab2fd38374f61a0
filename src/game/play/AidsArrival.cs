using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Adds the play aids, the celebration, the play timer and the pause one frame after the level's objects, while the
/// game scene's fade is still wholly black, so the frame that builds the scene makes the level alone. It says so
/// when they are added: the director lets the fade go on from there, and its first step comes the frame after,
/// once their set-up has run, so the first picture that shows anything shows them set up.
/// </summary>
public sealed class AidsArrival : Component
{
    public BuiltLevel? level;

    /// <summary>The object the pause is made on, placed among the roots where it is drawn.</summary>
    public GameObject? pause;

    /// <summary>Called once, when the aids have been added.</summary>
    public Action? ready;

    /// <summary>The frame that built the scene, whose steps run this one's too.</summary>
    private long built;

    /// <summary>Waits on <paramref name="timer"/>, the object the play timer is made on.</summary>
    public static AidsArrival Place(BuiltLevel level, GameObject timer)
    {
        var arrival = timer.AddComponent<AidsArrival>();
        arrival.level = level;
        arrival.built = Time.FrameCount;
        return arrival;
    }

    protected override void Update()
    {
        if (Time.FrameCount == built) return;
        Enabled = false;
        if (level != null)
        {
            // Made as a scene's build makes its objects: each gets its settings before any of their set-ups runs.
            using var batch = World.Current.Batch();
            PlayAids.Add(level);
            Celebration.Add(level.Map.Transform);
            PlayTimer.Add(GameObject);
            GamePause.Add(pause ?? new GameObject("Pause"));
        }
        var then = ready;
        ready = null;
        then?.Invoke();
    }
}
