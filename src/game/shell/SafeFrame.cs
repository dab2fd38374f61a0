using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Fits the fixed design frame into whatever the main camera shows: one uniform <see cref="ScaleRatio"/> that the
/// content objects apply to themselves, and two cover strips over the leftover bands. The first two sprites under
/// this object are the strips: one unit square each, pivot at the middle of the bottom edge, so each one stands on
/// a frame edge and reaches outwards. One safe frame lives for the whole run.
/// </summary>
public sealed class SafeFrame : Component
{
    private const float SameDimensions = 1e-10f;
    // Every sprite under the frame, in hierarchy order; the first two are the strips.
    private readonly List<SpriteRenderer> strip = new();
    private Vector2 cameraDimensionsLast;
    private Camera? cameraLast;
    private int screenHeightLast;

    /// <summary>The single live safe frame of the current world.</summary>
    public static SafeFrame? SI => World.HasCurrent ? World.Current.Unique<SafeFrame>() : null;

    public Vector2 inputDimensions = new(16f, 9f);
    public bool showSafeFrame = true;
    public bool showStrips = true;

    public Vector2 InputDimensions => inputDimensions;

    public float ScaleRatio { get; private set; }

    public Vector2 CameraDimensions { get; private set; }

    public Vector2 FrameDimensions { get; private set; }

    public Vector2 StripDimensions { get; private set; }

    public Vector3 Top => new(0f, FrameDimensions.Y / 2f, 0f);

    public Vector3 Bottom => new(0f, -FrameDimensions.Y / 2f, 0f);

    public Vector3 Left => new(-FrameDimensions.X / 2f, 0f, 0f);

    public Vector3 Right => new(FrameDimensions.X / 2f, 0f, 0f);

    public Vector3 TopLeft => new(-FrameDimensions.X / 2f, FrameDimensions.Y / 2f, 0f);

    public Vector3 TopRight => new(FrameDimensions.X / 2f, FrameDimensions.Y / 2f, 0f);

    public Vector3 BottomLeft => new(-FrameDimensions.X / 2f, -FrameDimensions.Y / 2f, 0f);

    public Vector3 BottomRight => new(FrameDimensions.X / 2f, -FrameDimensions.Y / 2f, 0f);

    /// <summary>What every content object does each frame: takes the fit as its scale, depth 0. Before a safe frame exists it keeps its scale.</summary>
    public static void Fit(Transform content)
    {
        var frame = SI;
        if (frame != null) content.LocalScale = new Vector3(frame.ScaleRatio, frame.ScaleRatio, 0f);
    }

    protected override void Awake()
    {
        if (!World.Current.KeepUnique(this)) return;
        CollectStrips();
        showStrips = true;
        CalculateCameraDimensions();
        RecalculateDimensions();
        RelocateStrips();
    }

    protected override void Update() => IfCameraChangeAspectRatio();

    protected override void OnDestroy()
    {
        World.Current.ClearUnique(this);
    }

    /// <summary>What the level editor runs on each redraw of its overlay: the strips may have changed, then the usual check.</summary>
    public void RefreshInEditor()
    {
        CollectStrips();
        IfCameraChangeAspectRatio();
    }

    private void CollectStrips()
    {
        strip.Clear();
        GameObject.GetComponentsInChildren(strip, includeInactive: true);
    }

    private void CalculateCameraDimensions()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        float size = camera.OrthographicSize;
        CameraDimensions = new Vector2(2f * size * camera.Aspect, 2f * size);
    }

    // True when the view is relatively taller than the design frame, so the frame spans the full width.
    private bool CameraIsWider()
    {
        var camera = Camera.Main;
        float aspect = camera != null ? camera.Aspect : CameraDimensions.X / CameraDimensions.Y;
        return aspect < inputDimensions.X / inputDimensions.Y;
    }

    private void RecalculateDimensions()
    {
        var view = CameraDimensions;
        if (CameraIsWider())
        {
            ScaleRatio = view.X / inputDimensions.X;
            // A scene that asks for it keeps its pictures big enough for a finger in a narrow window: the frame's
            // sides then go past the window's, never its top and bottom.
            var floor = FindObjectOfType<ScreenFitFloor>();
            if (floor != null && floor.leastUnitPixels > 0f && Screen.Height > 0 && view.Y > 0f)
            {
                float least = floor.leastUnitPixels / (Screen.Height / view.Y);
                ScaleRatio = MathF.Max(ScaleRatio, MathF.Min(view.Y / inputDimensions.Y, least));
            }
            FrameDimensions = new Vector2(inputDimensions.X * ScaleRatio, inputDimensions.Y * ScaleRatio);
            StripDimensions = new Vector2(view.X, (view.Y - inputDimensions.Y * ScaleRatio) / 2f);
        }
        else
        {
            ScaleRatio = view.Y / inputDimensions.Y;
            FrameDimensions = new Vector2(inputDimensions.X * ScaleRatio, inputDimensions.Y * ScaleRatio);
            StripDimensions = new Vector2(view.Y, (view.X - inputDimensions.X * ScaleRatio) / 2f);
        }
    }

    private void RelocateStrips()
    {
        if (!(inputDimensions.X > 0f && inputDimensions.Y > 0f))
        {
            Debug.LogWarning($"Wrong input dimensions {inputDimensions.X}, {inputDimensions.Y} !");
            return;
        }

        float w = FrameDimensions.X;
        float h = FrameDimensions.Y;
        bool bandsAboveAndBelow = CameraIsWider();
        if (strip.Count > 0)
            Place(strip[0], bandsAboveAndBelow ? new Vector3(0f, h / 2f, 0f) : new Vector3(w / 2f, 0f, 0f), bandsAboveAndBelow ? 0f : -90f);
        if (strip.Count > 1)
            Place(strip[1], bandsAboveAndBelow ? new Vector3(0f, -h / 2f, 0f) : new Vector3(-w / 2f, 0f, 0f), bandsAboveAndBelow ? 180f : 90f);

        for (int i = 0; i < strip.Count; i++) strip[i].Enabled = showStrips;
    }

    private void Place(SpriteRenderer sprite, Vector3 localPosition, float rotation)
    {
        var t = sprite.Transform;
        t.LocalPosition = localPosition;
        t.LocalRotation = rotation;
        t.LocalScale = new Vector3(StripDimensions.X, StripDimensions.Y, 0f);
    }

    private void IfCameraChangeAspectRatio()
    {
        CalculateCameraDimensions();
        // A new scene's camera, or a window grown or shrunk at the same shape, may want another floor or meet it otherwise.
        var camera = Camera.Main;
        bool sameView = camera == cameraLast && Screen.Height == screenHeightLast;
        if (sameView && Vector2.DistanceSquared(CameraDimensions, cameraDimensionsLast) < SameDimensions) return;
        cameraLast = camera;
        screenHeightLast = Screen.Height;
        cameraDimensionsLast = CameraDimensions;
        RecalculateDimensions();
        RelocateStrips();
    }
}
