namespace Whistlestop.Engine;

/// <summary>
/// Everything one running game has: scenes, clock-driven services, input, audio and the frame loop.
/// One world is current per process; the hosts create it and step it.
/// A frame: input (set by the host) → pending scene load → first-frame steps → per-frame steps → tweens →
/// timed calls → routine continuations → deferred destruction; the host then draws.
/// </summary>
public sealed class World : IDisposable
{
    private static World? current;
    private readonly List<Component> stepList = new(256);
    private readonly List<GameObject> pendingAwake = new();
    private readonly List<GameObject> destroyQueue = new();
    private int batchDepth;
    private List<GameObject>? spareOrder = new();

    public World(IAssetLoader assets, IAudioBackend audio)
    {
        current = this;
        Time.Reset();
        Assets = assets;
        Audio = audio;
        Scenes = new SceneRegistry(this);
        Timers = new Timers();
        Tweens = new Tweens();
        Input = new InputState();
        Context = new MainLoopContext();
        Screen.Width = 1280;
        Screen.Height = 720;
        Created?.Invoke(this);
    }

    /// <summary>
    /// Raised when a world becomes current. A process normally runs one world; tests run many, one after the other,
    /// and state that the app keeps for the length of a run starts over here.
    /// </summary>
    public static event Action<World>? Created;

    public static World Current => current ?? throw new InvalidOperationException("No world is running.");

    public static bool HasCurrent => current != null;

    public SceneRegistry Scenes { get; }

    public Timers Timers { get; }

    public Tweens Tweens { get; }

    public InputState Input { get; }

    public IAssetLoader Assets { get; }

    public IAudioBackend Audio { get; }

    public MainLoopContext Context { get; }

    internal List<Collider2D> Colliders { get; } = new();

    internal List<Renderer> Renderers { get; } = new();

    internal List<UIElement> UIElements { get; } = new();

    internal void Register(Component c)
    {
        if (c is Collider2D col) Colliders.Add(col);
        if (c is Renderer r) Renderers.Add(r);
        if (c is UIElement e) UIElements.Add(e);
    }

    /// <summary>True while the host draws; structural changes then are refused.</summary>
    public bool IsDrawing { get; internal set; }

    /// <summary>Objects created inside a batch run their set-up together when the outermost batch ends.</summary>
    public BatchScope Batch()
    {
        batchDepth++;
        return new BatchScope(this);
    }

    internal void EndBatch()
    {
        if (--batchDepth > 0) return;
        if (pendingAwake.Count == 0) return;
        if (pendingAwake.Count == 1)
        {
            var only = pendingAwake[0];
            pendingAwake.Clear();
            RunAwake(only);
            return;
        }
        // The order in which a batch added its components says nothing; placement does. The waiting objects are
        // listed in one walk of the loaded scenes first, because set-ups may move objects (a survivor leaves its scene).
        var order = spareOrder ?? new List<GameObject>();
        spareOrder = null;
        CollectMarked(Scenes.Persistent, order);
        CollectMarked(Scenes.Active, order);
        // Anything the walk did not reach (outside the loaded scenes) still gets its turn, so no mark is left behind.
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            var go = pendingAwake[i];
            if (!go.AwakePending) continue;
            go.AwakePending = false;
            go.AwakeQueued = true;
            order.Add(go);
        }
        pendingAwake.Clear();
        for (int i = 0; i < order.Count; i++) RunAwake(order[i]);
        order.Clear();
        spareOrder = order;
    }

    private static void CollectMarked(Scene scene, List<GameObject> order)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectMarked(roots[i], order);
    }

    private static void CollectMarked(GameObject go, List<GameObject> order)
    {
        if (go.AwakePending)
        {
            go.AwakePending = false;
            go.AwakeQueued = true;
            order.Add(go);
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectMarked(t.GetChild(i).GameObject, order);
    }

    internal void AwakeIfReady(GameObject go)
    {
        if (batchDepth > 0)
        {
            if (go.AwakePending) return;
            go.AwakePending = true;
            pendingAwake.Add(go);
            return;
        }
        // A component added, by an earlier set-up of the batch, to an object still waiting for its turn waits with
        // it: running the object's set-ups now would put them before those of the objects placed ahead of it.
        if (go.AwakeQueued) return;
        RunAwake(go);
    }

    private static void RunAwake(GameObject go)
    {
        go.AwakePending = false;
        go.AwakeQueued = false;
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Awoken) continue;
            c.Awoken = true;
            try
            {
                c.Awake();
            }
            catch (Exception e)
            {
                LogFault(c, e);
            }
            if (go.IsDestroyed) return;
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) RunAwake(t.GetChild(i).GameObject);
    }

    /// <summary>
    /// While paused (the window minimised or in the background) no frame runs: the clock, the scenes, tweens,
    /// timed calls and routines all stand still, and the sound holds where it is, to go on where it was.
    /// </summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            Audio.Pause(value);
        }
    }

    private bool paused;

    /// <summary>Set once the game asked to close; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame of <paramref name="seconds"/> unscaled seconds; nothing while <see cref="Paused"/>.</summary>
    public void Step(float seconds)
    {
        if (paused) return;
        current = this;
        SynchronizationContext.SetSynchronizationContext(Context);
        Time.Advance(seconds);
        Input.BeginFrame();
        Scenes.ProcessPendingLoad();

        Collect(startPass: true);
        for (int i = 0; i < stepList.Count; i++)
        {
            var c = stepList[i];
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            try
            {
                c.Start();
            }
            catch (Exception e)
            {
                LogFault(c, e);
            }
        }

        Collect(startPass: false);
        for (int i = 0; i < stepList.Count; i++)
        {
            var c = stepList[i];
            if (!c.IsActiveAndEnabled) continue;
            // Called directly rather than through Guard: a delegate bound to c.Update would be allocated every frame.
            try
            {
                c.Update();
            }
            catch (Exception e)
            {
                LogFault(c, e);
            }
        }
        stepList.Clear();

        Tweens.Run(Time.DeltaTime);
        Timers.Run();
        Context.Pump();
        Audio.Update(Time.UnscaledDeltaTime);
        FlushDestroyed();
    }

    private void Collect(bool startPass)
    {
        stepList.Clear();
        CollectScene(Scenes.Persistent, startPass);
        CollectScene(Scenes.Active, startPass);
    }

    private void CollectScene(Scene scene, bool startPass)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectObject(roots[i], startPass);
    }

    private void CollectObject(GameObject go, bool startPass)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || !c.Awoken) continue;
            if (startPass ? !c.Started : c.Started && c.HasUpdate) stepList.Add(c);
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectObject(t.GetChild(i).GameObject, startPass);
    }

    internal void QueueDestroy(GameObject go)
    {
        if (IsDrawing) throw new InvalidOperationException("Objects cannot be destroyed while drawing.");
        destroyQueue.Add(go);
    }

    private void FlushDestroyed()
    {
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    /// <summary>Runs the tear-down of an object and its children and takes it out of the hierarchy.</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.IsGone) return;
        go.IsGone = true;
        Timers.CancelObject(go);
        Tweens.CancelObject(go);
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) DestroyNow(t.GetChild(i).GameObject);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Awoken)
            {
                try
                {
                    c.OnDestroy();
                }
                catch (Exception e)
                {
                    LogFault(c, e);
                }
            }
            if (c is AudioSource s) Audio.Stop(s);
            if (c is Collider2D col) Colliders.Remove(col);
            if (c is Renderer r) Renderers.Remove(r);
            if (c is UIElement ui) UIElements.Remove(ui);
        }
        if (t.Parent != null) t.DetachFromParent();
        else go.Scene.RemoveRoot(go);
        go.IsDestroyed = true;
    }

    /// <summary>Runs a callback of the game; a fault is logged with its origin and the frame goes on.</summary>
    internal static void Guard(object origin, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            LogFault(origin, e);
        }
    }

    private static void LogFault(object origin, Exception e) => Debug.LogError($"{origin}: {e}");

    public void Dispose()
    {
        if (current == this) current = null;
        SynchronizationContext.SetSynchronizationContext(null);
    }
}

public readonly struct BatchScope : IDisposable
{
    private readonly World world;

    internal BatchScope(World world) => this.world = world;

    public void Dispose() => world.EndBatch();
}

/// <summary>Static access to the screen size in pixels, set by the host every frame.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;
}
