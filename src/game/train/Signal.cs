using Whistlestop.Engine;

namespace Game;

/// <summary>The markers of one node: the signs of a junction's tracks, the semaphores of a station's exits.</summary>
public sealed class Signal : Component
{
    public Node? node;

    /// <summary>Spoken when the train passes this node as a depot.</summary>
    public AudioClip? voice;

    private Signals? signals;
    private Sign[] sign = [];
    private readonly Dictionary<PathBuilder, Semaphore> semaphore = new();
    private readonly List<Semaphore> semaphoreList = new();

    public Signals? Container => signals;

    protected override void Awake()
    {
        signals = GetComponentInParent<Signals>();
        var signs = new List<Sign>();
        GameObject.GetComponentsInChildren(signs, includeInactive: true);
        sign = signs.ToArray();
        GameObject.GetComponentsInChildren(semaphoreList, includeInactive: true);
        for (int i = 0; i < semaphoreList.Count; i++)
        {
            var track = semaphoreList[i].path;
            if (track != null) semaphore[track] = semaphoreList[i];
        }
    }

    /// <summary>Every marker starts hidden, so none can be tapped before the train asks.</summary>
    protected override void Start()
    {
        ShowSigns(false);
        HideSemaphores();
    }

    public void ShowSigns(bool state)
    {
        for (int i = 0; i < sign.Length; i++) sign[i].Active(state);
    }

    public void ShowSemaphore(PathBuilder? path)
    {
        if (path != null && semaphore.TryGetValue(path, out var s)) s.Active(true);
    }

    /// <summary>The semaphore that offers <paramref name="path"/>, if the signal has one.</summary>
    public Semaphore? SemaphoreOf(PathBuilder? path) => path != null && semaphore.TryGetValue(path, out var s) ? s : null;

    public void HideSemaphores()
    {
        for (int i = 0; i < semaphoreList.Count; i++) semaphoreList[i].Active(false);
    }

    /// <summary>The name the level editor gives the signal's object.</summary>
    public string EditorName() => node == null ? "Undefined node" : $"Signal Node {node.GameObject.Name} {node.type}";
}
