using System.Reflection;

namespace Whistlestop.Engine;

/// <summary>A node of the scene hierarchy: a name, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    // Which steps each component class has of its own. Shared by every world in the process (tests run side by
    // side), hence concurrent.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Awake, bool Start, bool Update)> ownSteps = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>Creates an object at the root of the scene being built, or of the active scene.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        var world = World.Current;
        if (parent != null)
        {
            Scene = parent.GameObject.Scene;
            Transform.SetParentRaw(parent);
        }
        else
        {
            Scene = world.Scenes.SceneForNewObjects;
            Scene.AddRoot(this);
        }
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    private ObjectContext? routineContext;

    /// <summary>The context this object's steps run under; made on first use, so objects that never step have none.</summary>
    internal SynchronizationContext RoutineContext(World world) => routineContext ??= new ObjectContext(world.Context, this);

    /// <summary>True from the moment Destroy is called.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool IsGone { get; set; }

    /// <summary>Waiting in a batch for its set-up.</summary>
    internal bool AwakePending { get; set; }

    /// <summary>In the running batch's set-up order, its turn still to come.</summary>
    internal bool AwakeQueued { get; set; }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        if (value) World.Current.AwakeIfReady(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Component c)
    {
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        c.GameObject = this;
        var type = c.GetType();
        if (!ownSteps.TryGetValue(type, out var own))
        {
            own = (HasOwn(type, "Awake"), HasOwn(type, "Start"), HasOwn(type, "Update"));
            ownSteps.TryAdd(type, own);
        }
        (c.HasAwake, c.HasStart, c.HasUpdate) = own;
        components.Add(c);
        World.Current.Register(c);
        World.Current.AwakeIfReady(this);
    }

    private static bool HasOwn(Type type, string step)
    {
        var m = type.GetMethod(step, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) results.Add(t);
    }

    /// <summary>Depth first, self included; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive, skipDestroyed: false);
    }

    /// <summary>
    /// The scene-wide search's walk: like <see cref="GetComponentInChildren{T}"/> but passing over objects awaiting
    /// destruction, which are gone for anyone looking for a live object.
    /// </summary>
    internal T? FindLiveInChildren<T>(bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive, skipDestroyed: true);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive, bool skipDestroyed) where T : class
    {
        if (!includeInactive && !go.activeSelf) return null;
        if (skipDestroyed && go.IsDestroyed) return null;
        var own = go.GetComponent<T>();
        if (own != null) return own;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindInChildren<T>(t.GetChild(i).GameObject, includeInactive, skipDestroyed);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInChildren(this, results, includeInactive, skipDestroyed: false);
    }

    /// <summary>The scene-wide collection's walk, passing over objects awaiting destruction.</summary>
    internal void CollectLiveInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInChildren(this, results, includeInactive, skipDestroyed: true);
    }

    private static void CollectInChildren<T>(GameObject go, List<T> results, bool includeInactive, bool skipDestroyed) where T : class
    {
        if (!includeInactive && !go.activeSelf) return;
        if (skipDestroyed && go.IsDestroyed) return;
        go.GetComponents(results);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectInChildren(t.GetChild(i).GameObject, results, includeInactive, skipDestroyed);
    }

    /// <summary>Self first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Marks the object and its children; they go away at the end of the frame. A mark never lifts: a child moved
    /// out before then is still destroyed (its tear-down runs where it now is), and a child moved in goes along.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        MarkDestroyed(World.Current);
    }

    private void MarkDestroyed(World world)
    {
        world.QueueDestroy(this);
        IsDestroyed = true;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (!child.IsDestroyed) child.MarkDestroyed(world);
        }
    }

    public override string ToString() => Name;
}
