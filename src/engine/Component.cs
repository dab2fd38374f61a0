namespace Whistlestop.Engine;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>.
/// Lifecycle, all on the main thread and in hierarchy order (depth first):
/// <list type="bullet">
/// <item><see cref="Awake"/> once, when the object first becomes active in a live scene. Objects built together
/// (a scene, a <see cref="Prefab"/> copy, a <see cref="World.Batch"/>) are all in place, with their authoring fields set,
/// before the first Awake of the batch runs; siblings may exist but may not have run Awake yet.</item>
/// <item><see cref="Start"/> once, at the beginning of the first frame in which the component is enabled and active;
/// every Awake of that batch has run by then.</item>
/// <item><see cref="Update"/> every frame after that while enabled and active.</item>
/// <item><see cref="OnDestroy"/> at the end of the frame in which the object was destroyed, or when its scene unloads.
/// Its timed calls are dropped and its tweens cancelled first.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    // Whether the class has a set-up, first-frame or per-frame step of its own: the frame loop runs only those, so
    // an object whose components have none (a picture, a collider) never gets a routine context.
    internal bool HasAwake { get; set; }

    internal bool HasStart { get; set; }

    internal bool HasUpdate { get; set; }

    protected internal virtual void Awake() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Schedules <paramref name="method"/> after <paramref name="delay"/> scaled seconds, named by the method's name.</summary>
    public void Invoke(Action method, float delay) => World.Current.Timers.Schedule(this, method.Method.Name, method, delay);

    /// <summary>Schedules a call under an explicit name.</summary>
    public void Invoke(string name, Action method, float delay) => World.Current.Timers.Schedule(this, name, method, delay);

    public void CancelInvoke(string name) => World.Current.Timers.Cancel(this, name);

    /// <summary>Cancels every pending timed call of this component.</summary>
    public void CancelInvoke() => World.Current.Timers.Cancel(this, null);

    public bool IsInvoking(string name) => World.Current.Timers.IsPending(this, name);

    public static void Destroy(GameObject target) => target.Destroy();

    public static void DontDestroyOnLoad(GameObject target) => World.Current.Scenes.DontDestroyOnLoad(target);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current.Scenes.FindObjectOfType<T>(includeInactive);

    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class =>
        World.Current.Scenes.FindObjectsOfType(results, includeInactive);

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}
