using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using Whistlestop.Engine;

namespace Brimvale.Network;

/// <summary>
/// What the six service components share: the guard, the address fixed at call time, and the request routine.
/// A call builds its request at once and hands it to the HTTP layer; the routine resumes on the main loop when the
/// exchange has completed, turns the outcome into the channel's response (the operation's completion step, which also
/// changes the hub's session state) and raises it. Each call has its own routine, request and response. When the
/// component goes, its calls still in flight are dropped: the exchange is cancelled, released, and raises nothing.
/// </summary>
public abstract class Service : Component
{
    private static readonly MediaTypeHeaderValue Json = new("application/json");
    private readonly CancellationTokenSource abandon = new();

    protected override void OnDestroy() => abandon.Cancel();

    /// <summary>
    /// True, with the refusal written to the error log, when network services are not enabled; true too, with a
    /// warning, when this component's object was destroyed (the hub still names it, but its calls would be dropped
    /// unanswered).
    /// </summary>
    protected bool Refused(string message, [CallerMemberName] string operation = "")
    {
        if (Tumbi.NetworkServices != Tumbi.NetworkServicesStatus.ENABLED)
        {
            Debug.LogError(message);
            return true;
        }
        if (!GameObject.IsDestroyed) return false;
        Debug.LogWarning($"{operation} error, the {GetType().Name} service is gone: its object was destroyed, so nothing is sent.");
        return true;
    }

    /// <summary>
    /// Posts <paramref name="json"/> to the hub's address for <paramref name="service"/>; on the main loop, later,
    /// <paramref name="complete"/> makes the response from the outcome and <paramref name="raise"/> hands it to the
    /// channel. A completion step that finds the body unreadable throws <see cref="Data.UnreadableAnswerException"/>
    /// and is asked again with an error status.
    /// </summary>
    private protected void Send<TResponse>(string service, string json, Func<Answer, TResponse> complete, Action<TResponse> raise)
    {
        string address = RestAPI.Url.Replace("{0}", service, StringComparison.Ordinal);
        byte[] body = System.Text.Encoding.UTF8.GetBytes(json);
        // The routine's continuations must run on the main loop whoever calls, so it starts under the loop's context.
        var caller = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(World.Current.Context);
        try
        {
            Run(service, address, body, complete, raise, abandon.Token);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(caller);
        }
    }

    // async void on purpose: a listener's fault then reaches the main loop's log instead of vanishing with a task.
    private static async void Run<TResponse>(string service, string address, byte[] body, Func<Answer, TResponse> complete,
        Action<TResponse> raise, CancellationToken abandoned)
    {
        Answer answer;
        if (!IsAllowed(address, out var uri, out string? refusal))
        {
            Debug.LogError($"{service} call refused: {refusal}");
            answer = Answer.Failed(Answer.Kind.NoResponse, 0, refusal);
            // Answered from the next frame like any other call, never inside the caller.
            await Task.Yield();
        }
        else
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = Json;
            try
            {
                var exchange = Exchange(request, abandoned);
                bool done = exchange.IsCompleted;
                answer = await exchange;
                // A quick server on this machine can answer before the send returns, and the exchange then
                // completes in the caller's own frame; the answer still waits for the next frame's routines.
                if (done) await Task.Yield();
            }
            catch (OperationCanceledException) when (abandoned.IsCancellationRequested)
            {
                return;
            }
        }
        if (abandoned.IsCancellationRequested) return;

        TResponse response;
        try
        {
            response = complete(answer);
        }
        catch (Data.UnreadableAnswerException e)
        {
            response = complete(answer.Unreadable(e.Message));
        }
        raise(response);
    }

    /// <summary>
    /// Sends and classifies off the main loop, so the loop is only handed the finished answer; the response and its
    /// body are released before this returns.
    /// </summary>
    internal static async Task<Answer> Exchange(HttpRequestMessage request, CancellationToken abandoned)
    {
        HttpResponseMessage message;
        try
        {
            message = await PortalHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, abandoned).ConfigureAwait(false);
        }
        catch (Exception) when (abandoned.IsCancellationRequested)
        {
            throw new OperationCanceledException(abandoned);
        }
        catch (Exception e)
        {
            // No answer came, for whatever reason the HTTP layer gives.
            return Answer.Failed(Answer.Kind.NoResponse, 0, e.Message);
        }
        using (message)
        {
            long code = (long)message.StatusCode;
            if (code >= 400)
                return Answer.Failed(Answer.Kind.ErrorStatus, code, $"HTTP/{message.Version} {code} {message.ReasonPhrase}".TrimEnd());
            byte[] bytes;
            try
            {
                bytes = await message.Content.ReadAsByteArrayAsync(abandoned).ConfigureAwait(false);
            }
            catch (Exception) when (abandoned.IsCancellationRequested)
            {
                throw new OperationCanceledException(abandoned);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
            {
                // The status line came but the body did not: no whole response was obtained.
                return Answer.Failed(Answer.Kind.NoResponse, code, e.Message);
            }
            catch (Exception e)
            {
                // Whatever else keeps the body from being read still ends the call with its one event.
                return Answer.Failed(Answer.Kind.ErrorStatus, code, "The answer's body could not be read: " + e.Message);
            }
            return Answer.WithBody(code, Utf8(bytes));
        }
    }

    /// <summary>
    /// The envelope is JSON, which is UTF-8 whatever character set the Content-Type names (portals send "utf8",
    /// "windows-1250" and others that .NET does not know); a UTF-8 byte-order mark is dropped, a malformed sequence
    /// reads as U+FFFD.
    /// </summary>
    private static string Utf8(byte[] bytes)
    {
        var body = bytes.AsSpan();
        if (body.StartsWith(Bom)) body = body[Bom.Length..];
        return System.Text.Encoding.UTF8.GetString(body);
    }

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Plain http only to this machine: the built-in portal serves http on loopback, anything further away must be https.
    /// </summary>
    private static bool IsAllowed(string address, out Uri uri, out string refusal)
    {
        // The address rarely changes between calls, so its last verdict is kept rather than parsed again each time.
        var last = lastChecked;
        if (last == null || last.Address != address)
        {
            bool allowed = Check(address, out uri, out refusal);
            lastChecked = new Checked(address, allowed, uri, refusal);
            return allowed;
        }
        (uri, refusal) = (last.Uri!, last.Refusal);
        return last.Allowed;
    }

    private sealed record Checked(string Address, bool Allowed, Uri? Uri, string Refusal);

    private static volatile Checked? lastChecked;

    private static bool Check(string address, out Uri uri, out string refusal)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out uri!) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            refusal = $"\"{address}\" is not an http or https address.";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            refusal = $"\"{address}\" is plain http to another machine; only https may leave this machine.";
            return false;
        }
        refusal = "";
        return true;
    }

    private static bool IsLoopback(Uri uri) =>
        string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(uri.IdnHost, out var ip) && IPAddress.IsLoopback(ip));
}
