namespace Whistlestop.Engine;

/// <summary>Timed calls on components by name, run in due order on scaled time. Entries are structs in one list, so scheduling allocates nothing once the list has grown.</summary>
public sealed class Timers
{
    private struct Entry
    {
        public Component Owner;
        public string Name;
        public Action Call;
        public double Due;
        public long Order;
    }

    private readonly List<Entry> entries = new(64);
    private long order;

    public int PendingCount => entries.Count;

    internal void Schedule(Component owner, string name, Action call, float delay)
    {
        entries.Add(new Entry { Owner = owner, Name = name, Call = call, Due = Time.Now + Math.Max(0f, delay), Order = order++ });
    }

    /// <summary>Cancels the owner's calls of that name, or all of them when name is null.</summary>
    internal void Cancel(Component owner, string? name)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].Owner == owner && (name == null || entries[i].Name == name)) entries.RemoveAt(i);
    }

    internal void CancelObject(GameObject go)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].Owner.GameObject == go) entries.RemoveAt(i);
    }

    internal bool IsPending(Component owner, string name)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Owner == owner && entries[i].Name == name) return true;
        return false;
    }

    internal void Run()
    {
        double now = Time.Now;
        // Calls scheduled while this pass runs wait for the next frame; a call that re-schedules itself without
        // delay would otherwise keep the frame from ever ending.
        long scheduledBefore = order;
        while (true)
        {
            int best = -1;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Due > now || e.Order >= scheduledBefore) continue;
                if (best < 0 || e.Due < entries[best].Due || (e.Due == entries[best].Due && e.Order < entries[best].Order)) best = i;
            }
            if (best < 0) return;
            var entry = entries[best];
            entries.RemoveAt(best);
            if (entry.Owner.GameObject.IsDestroyed) continue;
            World.Guard(entry.Owner, entry.Call);
        }
    }
}
