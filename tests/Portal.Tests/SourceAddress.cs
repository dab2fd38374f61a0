/*
 * Sends portal calls from a source address the test picks, so that one machine looks like several
 * clients. Each call goes through CallAsync, which posts the envelope and unpacks the answer;
 * CreateTokenAsync and LoginAsync build on it, and a login takes a token made before it. Http is
 * created with the object, and Dispose closes it with its connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Whistlestop.Portal.Tests;

/// <summary>
/// HTTP clients that connect from a chosen loopback address (127.0.0.2, 127.0.0.3 ... are all this machine on Linux),
/// so one test machine can play several households and a stranger.
/// </summary>
public sealed class SourceAddress(string local, Uri portal) : IDisposable
{
    public HttpClient Http { get; } = new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before connecting fixes the source address, and port 0 lets the system
                // choose the port. The socket is IPv4, so local must be an IPv4 address.
                socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // Until the stream owns the socket, nothing else would close it when the bind or
                // the connection fails.
                socket.Dispose();
                throw;
            }
        },
        SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true },
    })
    { BaseAddress = portal, Timeout = TimeSpan.FromMinutes(1) };

    public string Local => local;

    /// <summary>Posts one call; the status and, for a 200, bodies[0].data[0].</summary>
    public async Task<(HttpStatusCode Code, JsonElement Answer)> CallAsync(string service, string method, JsonObject data,
        IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/rest/{service}/amfJson")
        {
            Content = new StringContent(TestPortal.Envelope(method, data), Encoding.UTF8, "application/json"),
        };
        // Values are not checked for form, so a malformed one can be sent too.
        foreach (var (name, value) in headers ?? [])
            request.Headers.TryAddWithoutValidation(name, value);
        using var response = await Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        // Callers must look at the code first: for another status the answer is a default
        // JsonElement, on which GetProperty throws.
        if (response.StatusCode != HttpStatusCode.OK)
            return (response.StatusCode, default);
        using var document = JsonDocument.Parse(body);
        // Clone detaches the element from the document, which is disposed on return.
        return (response.StatusCode, document.RootElement.GetProperty("bodies")[0].GetProperty("data")[0].Clone());
    }

    public async Task<string> CreateTokenAsync()
    {
        var (code, answer) = await CallAsync("Token", "createToken", new JsonObject { ["appUuid"] = TestPortal.AppUuid });
        Assert.True(code == HttpStatusCode.OK, $"createToken from {local} answered {(int)code}");
        return answer.GetProperty("flashvars").GetProperty("token").GetString()!;
    }

    /// <summary>A login: its HTTP status and, for a 200, the word the portal answered.</summary>
    public async Task<(HttpStatusCode Code, string? Status)> LoginAsync(string token, string nick, string password)
    {
        var (code, answer) = await CallAsync("Token", "login", new JsonObject { ["token"] = token, ["login"] = nick, ["password"] = password });
        return (code, code == HttpStatusCode.OK ? answer.GetProperty("status").GetString() : null);
    }

    public void Dispose() => Http.Dispose();
}
