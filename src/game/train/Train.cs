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
    public PathBuilder? path;
    public Direction direction = Direction.Forward;
    public Location location = Location.LastNode;
    public float coordinatesSpacing = 0.1f;
    public int axleSpacing = 10;
    public int wagonSpacing = 5;
    public int speed = 1;
    public float cameraDecay = 1f;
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
}
