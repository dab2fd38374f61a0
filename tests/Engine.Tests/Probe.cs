namespace Whistlestop.Engine.Tests;

/// <summary>
/// A component that writes every lifecycle step it receives into <see cref="Journal"/> as "Name.Step@frame",
/// and can run a test's own code in each step.
/// </summary>
internal sealed class Probe : Component
{
    /// <summary>The current world's journal, so tests running side by side keep theirs apart.</summary>
    public static List<string> Journal
    {
        get
        {
            var world = World.Current;
            var journal = world.Unique<JournalLines>();
            if (journal == null) world.SetUnique(journal = new JournalLines());
            return journal;
        }
    }

    private sealed class JournalLines : List<string>;

    public Action<Probe>? OnAwake { get; set; }

    public Action<Probe>? OnStart { get; set; }

    public Action<Probe>? OnUpdate { get; set; }

    public int Value { get; set; }

    /// <summary>What <see cref="Value"/> was when the set-up ran.</summary>
    public int ValueAtAwake { get; private set; } = -1;

    protected internal override void Awake()
    {
        ValueAtAwake = Value;
        Write("Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void Start()
    {
        Write("Start");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        Write("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void OnDestroy() => Write("OnDestroy");

    private void Write(string step) => Journal.Add($"{Name}.{step}@{Time.FrameCount}");

    /// <summary>A new object with a probe, at the root or under the parent.</summary>
    public static Probe On(string name, GameObject? parent = null) => new GameObject(name, parent?.Transform).AddComponent<Probe>();
}

/// <summary>A component without steps, for lookups.</summary>
internal sealed class Marker : Component
{
    public string Label { get; set; } = "";
}
