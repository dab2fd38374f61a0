using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The player's steam train. It runs along a run list of evenly spaced points: the leading axle stands on
/// <see cref="step"/>, every other axle a fixed number of points behind it, so the train bends with the curve.
/// When the step runs off the end of the list the train is at <see cref="nextNode"/> and decides what to do there.
/// </summary>
public sealed partial class Train : Component
{
    public enum Direction { Forward = 0, Backward = 1 }

    public enum Location { FirstNode = 0, LastNode = 1 }

    private const float RadiansToDegrees = 57.29578f;

    /// <summary>The step advances every frame only while this is true.</summary>
    public bool trainMove;

    /// <summary>The game's pause: the train and its camera stand where they are, whatever <see cref="trainMove"/> says.</summary>
    public bool Paused;
    public PathBuilder? path;
    public Direction direction = Direction.Forward;
    public Location location = Location.LastNode;
    public float coordinatesSpacing = 0.1f;
    public int axleSpacing = 10;
    public int wagonSpacing = 5;
    public int speed = 1;
    public float cameraDecay = 1f;

    /// <summary>
    /// What is drawn over the map, in window pixels: a top row <c>Y</c> deep covering <c>X</c> from the left edge and
    /// <c>Z</c> from the right edge, and a bottom row covering <c>W</c> from the bottom edge. None when not set.
    /// </summary>
    public Func<Vector4>? covered;
    public Ease cameraEase = Ease.OutSine;
    public AudioClip? music;
    public AudioClip? button;
    public AudioClip? trainEngine;
    public AudioClip? trainWhistle;
    public AudioClip? trainSiding;
    public AudioClip? trainEmpty;
    public AudioClip? voiceIntro;
    public AudioClip? voiceFull;

    internal Camera? mainCamera;
    internal Railroad railroad = null!;
    internal CollectibleManager? collectibleManager;
    internal Ticket ticket = null!;
    internal List<Ticket> tickets = new();
    internal Signals? signals;
    internal Node nextNode = null!;
    internal List<Vector2> coordinates = new();
    internal Axle[] axles = [];
    internal Wagon[] wagons = [];
    internal int step;
    internal bool skipDepotVoice = true;

    private Vector3 cameraAim;
    private bool cameraAimed;

    private readonly int particlesMin = 3;
    private readonly int particlesMid = 20;
    private readonly int particlesMax = 60;

    public Wagon Locomotive => wagons[0];

    /// <summary>Where the camera's glide ends: the point it is moving to, or standing over.</summary>
    public Vector3 CameraAim => cameraAimed ? cameraAim : axles.Length > 1 ? axles[1].Transform.Position : Transform.Position;

    /// <summary>
    /// The train stands and the camera has come to rest over it: its wagons and the stations' cargo stand still on
    /// the screen, so an item can be picked up and dropped where the finger goes.
    /// </summary>
    public bool StandsStill
    {
        get
        {
            if (trainMove) return false;
            var camera = mainCamera != null && !mainCamera.GameObject.IsDestroyed ? mainCamera : Camera.Main;
            return camera == null || !Tween.IsTweening(camera.Transform);
        }
    }

    protected override void Awake()
    {
        mainCamera = Camera.Main;
        collectibleManager = FindObjectOfType<CollectibleManager>();
        railroad = FindObjectOfType<Railroad>()!;
        signals = FindObjectOfType<Signals>();
        var axleList = new List<Axle>();
        GameObject.GetComponentsInChildren(axleList, includeInactive: true);
        axles = axleList.ToArray();
        var wagonList = new List<Wagon>();
        GameObject.GetComponentsInChildren(wagonList, includeInactive: true);
        wagons = wagonList.ToArray();
        trainMove = false;
        step = 0;
        FreeSlots = wagons.Length - 1;
    }

    protected override void Start()
    {
        FollowScreenFit();
        PrepareTrain();
        Speaker.SI?.Play(Speaker.Track.Music, music, true);
        Locomotive.RegulateSmoke(particlesMax);
        UpdateCamera(true);
    }

    protected override void Update()
    {
        FollowScreenFit();
        if (Paused) return;
        MoveTrain();
        UpdateCamera(false);
    }

    /// <summary>Sets off once the game scene is fully visible.</summary>
    public void Go()
    {
        trainMove = true;
        Locomotive.RegulateSmoke(particlesMax);
        Speaker.SI?.Play(Speaker.Track.Voice, voiceIntro);
        Speaker.SI?.Play(Speaker.Track.Engine, trainEngine, true, true);
    }

    /// <summary>Takes the first ticket from the start track and puts the train on it.</summary>
    public void PrepareTrain()
    {
        var first = path!.firstNode!;
        var last = path.lastNode!;
        bool forward = direction == Direction.Forward;
        var departure = forward ? first : last;
        ticket = forward ? railroad.GetFirstTicket(first, last)! : railroad.GetFirstTicket(last, first)!;
        nextNode = ticket.GetNextNode(departure)!;
        // The track's own first node is passed in every case: a ticket oriented backwards reverses the points.
        coordinates = ticket.GetCoordinates(first, coordinatesSpacing);
        bool leaving = (location == Location.FirstNode) == forward;
        // Leaving: the last axle stands on the departure node. Otherwise the train has just arrived at nextNode,
        // so its first advance runs the arrival there.
        step = leaving ? GetTrainLength() : CropCoordinates(coordinates);
        PlaceTrain(step);
    }

    public void MoveTrain()
    {
        if (!trainMove) return;
        step += speed;
        if (step >= coordinates.Count)
        {
            tickets = railroad.GetAllTicketsFromNode(nextNode, ticket.pathBuilder);
            if (ResolveNode()) UpdateStepCoordinatesNode();
            else step = coordinates.Count - 1;
        }
        PlaceTrain(step);
    }

    /// <summary>Departs onto <see cref="ticket"/> from <see cref="nextNode"/>: the train's own footprint, then the new track.</summary>
    public void UpdateStepCoordinatesNode()
    {
        step = CropCoordinates(coordinates) + speed;
        coordinates.AddRange(ticket.GetCoordinates(nextNode, coordinatesSpacing));
        nextNode = ticket.GetNextNode(nextNode)!;
    }

    /// <summary>Points from the leading axle to the last one.</summary>
    public int GetTrainLength()
    {
        int length = 0;
        for (int k = 1; k < axles.Length; k++) length += k % 2 == 1 ? axleSpacing : wagonSpacing;
        return length;
    }

    /// <summary>Keeps the last train length + 1 points, the ones the train stands on; returns the last index.</summary>
    public int CropCoordinates(List<Vector2> coordinates)
    {
        int surplus = coordinates.Count - (GetTrainLength() + 1);
        if (surplus > 0) coordinates.RemoveRange(0, surplus);
        return coordinates.Count - 1;
    }

    public void PlaceTrain(int step)
    {
        int count = coordinates.Count;
        axles[0].Position = coordinates[step];
        int s = step;
        for (int k = 1; k < axles.Length; k++)
        {
            s -= k % 2 == 1 ? axleSpacing : wagonSpacing;
            axles[k].Position = coordinates[LoopValue(s, 0, count)];
        }
        for (int i = 0; i < wagons.Length; i++)
        {
            var front = axles[2 * i].Position;
            var rear = axles[2 * i + 1].Position;
            var wagon = wagons[i];
            wagon.Angle = MathF.Atan2(rear.Y - front.Y, rear.X - front.X) * RadiansToDegrees;
            wagon.Position = GetPoint(new Vector3(front, 0f), new Vector3(rear, 0f), 0.5f);
        }
    }

    /// <summary>The midpoint of two axles, pushed in depth by the direction between them.</summary>
    public static Vector3 GetPoint(Vector3 positionA, Vector3 positionB, float offset) =>
        (positionA + positionB) / 2f + Vector3.Cross(Vector3.Normalize(positionB - positionA), Vector3.UnitX) * offset;

    /// <summary>(value + increment + max) mod max, the remainder taking the dividend's sign.</summary>
    public static int LoopValue(int value, int increment, int max) => (value + increment + max) % max;

    /// <summary>
    /// Starts a lagging move of the camera and the safe frame towards the locomotive every frame. Earlier moves
    /// keep running; the newest has the last word, so the camera trails the train. Once the train stands no new
    /// move starts while the locomotive stays put, so the last one ends the glide on time rather than creeping up
    /// on it for seconds.
    /// </summary>
    public void UpdateCamera(bool force)
    {
        var target = axles[1].Transform.Position;
        if (!force && !trainMove && nextNode != null && nextNode.type == Node.Type.Station && FreeSlots > 0) target = StationAim(target);
        if (!force && !trainMove && cameraAimed && Vector3.DistanceSquared(target, cameraAim) < 1e-8f) return;
        cameraAim = target;
        cameraAimed = true;
        var camera = mainCamera != null && !mainCamera.GameObject.IsDestroyed ? mainCamera : Camera.Main;
        var frame = SafeFrame.SI;
        if (force)
        {
            if (camera != null) camera.Transform.Position = new Vector3(target.X, target.Y, 0f);
            if (frame != null) frame.Transform.Position = target;
        }
        if (camera != null) Tween.Move(camera.Transform, new Vector3(target.X, target.Y, -10f), cameraDecay, cameraEase);
        if (frame != null) Tween.Move(frame.Transform, target, cameraDecay, cameraEase);
    }

    private void FollowScreenFit() => SafeFrame.Fit(Transform);

    /// <summary>Room kept round what the child handles at a station, in design units.</summary>
    private const float StationMargin = 0.9f;

    /// <summary>
    /// Where the camera rests while the train waits at a station: over the locomotive, moved no further than
    /// needed so that the wagons, the station's cargo and its semaphore all lie in the part of the map that is
    /// seen, when they fit (a narrow window shows less of the map's width).
    /// </summary>
    private Vector3 StationAim(Vector3 aim)
    {
        var camera = mainCamera != null && !mainCamera.GameObject.IsDestroyed ? mainCamera : Camera.Main;
        var frame = SafeFrame.SI;
        if (camera == null || frame == null) return aim;
        float scale = frame.ScaleRatio;
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        void Take(Vector3 p)
        {
            low = Vector2.Min(low, new Vector2(p.X, p.Y));
            high = Vector2.Max(high, new Vector2(p.X, p.Y));
        }
        for (int i = 1; i < wagons.Length; i++) Take(wagons[i].Transform.Position);
        if (collectibleManager != null)
            foreach (var slot in collectibleManager.Slots(nextNode)) Take(slot.Transform.Position);
        var semaphore = signals?.GetSignalById(nextNode.Id)?.SemaphoreOf(ticket?.pathBuilder);
        if (semaphore != null) Take(semaphore.Transform.Position);
        if (low.X > high.X) return aim;
        var margin = new Vector2(StationMargin * scale);
        low -= margin;
        high += margin;
        var seen = Vector2.Min(frame.CameraDimensions, frame.FrameDimensions) / 2f;
        // The interface's rows, in world units, where they reach into the map beyond the bands outside it.
        float unitPixels = Screen.Height / MathF.Max(frame.CameraDimensions.Y, 1e-3f);
        float band = frame.CameraDimensions.Y / 2f - seen.Y;
        var rows = (covered?.Invoke() ?? Vector4.Zero) / unitPixels;
        float bottom = MathF.Max(0f, rows.W - band);
        float y = Fit(aim.Y, low.Y, high.Y, seen.Y, bottom, 0f);
        float x = Fit(aim.X, low.X, high.X, seen.X, 0f, 0f);
        if (rows.Y > band)
        {
            // The top row reaches into the map: keep the cargo between its two ends, or else below it.
            float between = Fit(aim.X, low.X, high.X, seen.X, rows.X, rows.Z);
            float below = Fit(aim.Y, low.Y, high.Y, seen.Y, bottom, rows.Y - band);
            if (Fits(low.X, high.X, seen.X, rows.X, rows.Z)) x = between;
            else if (Fits(low.Y, high.Y, seen.Y, bottom, rows.Y - band)) y = below;
        }
        return new Vector3(x, y, aim.Z);
    }

    private static bool Fits(float low, float high, float half, float keepLow, float keepHigh) =>
        high - low <= 2f * half - keepLow - keepHigh;

    /// <summary>
    /// The centre nearest <paramref name="centre"/> whose reach of ±<paramref name="half"/>, less
    /// <paramref name="keepLow"/> and <paramref name="keepHigh"/> at its two ends, holds [low, high]; the middle of
    /// what is left when it cannot.
    /// </summary>
    public static float Fit(float centre, float low, float high, float half, float keepLow, float keepHigh)
    {
        float shift = (keepLow - keepHigh) / 2f;
        return Fit(centre + shift, low, high, half - (keepLow + keepHigh) / 2f) - shift;
    }

    /// <summary>The centre nearest <paramref name="centre"/> whose reach of ±<paramref name="half"/> holds [low, high]; their middle when it cannot.</summary>
    public static float Fit(float centre, float low, float high, float half)
    {
        if (high - low > 2f * half) return (low + high) / 2f;
        return Math.Clamp(centre, high - half, low + half);
    }
}
