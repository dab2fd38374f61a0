using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Whistlestop.Template.Tests.Network;

/// <summary>What the fault server does with one request.</summary>
public sealed class Reply
{
    public enum Ending
    {
        /// <summary>The whole answer, and the connection stays open for the next request.</summary>
        Whole,

        /// <summary>The status line, the headers and part of the body, then a reset.</summary>
        ResetMidBody,

        /// <summary>The connection is closed without a byte of answer.</summary>
        Hangup,
    }

    public int Status { get; init; } = 200;

    public string Body { get; init; } = "";

    public Ending End { get; init; } = Ending.Whole;

    /// <summary>The Content-Type header's value, character set and all.</summary>
    public string ContentType { get; init; } = "application/json";

    /// <summary>The body's bytes as sent, in place of <see cref="Body"/> in UTF-8.</summary>
    public byte[]? Bytes { get; init; }

    /// <summary>Waited for before answering: a delay, or a gate the test opens.</summary>
    public Task? Before { get; init; }

    public static Reply Json(string body, int status = 200) => new() { Status = status, Body = body };
}

/// <summary>One request as the server read it off the wire.</summary>
public sealed record Received(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A small HTTP/1.1 server on a loopback port of its own, answering each request as the test's script says: good
/// answers, error statuses, garbage, resets, hang-ups and slow or gated answers. It records every request as received
/// and counts the connections it accepted and the ones the client closed.
/// </summary>
public sealed class FaultServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<Received, Reply> script;
    private readonly List<Received> requests = new();
    private readonly CancellationTokenSource stop = new();
    private int accepted;
    private int closedByClient;

    public FaultServer(Func<Received, Reply> script)
    {
        this.script = script;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>The endpoint pattern the hub would hold, with the service name's placeholder.</summary>
    public string Pattern => $"http://127.0.0.1:{Port}/rest/{{0}}/amfJson";

    public IReadOnlyList<Received> Requests
    {
        get
        {
            lock (requests) return requests.ToArray();
        }
    }

    public int Accepted => Volatile.Read(ref accepted);

    public int ClosedByClient => Volatile.Read(ref closedByClient);

    // Bound but never listening: a connection to it is refused, and while the run holds it no other server can take it.
    private static readonly Socket Refusing = BindRefusing();

    /// <summary>A loopback port on which nothing listens, for a refused connection.</summary>
    public static int ClosedPort() => ((IPEndPoint)Refusing.LocalEndPoint!).Port;

    private static Socket BindRefusing()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            Interlocked.Increment(ref accepted);
            _ = Serve(socket);
        }
    }

    private async Task Serve(Socket socket)
    {
        using var stream = new NetworkStream(socket, ownsSocket: true);
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        // One read is kept pending while an answer is held back, so a client that lets go is noticed at once.
        Task<int>? pending = null;
        async Task<bool> ReadMore()
        {
            int n = await (pending ?? stream.ReadAsync(chunk, stop.Token).AsTask());
            pending = null;
            if (n == 0) Interlocked.Increment(ref closedByClient);
            else buffer.AddRange(chunk.AsSpan(0, n));
            return n > 0;
        }
        try
        {
            while (true)
            {
                int headEnd;
                while ((headEnd = IndexOfBlankLine(buffer)) < 0)
                    if (!await ReadMore()) return;
                var lines = Encoding.ASCII.GetString(buffer.GetRange(0, headEnd).ToArray()).Split("\r\n");
                var start = lines[0].Split(' ');
                var headers = new List<KeyValuePair<string, string>>();
                int length = 0;
                foreach (var line in lines.Skip(1))
                {
                    int colon = line.IndexOf(':');
                    var (name, value) = (line[..colon], line[(colon + 1)..].Trim());
                    headers.Add(new(name, value));
                    if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = int.Parse(value);
                }
                buffer.RemoveRange(0, headEnd + 4);
                while (buffer.Count < length)
                    if (!await ReadMore()) return;
                var request = new Received(start[0], start[1], headers, buffer.GetRange(0, length).ToArray());
                buffer.RemoveRange(0, length);
                lock (requests) requests.Add(request);

                var reply = script(request);
                if (reply.Before != null)
                {
                    pending = stream.ReadAsync(chunk, stop.Token).AsTask();
                    while (await Task.WhenAny(reply.Before, pending) == pending)
                        if (!await ReadMore()) return;
                        else pending = stream.ReadAsync(chunk, stop.Token).AsTask();
                }
                if (!await Answer(socket, stream, reply)) return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server is stopping.
        }
    }

    /// <summary>Writes the answer; false when the connection ends with it.</summary>
    private static async Task<bool> Answer(Socket socket, NetworkStream stream, Reply reply)
    {
        if (reply.End == Reply.Ending.Hangup) return false;
        var body = reply.Bytes ?? Encoding.UTF8.GetBytes(reply.Body);
        var head = $"HTTP/1.1 {reply.Status} {Reason(reply.Status)}\r\nContent-Type: {reply.ContentType}\r\n"
            + $"Content-Length: {(reply.End == Reply.Ending.ResetMidBody ? body.Length + 1000 : body.Length)}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
        await stream.FlushAsync();
        if (reply.End != Reply.Ending.ResetMidBody) return true;
        // A zero linger turns the close into a reset.
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
        return false;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    private static int IndexOfBlankLine(List<byte> bytes)
    {
        for (int i = 0; i + 3 < bytes.Count; i++)
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
