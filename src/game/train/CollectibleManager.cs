using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The cargo of a level: the library of kinds, the stations' slots, the rounds dealt at every depot and the
/// queue of items each station still wants.
/// </summary>
public sealed class CollectibleManager : Component
{
    /// <summary>Each station wants this many of its own items per round.</summary>
    private const int WantedPerStation = 2;

    public Prefab<Collectible>? collectibleTemplate;
    public ConfigCollectible[] library = [];
    public int collectibesOfNode = 6;
    public int nodes = 5;
    public AudioClip? drag;
    public AudioClip? drop;
    public AudioClip? fail;

    // Stations keep the order in which they were first met among the slots; every walk over them follows it.
    private OrderedDictionary<Node, List<Placeholder>> placeholders = new();
    private OrderedDictionary<Node, Queue<ConfigCollectible>> collectiblesRequired = new();

    private readonly int contestRounds = 4;
    private int contestRound;

    /// <summary>
    /// The item lifted by a tap and waiting for a second tap on a wagon; none when nothing is lifted. At most one
    /// item is lifted at a time: lifting another puts the first back.
    /// </summary>
    public Collectible? Lifted { get; internal set; }

    /// <summary>True while the round at which the contest form is due is running.</summary>
    public bool ShowContestForm => contestRound == contestRounds;

    protected override void Awake() => InitPlaceholders();

    protected override void Update() => SafeFrame.Fit(Transform);

    public void InitPlaceholders()
    {
        placeholders = new OrderedDictionary<Node, List<Placeholder>>();
        var slots = new List<Placeholder>();
        GameObject.GetComponentsInChildren(slots, includeInactive: true);
        for (int i = 0; i < slots.Count; i++)
        {
            var node = slots[i].node;
            if (node == null) continue;
            if (!placeholders.TryGetValue(node, out var list))
            {
                list = new List<Placeholder>();
                placeholders.Add(node, list);
            }
            list.Add(slots[i]);
        }
        for (int s = 0; s < placeholders.Count; s++)
        {
            var list = placeholders.GetAt(s).Value;
            for (int i = 0; i < list.Count; i++) list[i].id = i;
        }
    }

    /// <summary>The first <paramref name="resultLength"/> entries of a shuffled 0 … sourceLength − 1, from the deal's stream.</summary>
    public static int[] GetShuffledIndexes(int sourceLength, int resultLength) => GetShuffledIndexes(sourceLength, resultLength, Rng.Deal);

    public static int[] GetShuffledIndexes(int sourceLength, int resultLength, RandomStream random)
    {
        var indexes = new int[sourceLength];
        for (int i = 0; i < sourceLength; i++) indexes[i] = i;
        for (int i = 0; i < sourceLength; i++)
        {
            int r = random.Range(i, sourceLength);
            (indexes[i], indexes[r]) = (indexes[r], indexes[i]);
        }
        var result = new int[resultLength];
        Array.Copy(indexes, result, resultLength);
        return result;
    }

    /// <summary>Deals a round: a different kind in every slot, and two of its own items wanted by each station.</summary>
    public void RandomizeCollectibles()
    {
        var kinds = new Queue<int>(GetShuffledIndexes(library.Length, collectibesOfNode * nodes));
        collectiblesRequired = new OrderedDictionary<Node, Queue<ConfigCollectible>>();
        var dealt = new ConfigCollectible[collectibesOfNode];
        for (int s = 0; s < placeholders.Count; s++)
        {
            var (station, slots) = placeholders.GetAt(s);
            for (int i = 0; i < slots.Count; i++)
            {
                var kind = library[kinds.Dequeue()];
                var item = collectibleTemplate!.Instantiate(slots[i].Transform);
                item.node = station;
                item.Transform.LocalPosition = Vector3.Zero;
                item.InsertConfig(kind);
                dealt[i] = kind;
            }
            var order = GetShuffledIndexes(collectibesOfNode, collectibesOfNode);
            var wanted = new Queue<ConfigCollectible>();
            for (int w = 0; w < WantedPerStation; w++) wanted.Enqueue(dealt[order[w]]);
            collectiblesRequired.Add(station, wanted);
        }
        contestRound++;
    }

    /// <summary>Removes the items still lying at the stations; loaded ones hang below the wagons.</summary>
    public void EmptySceneCollectibles()
    {
        for (int s = 0; s < placeholders.Count; s++)
        {
            var slots = placeholders.GetAt(s).Value;
            for (int i = 0; i < slots.Count; i++)
            {
                var slot = slots[i].Transform;
                for (int c = 0; c < slot.ChildCount; c++) slot.GetChild(c).GameObject.Destroy();
            }
        }
    }

    /// <summary>The item the station wants next, or none before the first round and once it wants nothing.</summary>
    public ConfigCollectible? CurrentCollectible(Node? key) =>
        key != null && collectiblesRequired.TryGetValue(key, out var wanted) && wanted.Count > 0 ? wanted.Peek() : null;

    /// <summary>
    /// A correct drop anywhere shrinks every station's queue, so each queue stays as long as the train has empty
    /// wagons. True when <paramref name="node"/> wants nothing more; otherwise its next item is named.
    /// </summary>
    public bool UseCurrentCollectible(Node? node)
    {
        for (int s = 0; s < collectiblesRequired.Count; s++)
        {
            var queue = collectiblesRequired.GetAt(s).Value;
            if (queue.Count > 0) queue.Dequeue();
        }
        var next = CurrentCollectible(node);
        if (next == null) return true;
        Speaker.SI?.Play(Speaker.Track.Voice, next.voice);
        return false;
    }

    /// <summary>The items a station still wants, head first.</summary>
    public IReadOnlyCollection<ConfigCollectible> Required(Node node) =>
        collectiblesRequired.TryGetValue(node, out var wanted) ? wanted : [];

    public IReadOnlyList<Placeholder> Slots(Node node) => placeholders.TryGetValue(node, out var list) ? list : [];
}
