/*
 * Keeps analytics events in memory in call order.
 */
namespace Whistlestop.Engine;

public sealed class RecordingAnalytics : IAnalyticsSink
{
    public List<(string Name, Dictionary<string, object?> Parameters)> Events { get; } = new();

    /// <summary>
    /// Copies the parameters, so later changes to the caller's dictionary leave the record intact.
    /// </summary>
    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters) =>
        Events.Add((name, new Dictionary<string, object?>(parameters)));
}
