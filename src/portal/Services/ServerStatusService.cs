using Whistlestop.Portal.Wire;

namespace Whistlestop.Portal.Services;

/// <summary>The ServerStatus service: the portal's clock, for a live session.</summary>
internal sealed class ServerStatusService(Sessions sessions)
{
    /// <summary>The table from method name to handler; the portal makes it once and keeps it.</summary>
    public Dictionary<string, RemoteMethod> Methods() => new(StringComparer.Ordinal)
    {
        ["getServerStatus"] = (call, _) => GetServerStatus(call.Text("token")),
    };

    private async Task<Answer> GetServerStatus(string token)
    {
        if (await sessions.Live(token) is null)
            return Answer.Error("The token is unknown or no longer valid.");
        var now = sessions.Now;
        return Answer.Of(w =>
        {
            w.WriteString("status", "OK");
            w.WriteNumber("now", now);
        });
    }
}
