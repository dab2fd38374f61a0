using System.Numerics;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Turns the device's list of current touch points into touches with phases: a new id began, a known id moved
/// or stayed, and an id that vanished ended (reported for one frame).
/// </summary>
internal sealed class TouchTracker
{
    private readonly Dictionary<int, Vector2> previous = new();
    private readonly Dictionary<int, Vector2> current = new();
    private readonly List<Touch> touches = new();

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Call once per frame with every point the device reports now.</summary>
    public void Begin() => current.Clear();

    public void Point(int id, Vector2 position) => current[id] = position;

    public void End()
    {
        touches.Clear();
        foreach (var (id, pos) in current)
        {
            var phase = !previous.TryGetValue(id, out var before) ? TouchPhase.Began
                : Vector2.DistanceSquared(before, pos) > 0.25f ? TouchPhase.Moved
                : TouchPhase.Stationary;
            touches.Add(new Touch(id, pos, phase));
        }
        foreach (var (id, pos) in previous)
            if (!current.ContainsKey(id)) touches.Add(new Touch(id, pos, TouchPhase.Ended));
        previous.Clear();
        foreach (var (id, pos) in current) previous[id] = pos;
    }
}
