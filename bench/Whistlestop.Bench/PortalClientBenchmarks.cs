using System.Net.Http.Headers;
using System.Text;
using BenchmarkDotNet.Attributes;
using Brimvale;
using Brimvale.Data;
using Brimvale.Network;
using Brimvale.Network.Data;
using Brimvale.Network.Events;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Whistlestop.Engine;

namespace Whistlestop.Bench;

/// <summary>
/// One GetServerStatus round trip of the portal client on loopback, from the call to its event on the main loop,
/// against a raw HttpClient POST of the same bytes to the same minimal server in the same run. A third benchmark is
/// a frame of the loop while calls wait for answers that the server holds back.
/// </summary>
[MemoryDiagnoser]
public class PortalClientBenchmarks
{
    private const int CallsInFlight = 8;
    private static readonly byte[] Answer = Encoding.UTF8.GetBytes(
        "{\"version\":3,\"headers\":[],\"bodies\":[{\"targetURI\":\"/1/onResult\",\"responseURI\":\"\",\"data\":[{\"status\":\"OK\",\"now\":1766520000000}]}]}");
    private static readonly MediaTypeHeaderValue Json = new("application/json");
    private readonly TaskCompletionSource held = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WebApplication server = null!;
    private HeadlessHost host = null!;
    private HttpClient raw = null!;
    private Uri address = null!;
    private byte[] request = null!;
    private int answers;
    private int rawAnswers;
    private Action<ServerStatus_GetServerStatusEvent.Response> count = null!;

    [GlobalSetup(Targets = [nameof(RawPost), nameof(RawPostOnLoop), nameof(GetServerStatus)])]
    public void Setup()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        server = builder.Build();
        server.MapPost("/rest/{service}/amfJson", async context =>
        {
            // Read the whole request, as a portal would, then answer at once.
            await context.Request.Body.CopyToAsync(Stream.Null);
            context.Response.ContentType = "application/json";
            context.Response.ContentLength = Answer.Length;
            await context.Response.Body.WriteAsync(Answer);
        });
        server.MapPost("/held/{service}/amfJson", async context =>
        {
            await context.Request.Body.CopyToAsync(Stream.Null);
            await held.Task;
        });
        server.StartAsync().GetAwaiter().GetResult();
        string root = server.Urls.First();
        address = new Uri(root + "/rest/ServerStatus/amfJson");

        // The chosen settings belong to the world, so the host comes first.
        host = new HeadlessHost();
        AppSettings.Use(new AppSettings { Endpoints = new Endpoints(root + "/rest/{0}/amfJson", root + "/held/{0}/amfJson", "", "") });
        host.Scene("Intro", () => { });
        host.Scene("Home", () =>
        {
            var go = new GameObject("Tumbi");
            var app = go.AddComponent<Tumbi>();
            app.platformEditor = Tumbi.TargetPlatform.MOBILE;
            app.networkServicesEditor = Tumbi.NetworkServicesStatus.ENABLED;
            go.AddComponent<RestAPI>().uuidEditor = "6f1c5b9e-0d2a-4c3b-9a8e-1f2d3c4b5a69";
        });
        SceneManager.LoadScene(AppScenes.Home);
        host.Step();
        count = _ => answers++;
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, count);

        // The same bytes the client sends, and a client set up as the portal client's own.
        request = Encoding.UTF8.GetBytes(ServerStatus_GetServerStatus.Request("t0k"));
        raw = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2), UseCookies = false, AllowAutoRedirect = false })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };

        // Both paths have a warm connection before measuring, and the client's answer is checked once.
        RawPost();
        RawPostOnLoop();
        GetServerStatus();
        if (host.Log.Entries.Count > 0) throw new InvalidOperationException("The client logged: " + host.Log.Entries[0].Text);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        held.TrySetResult();
        host.Dispose();
        raw.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>The raw POST, waited for the way the client's answer is: spinning, then yielding, never sleeping.</summary>
    [Benchmark(Baseline = true)]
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

    /// <summary>
    /// The raw POST as a game's own routine on the main loop would make it: started under the loop's context, so the
    /// answer resumes it in a frame, through the same hand-over as the client's; the loop waits the same way as below.
    /// </summary>
    [Benchmark]
    public int RawPostOnLoop()
    {
        int before = rawAnswers;
        var context = host.World.Context;
        var caller = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            PostOnLoop();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(caller);
        }
        var wait = new SpinWait();
        while (rawAnswers == before)
        {
            if (context.PendingCount == 0) wait.SpinOnce(sleep1Threshold: -1);
            else host.Step();
        }
        return rawAnswers;
    }

    private async void PostOnLoop()
    {
        using var content = new ByteArrayContent(request);
        content.Headers.ContentType = Json;
        using var response = await raw.PostAsync(address, content);
        var body = await response.Content.ReadAsStringAsync();
        if (body.Length != Answer.Length) throw new InvalidOperationException("The raw POST brought another answer.");
        rawAnswers++;
    }

    /// <summary>
    /// The call, then a frame as soon as the loop has a continuation to run, until the event has been raised: the way a
    /// game sees the answer, without the wait for the next frame's turn. The loop waits as a spinning, then yielding
    /// thread, so on a busy machine it does not hold a core that the HTTP layer's threads need.
    /// </summary>
    [Benchmark]
    public int GetServerStatus()
    {
        int before = answers;
        RestAPI.serverStatusService!.GetServerStatus("t0k");
        var context = host.World.Context;
        var wait = new SpinWait();
        while (answers == before)
        {
            if (context.PendingCount == 0) wait.SpinOnce(sleep1Threshold: -1);
            else host.Step();
        }
        return answers;
    }

    [GlobalSetup(Target = nameof(FrameWithCallsInFlight))]
    public void SetupHeldCalls()
    {
        Setup();
        // The test deployment's address is the held one: these calls stay in flight for the rest of the run.
        RestAPI.ServerMobile = RestAPI.TargetServer.TEST;
        for (int i = 0; i < CallsInFlight; i++) RestAPI.serverStatusService!.GetServerStatus("t0k");
        int arrived = answers;
        host.Step(60);
        if (answers != arrived) throw new InvalidOperationException("A held call was answered.");
    }

    [Benchmark]
    public void FrameWithCallsInFlight() => host.Step();
}
