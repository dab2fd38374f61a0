using System.Runtime.CompilerServices;

namespace Whistlestop.Engine;

/// <summary>
/// Everything one running game has: scenes, clock, input, audio, screen, log and analytics sinks, asset caches,
/// random streams, the objects the game keeps one of, and the frame loop. The static front doors (<see cref="Time"/>,
/// <see cref="Input"/>, <see cref="Screen"/>, <see cref="Debug"/> …) hand every call to the current world, so a new
/// world starts clean. The current world follows the logical flow of control (it is async-local): tests running
/// side by side each see their own.
/// A frame: input (set by the host) → pending scene load → first-frame steps → per-frame steps → tweens →
/// timed calls → routine continuations → deferred destruction; the host then draws.
/// </summary>
public sealed class World : IDisposable
{
    private static readonly AsyncLocal<World?> current = new();

    // The world being stepped on this thread. Everything inside a step belongs to that world, and the front doors
    // are asked thousands of times a frame: this answers them without the async-local lookup.
    [ThreadStatic] private static World? stepping;
    private readonly Dictionary<Type, object> uniques = new();
    private readonly List<Component> startList = new();
    private readonly List<StepSlot> updateList = new(256);
    private readonly List<GameObject> pendingAwake = new();
    private readonly List<GameObject> destroyQueue = new();
    private int batchDepth;
    private List<GameObject>? spareOrder = new();

    public World(IAssetLoader assets, IAudioBackend audio)
    {
        // What a world does not set itself it takes from the process's defaults, which the desktop sets at start.
        Log = WorldDefaults.Log;
        Analytics = WorldDefaults.Analytics;
        Browser = WorldDefaults.Browser;
        Platform = WorldDefaults.Platform;
        DataPath = WorldDefaults.DataPath;
        AssetRoot = WorldDefaults.AssetRoot;
        LookForSecretService = WorldDefaults.LookForSecretService;
        SessionBus = WorldDefaults.SessionBus;
        current.Value = this;
        Assets = assets;
        Audio = audio;
        AssetCache = new AssetCache(this);
        Scenes = new SceneRegistry(this);
        Timers = new Timers();
        Tweens = new TweenRunner();
        Input = new InputState();
        Context = new MainLoopContext();
    }

    public static World Current
    {
        // Asked thousands of times a frame: the stepped world's slot is read inline, the rest out of line.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => stepping ?? Outside();
    }

    /// <summary>The current world, or null outside one.</summary>
    public static World? CurrentOrNull
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => stepping ?? current.Value;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static World Outside() =>
        current.Value ?? throw new InvalidOperationException("No world is running: make the host first; the static front doors answer for the current world.");

    public static bool HasCurrent => CurrentOrNull != null;

    public Clock Clock { get; } = new();

    /// <summary>The window's drawable size in pixels; the host sets it every frame.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public ILogSink Log { get; set; }

    public IAnalyticsSink Analytics { get; set; }

    public IBrowser Browser { get; set; }

    public RuntimePlatform Platform { get; set; }

    /// <summary>The per-user folder for preferences, credentials, logs and level files.</summary>
    public string DataPath { get; set; }

    /// <summary>The assets folder that relative asset paths are read from.</summary>
    public string AssetRoot { get; set; }

    /// <summary>Whether secrets go to the session's Secret Service when it has one; otherwise to the file store.</summary>
    public bool LookForSecretService { get; set; }

    /// <summary>The D-Bus session bus to look for the Secret Service on, or none.</summary>
    public string? SessionBus { get; set; }

    /// <summary>Pictures and sounds loaded so far, once each.</summary>
    public AssetCache AssetCache { get; }

    /// <summary>The master volume over every source, 0 to 1.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set
        {
            listenerVolume = Math.Clamp(value, 0f, 1f);
            Audio.SetListenerVolume(listenerVolume);
        }
    }

    private float listenerVolume = 1f;

    /// <summary>Smoke, voice picks and other variety that may follow any number of draws.</summary>
    public RandomStream Random { get; } = new();

    /// <summary>What a round deals: its own stream, so the deal does not depend on how much else drew before it.</summary>
    public RandomStream DealRandom { get; } = new();

    /// <summary>
    /// The one object of a kind this world keeps (a camera found once, the mixer, a channel …); null when none is
    /// kept or the kept one is destroyed. Every world starts with none.
    /// </summary>
    public T? Unique<T>() where T : class
    {
        // Workers reach the world's kept state too (the credential store's queue), so the table is locked; a lock
        // nobody else holds costs a few nanoseconds on the frame's path.
        lock (uniques)
        {
            if (!uniques.TryGetValue(typeof(T), out var o)) return null;
            if (o is Component { GameObject.IsDestroyed: true })
            {
                uniques.Remove(typeof(T));
                return null;
            }
            return (T)o;
        }
    }

    public void SetUnique<T>(T value) where T : class
    {
        lock (uniques) uniques[typeof(T)] = value;
    }

    /// <summary>
    /// The set-up of a singleton that lives for the whole run: the first <typeparamref name="T"/> to ask is kept and
    /// survives every scene load; a copy that arrives later (with the next load of its scene) destroys its object.
    /// True for the kept one, which goes on with its set-up.
    /// </summary>
    public bool KeepUnique<T>(T candidate) where T : Component
    {
        var live = Unique<T>();
        if (live != null && live != candidate)
        {
            candidate.GameObject.Destroy();
            return false;
        }
        SetUnique(candidate);
        Scenes.DontDestroyOnLoad(candidate.GameObject);
        return true;
    }

    /// <summary>The world's one <typeparamref name="T"/>, made on first use: state that lasts as long as the run.</summary>
    public T Own<T>() where T : class, new()
    {
        lock (uniques)
        {
            var kept = Unique<T>();
            if (kept == null) SetUnique(kept = new T());
            return kept;
        }
    }

    /// <summary>Forgets the kept object of its kind, if it is this one.</summary>
    public void ClearUnique<T>(T value) where T : class
    {
        lock (uniques)
            if (uniques.TryGetValue(typeof(T), out var o) && ReferenceEquals(o, value)) uniques.Remove(typeof(T));
    }

    public SceneRegistry Scenes { get; }

    public Timers Timers { get; }

    public TweenRunner Tweens { get; }

    public InputState Input { get; }

    public IAssetLoader Assets { get; }

    public IAudioBackend Audio { get; }

    public MainLoopContext Context { get; }

    internal List<Collider2D> Colliders { get; } = new();

    private readonly List<Renderer> renderers = new();

    /// <summary>Every live renderer, in creation order; what a host draws.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    internal List<UIElement> UIElements { get; } = new();

    internal void Register(Component c)
    {
        if (c is Collider2D col) Colliders.Add(col);
        if (c is Renderer r) renderers.Add(r);
        if (c is UIElement e) UIElements.Add(e);
    }

    /// <summary>True while the host draws; structural changes then are refused.</summary>
    public bool IsDrawing { get; private set; }

    /// <summary>The host draws inside this scope; objects cannot be destroyed until it ends.</summary>
    public DrawScope Drawing()
    {
        IsDrawing = true;
        return new DrawScope(this);
    }

    internal void EndDrawing() => IsDrawing = false;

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
            if (!c.HasAwake) continue;
            var caller = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(go.RoutineContext(Current));
            try
            {
                c.Awake();
            }
            catch (Exception e)
            {
                LogFault(c, e);
            }
            SynchronizationContext.SetSynchronizationContext(caller);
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

    /// <summary>
    /// Set by the game to be handed a picture of the frame drawn next, once it is painted and before it is shown; the
    /// host clears it. The picture is the game's to <see cref="Texture.Free"/>. The headless host hands a picture of
    /// the screen's size with nothing behind it.
    /// </summary>
    public Action<Texture>? ScreenWanted { get; set; }

    /// <summary>
    /// Asked when the user closes the window: true lets the app close, false keeps it running (a scene with
    /// something to ask first, which then quits through <see cref="RequestQuit"/> or stays). Without one the app closes.
    /// </summary>
    public Func<bool>? CloseRequested { get; set; }

    /// <summary>What the host does with a close of its window: asks <see cref="CloseRequested"/>, in this world.</summary>
    public bool AllowClose()
    {
        if (CloseRequested is not { } ask) return true;
        if (current.Value != this) current.Value = this;
        try
        {
            return ask();
        }
        catch (Exception e)
        {
            Debug.LogError($"Asking whether the window may close failed; it closes: {e}");
            return true;
        }
    }

    /// <summary>Runs one frame of <paramref name="seconds"/> unscaled seconds; nothing while <see cref="Paused"/>.</summary>
    public void Step(float seconds)
    {
        if (paused) return;
        if (current.Value != this) current.Value = this;
        var outer = stepping;
        stepping = this;
        try
        {
            StepFrame(seconds);
        }
        finally
        {
            stepping = outer;
        }
    }

    private void StepFrame(float seconds)
    {
        SynchronizationContext.SetSynchronizationContext(Context);
        Clock.Advance(seconds);
        Input.BeginFrame();
        Input.TextEntry = HasFocusedField();
        if (AssetCache.PreloadsWaiting > 0) AssetCache.LoadPrepared();
        Scenes.ProcessPendingLoad();

        // One walk lists both passes. Starts may enable, disable, make or destroy objects, so on a frame that has
        // any the per-frame steps are listed again after them; most frames have none and walk the hierarchy once.
        Collect(withStarts: true);
        if (startList.Count > 0)
        {
            for (int i = 0; i < startList.Count; i++)
            {
                var c = startList[i];
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                if (!c.HasStart) continue;
                SynchronizationContext.SetSynchronizationContext(c.GameObject.RoutineContext(this));
                try
                {
                    c.Start();
                }
                catch (Exception e)
                {
                    LogFault(c, e);
                }
            }
            SynchronizationContext.SetSynchronizationContext(Context);
            startList.Clear();
            Collect(withStarts: false);
        }

        for (int i = 0; i < updateList.Count; i++)
        {
            var c = updateList[i].Component;
            if (!c.IsActiveAndEnabled) continue;
            // Routines started here belong to the object, to be abandoned with it.
            SynchronizationContext.SetSynchronizationContext(c.GameObject.RoutineContext(this));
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
        SynchronizationContext.SetSynchronizationContext(Context);
        updateList.Clear();

        Tweens.Run(Clock.DeltaTime);
        Timers.Run();
        Context.Pump();
        Audio.Update(Clock.UnscaledDeltaTime);
        FlushDestroyed();
    }

    private bool HasFocusedField()
    {
        for (int i = 0; i < UIElements.Count; i++)
            if (UIElements[i] is UIInputField { IsFocused: true } field && field.IsActiveAndEnabled) return true;
        return false;
    }

    private void Collect(bool withStarts)
    {
        updateList.Clear();
        CollectScene(Scenes.Persistent, withStarts);
        CollectScene(Scenes.Active, withStarts);
    }

    private void CollectScene(Scene scene, bool withStarts)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectObject(roots[i], withStarts);
    }

    private void CollectObject(GameObject go, bool withStarts)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || !c.Awoken) continue;
            if (!c.Started)
            {
                if (withStarts) startList.Add(c);
            }
            else if (c.HasUpdate) updateList.Add(new StepSlot(c));
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectObject(t.GetChild(i).GameObject, withStarts);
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
            if (c is AudioSource s) Audio.Release(s);
            if (c is Collider2D col) Colliders.Remove(col);
            if (c is Renderer r) renderers.Remove(r);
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

    // A struct around the component: storing it skips the array's element type check that a component reference
    // needs (components are of many classes), a thousand times a frame in a busy scene.
    private readonly struct StepSlot(Component component)
    {
        public Component Component { get; } = component;
    }

    public void Dispose()
    {
        CredentialStore.Finish(this);
        if (current.Value == this) current.Value = null;
        SynchronizationContext.SetSynchronizationContext(null);
    }
}
