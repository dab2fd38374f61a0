using System.Text;
using System.Text.Json.Nodes;

namespace Whistlestop.Portal.Bench;

/// <summary>Envelope calls over loopback with a pooled client, as the game's client sends them.</summary>
internal static class Loopback
{
    public static readonly HttpClient Http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = TimeSpan.FromMinutes(10) });

    public static string Envelope(string method, JsonObject data) =>
        new JsonObject
        {
            ["version"] = 3,
            ["headers"] = new JsonArray(),
            ["bodies"] = new JsonArray(new JsonObject { ["targetURI"] = method, ["responseURI"] = "/1", ["data"] = new JsonArray(data) }),
        }.ToJsonString();

    /// <summary>Posts one envelope and returns the answer's text; anything but 200 is a failure of the run.</summary>
    public static async Task<string> PostAsync(Uri address, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        using var response = await Http.PostAsync(address, content).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{address} answered {(int)response.StatusCode}: {text}");
        return text;
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Runs <paramref name="clients"/> loops of <paramref name="each"/> requests at once.</summary>
    public static Task Burst(int clients, int each, Func<Task> request) =>
        Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            for (var i = 0; i < each; i++)
                await request().ConfigureAwait(false);
        })));
}
