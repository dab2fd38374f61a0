namespace Whistlestop.Engine;

/// <summary>
/// Scenes in build order, loaded by index. A load asked for during a frame happens at the start of the next
/// frame: the current scene's objects are destroyed, the new scene is built, every set-up runs in hierarchy
/// order, and then <see cref="SceneLoaded"/> is raised.
/// </summary>
public sealed class SceneRegistry
{
    private readonly List<(string Name, Action Build)> buildOrder = new();
    private readonly World world;
    private Scene? building;
    /// <summary>
    /// Index of the scene asked for, or -1 for none. There is one slot, so of two loads requested
    /// before processing, the later wins.
    /// </summary>
    private int pendingLoad = -1;

    internal SceneRegistry(World world)
    {
        this.world = world;
        Persistent = new Scene(-1, "DontDestroyOnLoad");
        // A rootless placeholder, so Active is not null before the first load and that load can
        // tear it down like any other scene.
        Active = new Scene(-1, "");
    }

    public Scene Active { get; private set; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    public int Count => buildOrder.Count;

    public event Action<Scene>? SceneLoaded;

    internal Scene SceneForNewObjects => building ?? Active;

    public void Register(string name, Action build) => buildOrder.Add((name, build));

    public string NameOf(int index) => buildOrder[index].Name;

    /// <summary>The build index of the scene registered under <paramref name="name"/>; -1 for none.</summary>
    public int IndexOf(string name) => buildOrder.FindIndex(s => s.Name == name);

    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildOrder.Count)
        {
            Debug.LogError($"Scene with build index {buildIndex} does not exist; {buildOrder.Count} scenes are registered.");
            return;
        }
        pendingLoad = buildIndex;
    }

    public void Load(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            Debug.LogError($"Scene \"{name}\" is not registered.");
            return;
        }
        pendingLoad = index;
    }

    public bool HasPendingLoad => pendingLoad >= 0;

    internal void ProcessPendingLoad()
    {
        if (pendingLoad < 0) return;
        int index = pendingLoad;
        // Cleared before teardown and building, so a Load called from the builder or a SceneLoaded
        // handler stays pending for the next pass instead of being wiped.
        pendingLoad = -1;
        var old = Active;
        old.IsLoaded = false;
        // Runs from last to first, so a root leaving the list as it is destroyed does not shift
        // those still to visit.
        for (int i = old.Roots.Count - 1; i >= 0; i--) world.DestroyNow(old.Roots[i]);
        var scene = new Scene(index, buildOrder[index].Name);
        Active = scene;
        building = scene;
        using (world.Batch())
        {
            try
            {
                buildOrder[index].Build();
            }
            catch (Exception e)
            {
                // A failed build is logged and not rethrown: the scene stays active with whatever
                // was built, and SceneLoaded is still raised.
                Debug.LogError($"Building scene \"{scene.Name}\" failed: {e}");
            }
            finally
            {
                building = null;
            }
        }
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>
    /// Moves the whole tree: for a grandchild C under A/B, A becomes the persistent root and B and
    /// C follow. A tree already there is left alone, so it is not listed twice.
    /// </summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        if (root.GameObject.Scene == Persistent) return;
        root.GameObject.Scene.RemoveRoot(root.GameObject);
        Persistent.AddRoot(root.GameObject);
        root.SetSceneRecursive(Persistent);
    }

    /// <summary>The first match over every loaded scene (survivors first), depth first in hierarchy order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        var found = FindIn<T>(Persistent, includeInactive);
        return found ?? FindIn<T>(Active, includeInactive);
    }

    private static T? FindIn<T>(Scene scene, bool includeInactive) where T : class
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].IsDestroyed) continue;
            var c = roots[i].FindLiveInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, survivors first.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive) where T : class
    {
        CollectIn(Persistent, results, includeInactive);
        CollectIn(Active, results, includeInactive);
    }

    private static void CollectIn<T>(Scene scene, List<T> results, bool includeInactive) where T : class
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (!roots[i].IsDestroyed) roots[i].CollectLiveInChildren(results, includeInactive);
    }
}
