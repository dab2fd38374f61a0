using System.Net.Http.Headers;
using System.Text;
using BenchmarkDotNet.Attributes;
using Brimvale.Network;
using Brimvale.Network.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Whistlestop.Engine;

namespace Whistlestop.Bench;

/// <summary>
/// The portal client's round trip taken apart: writing the request, the HTTP exchange as the client makes it (beside
/// a plain POST of the same bytes), reading the answer, and handing a result from another thread to the main loop
/// (beside a plain task completed on another thread).
/// </summary>
[MemoryDiagnoser]
public class PortalClientStageBenchmarks
{
    private static readonly string AnswerText =
        "{\"version\":3,\"headers\":[],\"bodies\":[{\"targetURI\":\"/1/onResult\",\"responseURI\":\"\",\"data\":[{\"status\":\"OK\",\"now\":1766520000000}]}]}";
    private static readonly byte[] Answer = Encoding.UTF8.GetBytes(AnswerText);
    private static readonly MediaTypeHeaderValue Json = new("application/json");
    private WebApplication server = null!;
    private HttpClient raw = null!;
    private Uri address = null!;
    private byte[] request = null!;
    private HeadlessHost host = null!;
    private int handed;
    private SendOrPostCallback hand = null!;

    [GlobalSetup]
    public void Setup()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        server = builder.Build();
        server.MapPost("/rest/{service}/amfJson", async context =>
        {
            await context.Request.Body.CopyToAsync(Stream.Null);
            context.Response.ContentType = "application/json";
            context.Response.ContentLength = Answer.Length;
            await context.Response.Body.WriteAsync(Answer);
        });
        server.StartAsync().GetAwaiter().GetResult();
        address = new Uri(server.Urls.First() + "/rest/ServerStatus/amfJson");
        request = Encoding.UTF8.GetBytes(ServerStatus_GetServerStatus.Request("t0k"));
        raw = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2), UseCookies = false, AllowAutoRedirect = false })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        host = new HeadlessHost();
        host.Step();
        hand = _ => handed++;
        RawPost();
        if (Exchange() != Answer.Length) throw new InvalidOperationException("The exchange did not bring the answer.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        raw.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark]
    public int Write() => Encoding.UTF8.GetBytes(ServerStatus_GetServerStatus.Request("t0k")).Length;

    /// <summary>The answer read as the service reads it: only its first data, then the local time.</summary>
    [Benchmark]
    public long Read() => ServerStatus.LocalTime(ServerStatus_GetServerStatus.FirstData(AnswerText).now).Ticks;

    /// <summary>The same from the whole envelope, for comparison.</summary>
    [Benchmark]
    public long ReadWholeEnvelope() => ServerStatus.LocalTime(ServerStatus_GetServerStatus.Response(AnswerText).FirstData().now).Ticks;

    [Benchmark]
    public int RawPost()
    {
        var post = Post();
        var wait = new SpinWait();
        while (!post.IsCompleted) wait.SpinOnce(sleep1Threshold: -1);
        return post.Result;
    }

    private async Task<int> Post()
    {
        using var content = new ByteArrayContent(request);
        content.Headers.ContentType = Json;
        using var response = await raw.PostAsync(address, content).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        return body.Length;
    }

    /// <summary>The client's own exchange (send, status, body), on the same server, waited for the same way.</summary>
    [Benchmark]
    public int Exchange()
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, address) { Content = new ByteArrayContent(request) };
        message.Content.Headers.ContentType = Json;
        var exchange = Service.Exchange(message, CancellationToken.None);
        var wait = new SpinWait();
        while (!exchange.IsCompleted) wait.SpinOnce(sleep1Threshold: -1);
        return exchange.Result.Body.Length;
    }

    /// <summary>A task completed on a pool thread, seen by a spinning main thread: the baseline of the hand-over.</summary>
    [Benchmark]
    public bool PoolCompletion()
    {
        var done = new TaskCompletionSource();
        ThreadPool.UnsafeQueueUserWorkItem(static d => ((TaskCompletionSource)d!).SetResult(), done);
        var wait = new SpinWait();
        while (!done.Task.IsCompleted) wait.SpinOnce(sleep1Threshold: -1);
        return done.Task.IsCompleted;
    }

    /// <summary>A result posted to the main loop from a pool thread, run by the next frame, the way an answer is.</summary>
    [Benchmark]
    public int HandOver()
    {
        int before = handed;
        var context = host.World.Context;
        ThreadPool.UnsafeQueueUserWorkItem(static s => { var (c, h) = ((MainLoopContext, SendOrPostCallback))s!; c.Post(h, null); }, (context, hand));
        var wait = new SpinWait();
        while (handed == before)
        {
            if (context.PendingCount == 0) wait.SpinOnce(sleep1Threshold: -1);
            else host.Step();
        }
        return handed;
    }

    [Benchmark]
    public void Frame() => host.Step();
}
