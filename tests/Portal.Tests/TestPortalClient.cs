/*
 * Calls service methods on a portal given by its address and returns the first data item of the
 * answer. CallAsync wraps the arguments with TestPortal.Envelope and fails the test on an error
 * status; the other methods go through it and pick one value out of the flashvars.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Whistlestop.Portal.Tests;

/// <summary>Envelope calls to a portal at any address, for the portals that run in their own process.</summary>
public static class TestPortalClient
{
    /// <summary>
    /// Shared by all calls. The 300 parallel clients of the load test can each have a connection,
    /// even if they meet at one portal.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { Timeout = TimeSpan.FromMinutes(2) };

    public static async Task<JsonElement> CallAsync(Uri portal, string service, string method, JsonObject data)
    {
        using var content = new StringContent(TestPortal.Envelope(method, data), Encoding.UTF8, "application/json");
        using var response = await Http.PostAsync(new Uri(portal, $"/rest/{service}/amfJson"), content);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{service}.{method} answered {(int)response.StatusCode}: {body}");
        using var document = JsonDocument.Parse(body);
        // The clone outlives the document, which is disposed on return.
        return document.RootElement.GetProperty("bodies")[0].GetProperty("data")[0].Clone();
    }

    public static async Task<string> CreateTokenAsync(Uri portal, string uuid = TestPortal.AppUuid) =>
        (await CallAsync(portal, "Token", "createToken", new JsonObject { ["appUuid"] = uuid }))
        .GetProperty("flashvars").GetProperty("token").GetString()!;

    public static async Task<int> TicketAsync(Uri portal, string token) =>
        (await CallAsync(portal, "AppConfig", "getAppConfig", new JsonObject { ["token"] = token }))
        .GetProperty("flashvars").GetProperty("sessionTicket").GetInt32();
}
