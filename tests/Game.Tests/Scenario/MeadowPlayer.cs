using System.Numerics;
using Game;
using Whistlestop.Engine;
using Semaphore = Game.Semaphore;

namespace Whistlestop.GameTests.Scenario;

/// <summary>
/// Plays the meadow level the way a child would: taps a sign at every junction stop (taking each junction's
/// branches in turn), drags the wanted item into an empty wagon at every station stop and taps the semaphore.
/// While it drives, it counts the depot rounds and checks the contest flag in every frame.
/// </summary>
internal sealed class MeadowPlayer
{
    private readonly HeadlessHost host;
    private readonly Dictionary<Node, int> choicesAt = new();
    private Node? lastNextNode;

    public MeadowPlayer(HeadlessHost host)
    {
        this.host = host;
        Train = Component.FindObjectOfType<Train>() ?? throw new InvalidOperationException("No train in the scene.");
        Cargo = Component.FindObjectOfType<CollectibleManager>() ?? throw new InvalidOperationException("No cargo manager.");
        lastNextNode = Train.nextNode;
    }

    public Train Train { get; }

    public CollectibleManager Cargo { get; }

    /// <summary>Depot arrivals so far; each deals a round.</summary>
    public int Rounds { get; private set; }

    public bool SawContestFlag { get; private set; }

    public int JunctionStops { get; private set; }

    public int StationStops { get; private set; }

    public int Loaded { get; private set; }

    public readonly List<string> Route = new();

    /// <summary>Steps one frame and keeps the round count and the contest check up to date.</summary>
    public void Step()
    {
        host.Step();
        var next = Train.nextNode;
        // A depot is passed in the frame it is reached: the next node moves on from it at once.
        if (lastNextNode != null && next != lastNextNode && lastNextNode.type == Node.Type.Depot) Rounds++;
        lastNextNode = next;
        Assert.Equal(Rounds == 4, Cargo.ShowContestForm);
        if (Cargo.ShowContestForm) SawContestFlag = true;
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>
    /// Runs until the train stands at a node and, unless <paramref name="settle"/> is false, the camera has come to
    /// rest over it, as a child waits for the picture to stop; false when it never stopped.
    /// </summary>
    public bool RunUntilStopped(int maxFrames = 4000, bool settle = true)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (!Train.trainMove && (!settle || Train.StandsStill)) return true;
            Step();
        }
        return !Train.trainMove;
    }

    /// <summary>Plays stop after stop until the given number of depot rounds has been dealt.</summary>
    public void PlayUntilRound(int rounds)
    {
        while (Rounds < rounds)
        {
            Assert.True(RunUntilStopped(), $"The train ran on without a stop after {string.Join(" ", Route)}.");
            if (Rounds >= rounds) return;
            Answer();
        }
    }

    /// <summary>Answers the stop the train is waiting at.</summary>
    public void Answer()
    {
        var node = Train.nextNode!;
        Route.Add($"{node.Id}");
        if (node.type == Node.Type.Intersection) ChooseSign(node);
        else if (node.type == Node.Type.Station) LoadAndGo(node);
        else throw new InvalidOperationException($"The train stopped at depot {node.Id}.");
    }

    public static List<T> Shown<T>() where T : SignalMarker
    {
        var all = new List<T>();
        Component.FindObjectsOfType(all);
        return all.FindAll(m => m.GetComponent<SpriteRenderer>()!.Enabled && m.GetComponent<CircleCollider2D>()!.Enabled);
    }

    private void ChooseSign(Node junction)
    {
        JunctionStops++;
        var signs = Shown<Sign>();
        Assert.NotEmpty(signs);
        choicesAt.TryGetValue(junction, out int n);
        choicesAt[junction] = n + 1;
        var sign = signs[n % signs.Count];
        Route.Add(sign.path!.GameObject.Name);
        Tap(sign.Transform.Position);
        Assert.True(Train.trainMove, $"The train did not leave junction {junction.Id} on {sign.path.GameObject.Name}.");
        Assert.Empty(Shown<Sign>());
    }

    private void LoadAndGo(Node station)
    {
        StationStops++;
        var wanted = Cargo.CurrentCollectible(station);
        Assert.NotNull(wanted);
        // The station names the item it wants.
        Assert.Equal(wanted.voice!.Name, LastVoice());
        var item = ItemAt(station, wanted);
        var wagon = Array.Find(Train.wagons, w => w.id > 0 && w.Empty)!;
        int free = Train.FreeSlots;
        Drag(item.Transform.Position, wagon.Transform.Position);
        Assert.False(wagon.Empty, $"The {wanted.name} was not loaded at station {station.Id}.");
        Assert.Equal(free - 1, Train.FreeSlots);
        Assert.Same(wagon.Transform, item.Transform.Parent);
        Loaded++;
        // A full train says so; otherwise the next wanted item is named.
        if (Train.FreeSlots == 0) Assert.Equal(Train.voiceFull!.Name, LastVoice());
        else Assert.Equal(Cargo.CurrentCollectible(station)!.voice!.Name, LastVoice());
        Step(12);
        var semaphore = Assert.Single(Shown<Semaphore>());
        Tap(semaphore.Transform.Position);
        Assert.True(Train.trainMove, $"The train did not leave station {station.Id}.");
        Assert.Empty(Shown<Semaphore>());
    }

    private string? LastVoice()
    {
        var calls = host.Audio.Calls;
        for (int i = calls.Count - 1; i >= 0; i--)
            if (calls[i].Kind == AudioCallKind.Play && calls[i].Source == nameof(Speaker.Track.Voice)) return calls[i].Clip;
        return null;
    }

    /// <summary>The item of the wanted kind still lying in one of the station's slots.</summary>
    public static Collectible ItemAt(Node station, ConfigCollectible kind)
    {
        var items = new List<Collectible>();
        Component.FindObjectsOfType(items);
        return items.Find(c => c.node == station && c.config == kind && c.Transform.Parent?.GameObject.GetComponent<Placeholder>() != null)
            ?? throw new InvalidOperationException($"No {kind.name} lies at station {station.Id}.");
    }

    private void Tap(Vector3 world)
    {
        host.MoveMouseToWorld(new Vector2(world.X, world.Y));
        host.HoldMouse(true);
        Step();
        host.HoldMouse(false);
        Step();
    }

    private void Drag(Vector3 from, Vector3 to)
    {
        host.MoveMouseToWorld(new Vector2(from.X, from.Y));
        host.HoldMouse(true);
        Step();
        host.MoveMouseToWorld(new Vector2(to.X, to.Y));
        Step(3);
        host.HoldMouse(false);
        Step();
    }
}

internal static class HostDragging
{
    /// <summary>Presses on one world point, drags to another over a few frames and releases there.</summary>
    public static void DragWorld(this HeadlessHost host, Vector3 from, Vector3 to)
    {
        host.MoveMouseToWorld(new Vector2(from.X, from.Y));
        host.HoldMouse(true);
        host.Step();
        host.MoveMouseToWorld(new Vector2(to.X, to.Y));
        host.Step(3);
        host.HoldMouse(false);
        host.Step();
    }
}
