using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Play without pointing. A thick ring, dark outside and bright inside so it shows on every background, sits on one
/// of the things the screen offers to tap, in a reading order that follows the screen: the level cards; the
/// junction's signs; the station's cargo, then (while an item is lifted) the wagons that take it, then the
/// semaphore; last the buttons of the interface. Arrow keys, Tab (Shift+Tab back) and the gamepad's stick or pad
/// move it; Enter, Space or the pad's A taps what it is on, as a finger would. It shows with the first such press and
/// hides when the mouse moves. With <see cref="Scanning"/> on it steps by itself and any press taps.
/// </summary>
public sealed class Highlight : Component
{
    /// <summary>The kinds of target, in the order the highlight visits them.</summary>
    public enum Group { Card, Sign, Cargo, Wagon, Semaphore, Button }

    public struct Target
    {
        public GameObject Object;
        public Group Group;

        /// <summary>In screen pixels, origin at the bottom-left.</summary>
        public Vector2 Centre;

        /// <summary>In screen pixels.</summary>
        public float Radius;
    }

    public const float BreathSeconds = 1.1f;
    public const float BreathGrowth = 0.08f;

    /// <summary>The bright ring's width and the dark edge on either side of it, in reference pixels.</summary>
    public const float RingWidth = 14f;
    public const float EdgeWidth = 6f;

    /// <summary>The ring stands this far outside what it rings, in reference pixels.</summary>
    public const float Clearance = 10f;

    private static readonly Color Dark = new(0.1f, 0.08f, 0.12f, 1f);
    private static readonly Color Bright = new(1f, 0.86f, 0.1f, 1f);
    private static readonly Color Brighter = new(1f, 1f, 0.9f, 1f);

    public UIRing? edge;
    public UIRing? ring;

    private readonly List<Target> targets = new(32);
    private readonly List<LevelCard> cards = new();
    private readonly List<Sign> signs = new();
    private readonly List<Semaphore> semaphores = new();
    private Train? train;
    private CollectibleManager? cargo;
    private GameObject? current;
    private Collectible? lastLifted;
    private float age;
    private float scanLeft;
    private int wasOffered;
    private bool wasScanning;

    /// <summary>What the screen offers to tap now, in the highlight's order.</summary>
    public IReadOnlyList<Target> Targets => targets;

    /// <summary>Whether the ring is on show.</summary>
    public bool Shown { get; private set; }

    /// <summary>What the ring is on, or none while it is hidden.</summary>
    public GameObject? Current => Shown ? current : null;

    protected override void Start()
    {
        FindObjectsOfType(cards);
        FindObjectsOfType(signs);
        FindObjectsOfType(semaphores);
        train = FindObjectOfType<Train>();
        cargo = FindObjectOfType<CollectibleManager>();
        parents = FindObjectOfType<ParentsPanel>();
        scanLeft = Scanning.Pace;
    }

    protected override void Update()
    {
        // The gate and what lies behind it are the parents': while one is open the switch lets go, so a grown-up
        // answers the gate and changes the settings by hand.
        bool scanning = Scanning.Enabled && !ParentsOpen();
        Input.SwitchMode = scanning;
        Collect();
        int index = IndexOf(current);
        // When the screen comes to offer something (the train stops), the ring starts on it, not on a corner button.
        int offered = targets.Count > 0 && targets[0].Group != Group.Button ? 1 : 0;
        if (index < 0 || offered > wasOffered) index = 0;
        wasOffered = offered;
        var lifted = cargo?.Lifted;
        if (lifted != lastLifted)
        {
            // A lifted item goes to a wagon next, so the ring goes there; after the drop it starts over.
            index = lifted != null ? FirstOf(Group.Wagon, index) : 0;
            lastLifted = lifted;
        }
        // The press that closed a parents' panel (Escape, a tap) is not the switch's.
        bool resumed = scanning && !wasScanning;
        wasScanning = scanning;
        if (scanning) Scan(ref index, resumed);
        else Keys(ref index);
        current = targets.Count > 0 ? targets[index].Object : null;
        Draw(index);
    }

    private bool ParentsOpen()
    {
        var settings = Brimvale.Settings.Settings.instance;
        if (settings != null && settings.Menu == Brimvale.Settings.Settings.StatusMenu.OPENED) return true;
        if (Brimvale.Settings.ParentsGate.Instance is { IsOpen: true }) return true;
        return parents != null && !parents.GameObject.IsDestroyed && parents.IsOpen;
    }

    private ParentsPanel? parents;

    /// <summary>The editor, and any scene without a highlight, hears its keys and mouse as ever.</summary>
    protected override void OnDestroy() => Input.SwitchMode = false;

    private void Scan(ref int index, bool resumed)
    {
        Shown = targets.Count > 0;
        if (!Shown) return;
        float pace = Scanning.Pace;
        if (Input.AnyPress && !Input.Tapping && !resumed)
        {
            Tap(index);
            scanLeft = pace;
            return;
        }
        scanLeft -= Time.DeltaTime;
        if (scanLeft > 0f) return;
        scanLeft = pace;
        index = (index + 1) % targets.Count;
    }

    private void Keys(ref int index)
    {
        if (Input.PointerMoved || (Input.TouchCount > 0 && !Input.Tapping)) Shown = false;
        if (Input.Tapping || World.Current.Input.TextEntry || targets.Count == 0) return;
        bool back = Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Up) || (Input.GetKeyDown(Key.Tab) && Input.GetKey(Key.Shift))
            || Input.GetPadButtonDown(PadButton.Left) || Input.GetPadButtonDown(PadButton.Up);
        bool on = Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Down) || (Input.GetKeyDown(Key.Tab) && !Input.GetKey(Key.Shift))
            || Input.GetPadButtonDown(PadButton.Right) || Input.GetPadButtonDown(PadButton.Down);
        bool tap = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(PadButton.A);
        if (!back && !on && !tap) return;
        if (!Shown)
        {
            // The first press only shows where the ring is.
            Shown = true;
            age = 0f;
            return;
        }
        if (tap) Tap(index);
        else index = (index + (on ? 1 : targets.Count - 1)) % targets.Count;
    }

    private void Tap(int index) => Input.Tap(targets[index].Centre);

    private int IndexOf(GameObject? target)
    {
        if (target == null) return -1;
        for (int i = 0; i < targets.Count; i++)
            if (targets[i].Object == target) return i;
        return -1;
    }

    private int FirstOf(Group group, int otherwise)
    {
        for (int i = 0; i < targets.Count; i++)
            if (targets[i].Group == group) return i;
        return otherwise;
    }

    private void Collect()
    {
        targets.Clear();
        var camera = Camera.Main;
        if (camera != null)
        {
            for (int i = 0; i < cards.Count; i++)
                if (!cards[i].GameObject.IsDestroyed) AddWorld(camera, cards[i].GameObject, Group.Card);
            for (int i = 0; i < signs.Count; i++)
                if (signs[i].IsShown) AddWorld(camera, signs[i].GameObject, Group.Sign);
            AddCargo(camera);
            for (int i = 0; i < semaphores.Count; i++)
                if (semaphores[i].IsShown) AddWorld(camera, semaphores[i].GameObject, Group.Semaphore);
        }
        var all = UIElement.All;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not UIButton button || !button.IsActiveAndEnabled || !button.Interactable) continue;
            var r = button.ScreenRect;
            var centre = new Vector2(r.X + r.Z / 2f, Screen.Height - (r.Y + r.W / 2f));
            if (!button.TakesPointer(new Vector3(centre, 0f))) continue;
            targets.Add(new Target { Object = button.GameObject, Group = Group.Button, Centre = centre, Radius = MathF.Max(r.Z, r.W) / 2f });
        }
        Sort();
    }

    /// <summary>The items of the station the train stands at, while they can be picked up, and the wagons a lifted one can go to.</summary>
    private void AddCargo(Camera camera)
    {
        if (train == null || cargo == null || !train.StandsStill || train.FreeSlots <= 0) return;
        var station = train.nextNode;
        if (station == null || station.type != Node.Type.Station) return;
        var slots = cargo.Slots(station);
        for (int s = 0; s < slots.Count; s++)
        {
            var slot = slots[s].Transform;
            for (int c = 0; c < slot.ChildCount; c++)
            {
                var item = slot.GetChild(c).GameObject.GetComponent<Collectible>();
                if (item != null && !item.GameObject.IsDestroyed && item.CanBeTaken) AddWorld(camera, item.GameObject, Group.Cargo);
            }
        }
        if (cargo.Lifted == null) return;
        var wagons = train.wagons;
        for (int w = 1; w < wagons.Length; w++)
            if (wagons[w].Empty) AddWorld(camera, wagons[w].GameObject, Group.Wagon);
    }

    private void AddWorld(Camera camera, GameObject go, Group group)
    {
        var collider = go.GetComponent<Collider2D>();
        if (collider == null || !collider.Enabled) return;
        var scale = go.Transform.LossyScale;
        float reach = collider switch
        {
            CircleCollider2D circle => circle.Radius * MathF.Abs(scale.X),
            // A card is wide: the ring takes its middle size, not its width.
            BoxCollider2D box => MathF.Sqrt(MathF.Abs(box.Size.X * scale.X * box.Size.Y * scale.Y)) * 0.55f,
            _ => 0.5f,
        };
        var at = go.Transform.Position + new Vector3(collider.Offset.X * scale.X, collider.Offset.Y * scale.Y, 0f);
        var screen = camera.WorldToScreenPoint(at);
        var centre = new Vector2(screen.X, screen.Y);
        if (centre.X < 0f || centre.Y < 0f || centre.X > Screen.Width || centre.Y > Screen.Height) return;
        if (UIElement.IsPointerBlocked(new Vector3(centre, 0f))) return;
        var edgePoint = camera.WorldToScreenPoint(at + new Vector3(reach, 0f, 0f));
        targets.Add(new Target { Object = go, Group = group, Centre = centre, Radius = MathF.Abs(edgePoint.X - screen.X) });
    }

    /// <summary>By group, then row by row from the top, then from the left; an insertion sort, as the list is short and nearly sorted.</summary>
    private void Sort()
    {
        for (int i = 1; i < targets.Count; i++)
        {
            var t = targets[i];
            int j = i - 1;
            while (j >= 0 && Before(t, targets[j]))
            {
                targets[j + 1] = targets[j];
                j--;
            }
            targets[j + 1] = t;
        }
    }

    private static bool Before(in Target a, in Target b)
    {
        if (a.Group != b.Group) return a.Group < b.Group;
        // Within half a target's height the two share a row.
        float row = MathF.Min(a.Radius, b.Radius);
        if (MathF.Abs(a.Centre.Y - b.Centre.Y) > row) return a.Centre.Y > b.Centre.Y;
        return a.Centre.X < b.Centre.X;
    }

    private void Draw(int index)
    {
        bool show = Shown && targets.Count > 0;
        if (edge != null) edge.Enabled = show;
        if (ring != null) ring.Enabled = show;
        if (!show) return;
        age += Time.UnscaledDeltaTime;
        var t = targets[index];
        float k = MathF.Max(UIElement.CanvasScale, 1e-3f);
        float breath = 0.5f - 0.5f * MathF.Cos(age * 2f * MathF.PI / BreathSeconds);
        float radius = (t.Radius / k + Clearance) * (1f + BreathGrowth * breath);
        var offset = new Vector2(t.Centre.X / k, (Screen.Height - t.Centre.Y) / k);
        Place(edge, offset, radius + EdgeWidth, RingWidth + 2f * EdgeWidth, Dark);
        Place(ring, offset, radius, RingWidth, breath > 0.5f ? Brighter : Bright);
    }

    private static void Place(UIRing? r, Vector2 offset, float radius, float width, Color colour)
    {
        if (r == null) return;
        r.Offset = offset;
        r.Size = new Vector2(2f * radius, 2f * radius);
        r.Thickness = width;
        r.Color = colour;
    }

    /// <summary>The ring over everything a scene draws but its fade, two elements made before the scene's transition.</summary>
    public static Highlight Add()
    {
        var go = new GameObject("Highlight");
        var highlight = go.AddComponent<Highlight>();
        highlight.edge = RingPart(go.Transform, "Highlight edge");
        highlight.ring = RingPart(go.Transform, "Highlight ring");
        return highlight;
    }

    private static UIRing RingPart(Transform parent, string name)
    {
        var r = new GameObject(name, parent).AddComponent<UIRing>();
        r.Anchor = Vector2.Zero;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.Fill = 1f;
        r.TrackColor = new Color(0f, 0f, 0f, 0f);
        r.OnTop = true;
        r.Enabled = false;
        return r;
    }
}
