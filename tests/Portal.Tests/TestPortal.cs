using System.Net;
using Microsoft.Extensions.Logging;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Whistlestop.Portal.Accounts;
using Whistlestop.Portal.Storage;

using Whistlestop.Portal.Testing;

namespace Whistlestop.Portal.Tests;

/// <summary>The two storages the behaviour suite runs against.</summary>
public enum StorageKind { Sqlite, Postgres }

/// <summary>
/// A real portal on a free loopback port over a fresh SQLite file or PostgreSQL database, with a clock the test moves,
/// and a plain HTTP client that speaks the envelope.
/// </summary>
public sealed class TestPortal : IAsyncDisposable
{
    public const string AppUuid = "6f0c2a9e-3b1d-4c55-9a7e-1f2d3c4b5a69";
    public const string Nick = "Marta";
    public const string Password = "blue-engine-7";
    // Chosen so that ticket xor planck plus an increment runs over the 32-bit edge in the signature tests.
    public const int Planck = 0x7FFF_FFF0;

    private readonly string folder;

    private TestPortal(string folder, PortalServer server, ManualClock clock, PortalOptions options)
    {
        this.folder = folder;
        Server = server;
        Clock = clock;
        Options = options;
        Http = new HttpClient { BaseAddress = server.Address };
    }

    public PortalServer Server { get; }
    public ManualClock Clock { get; }
    public PortalOptions Options { get; }
    public HttpClient Http { get; }
    public string DatabasePath => Options.DatabasePath;
    public IPortalStore Store => Server.Store;

    public static readonly DateTimeOffset Start = new(2026, 5, 4, 9, 30, 0, TimeSpan.Zero);

    /// <summary>Starts a portal; tests other than the hashing ones use a cheap iteration count to stay quick.</summary>
    public static async Task<TestPortal> StartAsync(Action<PortalOptions>? configure = null, Action<ILoggingBuilder>? logging = null,
        StorageKind storage = StorageKind.Sqlite)
    {
        var folder = Path.Combine(Path.GetTempPath(), "whistlestop-portal-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = new PortalOptions
        {
            DatabasePath = Path.Combine(folder, "portal.db"),
            AppUuid = AppUuid,
            Planck = Planck,
            PasswordIterations = 1000,
            DefaultSaveSlots = 4,
            ConnectionString = storage == StorageKind.Postgres ? PostgresServer.NewDatabase() : null,
        };
        configure?.Invoke(options);
        var clock = new ManualClock(Start);
        var server = await PortalServer.StartAsync(options, "http://127.0.0.1:0", logging ?? (b => { }), clock);
        var portal = new TestPortal(folder, server, clock, options);
        var (salt, hash) = new PasswordHasher(options.PasswordIterations).Hash(Password);
        await portal.Store.AddUserAsync(Nick, "", salt, hash, options.PasswordIterations, 0);
        return portal;
    }

    /// <summary>The envelope the game's client sends, around one arguments object.</summary>
    public static string Envelope(string method, JsonObject data) =>
        new JsonObject
        {
            ["version"] = 3,
            ["headers"] = new JsonArray(),
            ["bodies"] = new JsonArray(new JsonObject { ["targetURI"] = method, ["responseURI"] = "/1", ["data"] = new JsonArray(data) }),
        }.ToJsonString();

    public async Task<(HttpStatusCode Code, string Body)> PostAsync(string service, string body, string contentType = "application/json")
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var response = await Http.PostAsync($"/rest/{service}/amfJson", content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Calls a method and returns bodies[0].data[0] of the answer, which must be 200.</summary>
    public async Task<JsonElement> CallAsync(string service, string method, JsonObject data)
    {
        var (code, body) = await PostAsync(service, Envelope(method, data));
        Assert.True(code == HttpStatusCode.OK, $"{service}.{method} answered {(int)code}: {body}");
        using var document = JsonDocument.Parse(body);
        return document.RootElement.GetProperty("bodies")[0].GetProperty("data")[0].Clone();
    }

    public async Task<string> CreateTokenAsync()
    {
        var answer = await CallAsync("Token", "createToken", new JsonObject
        {
            ["appUuid"] = AppUuid, ["posterEnabled"] = false, ["closeButtonEnabled"] = false, ["controllerEnabled"] = false,
        });
        return answer.GetProperty("flashvars").GetProperty("token").GetString()!;
    }

    public async Task<string> LoginAsync(string token, string nick = Nick, string password = Password) =>
        (await CallAsync("Token", "login", new JsonObject { ["token"] = token, ["login"] = nick, ["password"] = password }))
        .GetProperty("status").GetString()!;

    /// <summary>A new token with the test user logged in under it.</summary>
    public async Task<string> LoggedInTokenAsync()
    {
        var token = await CreateTokenAsync();
        Assert.Equal("success", await LoginAsync(token));
        return token;
    }

    public async Task<int> TicketAsync(string token) =>
        (await CallAsync("AppConfig", "getAppConfig", new JsonObject { ["token"] = token }))
        .GetProperty("flashvars").GetProperty("sessionTicket").GetInt32();

    public static string? Status(JsonElement answer) =>
        answer.TryGetProperty("status", out var status) ? status.GetString() : null;

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Options.ConnectionString is { } connection)
            PostgresServer.DropDatabase(connection);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
