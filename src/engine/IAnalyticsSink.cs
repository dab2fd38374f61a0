/*
 * Takes named events, to be kept in memory or appended to a file.
 */
namespace Whistlestop.Engine;

public interface IAnalyticsSink
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters);
}
