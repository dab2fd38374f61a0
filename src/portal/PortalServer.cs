using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Whistlestop.Portal.Accounts;
using Whistlestop.Portal.Storage;
using Whistlestop.Portal.Web;

namespace Whistlestop.Portal;

/// <summary>
/// The portal as a web server in this process: the service at /rest/{service}/amfJson and the register page
/// at /register, over one storage. The standalone program and the desktop game both start it through here.
/// </summary>
public sealed class PortalServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private PortalServer(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
    }

    /// <summary>The address it listens on, with the port the system chose when port 0 was asked for.</summary>
    public Uri Address { get; }

    public IPortalStore Store => app.Services.GetRequiredService<IPortalStore>();

    /// <summary>One of the portal's services, for the tests that look inside.</summary>
    internal T Services<T>() where T : notnull => app.Services.GetRequiredService<T>();

    /// <summary>
    /// Starts serving on <paramref name="url"/> (for example "http://127.0.0.1:48620", or port 0 for any free one).
    /// The options' application is registered first when the database does not know it.
    /// </summary>
    public static async Task<PortalServer> StartAsync(PortalOptions options, string url, Action<ILoggingBuilder>? logging = null,
        TimeProvider? clock = null, CancellationToken cancellation = default)
    {
        var app = Build(options, [], logging, clock, takesSignals: false);
        app.Urls.Clear();
        app.Urls.Add(url);
        await PrepareAsync(app, options);
        await app.StartAsync(cancellation);
        return new PortalServer(app, BoundAddress(app));
    }

    /// <summary>
    /// The web application with its services and routes, not yet started; the program's command line goes in
    /// <paramref name="args"/>. Unless it <paramref name="takesSignals"/> (it is the process), SIGTERM and SIGINT are
    /// left to the process it runs in: the game closes on them, and stops the portal as part of that.
    /// </summary>
    internal static WebApplication Build(PortalOptions options, string[] args, Action<ILoggingBuilder>? logging, TimeProvider? clock,
        bool takesSignals = true)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ApplicationName = typeof(PortalServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Request lines (hosting, routing) are off unless asked for; start, stop, refusals and errors stay. The
        // defaults go first, so Logging__LogLevel__... in the configuration still overrides them.
        builder.Configuration.Sources.Insert(0, new Microsoft.Extensions.Configuration.Memory.MemoryConfigurationSource
        {
            InitialData = new Dictionary<string, string?>
            {
                ["Logging:LogLevel:Default"] = "Information",
                ["Logging:LogLevel:Microsoft.AspNetCore"] = options.LogRequests ? "Information" : "Warning",
            },
        });
        builder.Logging.ClearProviders();
        if (logging is not null)
            logging(builder.Logging);
        else
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            kestrel.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
        });
        var time = clock ?? TimeProvider.System;
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(time);
        builder.Services.AddSingleton<IPortalStore>(_ => options.OpenStore());
        builder.Services.AddSingleton(sp => new AttemptLimits(sp.GetRequiredService<IPortalStore>(), options, time));
        builder.Services.AddSingleton(_ => new HashingPool(options.HashingThreads, options.HashingQueue));
        builder.Services.AddSingleton(sp => new PortalService(sp.GetRequiredService<IPortalStore>(), options,
            sp.GetRequiredService<AttemptLimits>(), sp.GetRequiredService<HashingPool>(), time));
        builder.Services.AddSingleton(sp => new RegisterPage(sp.GetRequiredService<IPortalStore>(), sp.GetRequiredService<PortalService>(),
            sp.GetRequiredService<Microsoft.AspNetCore.Antiforgery.IAntiforgery>(), time));
        FormKeyRing.Add(builder.Services, options);
        builder.Services.AddAntiforgery(o => o.Cookie.Name = "whistlestop-form");
        // Data protection would otherwise load or make a key ring on disk at start, unencrypted on Linux.
        builder.Services.RemoveAll<IHostedService>(d => d.ImplementationType?.Name == "DataProtectionHostedService");
        builder.Services.AddHostedService<SessionSweeper>();
        if (!takesSignals)
            builder.Services.AddSingleton<IHostLifetime, CallersLifetime>();

        // Operators' /health and /metrics, on the admin listeners alone and only when Portal:AdminUrls names some.
        AdminEndpoints.Add(builder.Services, options);

        var app = builder.Build();
        // Routing first, where the application would put it by itself, so that the middleware below knows the endpoint.
        app.UseRouting();
        if (options.KnownProxies.Count > 0 || options.KnownNetworks.Count > 0)
        {
            // Only these proxies are believed, and only for the last hop they add: a header a client sends itself is ignored.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.KnownProxies)
                forwarded.KnownProxies.Add(proxy);
            foreach (var network in options.KnownNetworks)
                forwarded.KnownIPNetworks.Add(network);
            app.UseForwardedHeaders(forwarded);
        }
        app.UseExceptionHandler(error => error.Run(context =>
            ServiceEndpoint.Refuse(context, StatusCodes.Status500InternalServerError, "The portal could not answer this request.")));
        // Every answer of the service has a body and a type, which a status page never replaces, so its calls skip
        // the status pages' wrapping.
        app.UseWhen(context => context.GetEndpoint()?.Metadata.GetMetadata<ServiceEndpoint.Route>() is null, other => other.UseStatusCodePages());
        // The service and the logger are found once, at the first call, not by a request scope at every call.
        PortalService? portal = null;
        ILogger? log = null;
        app.MapPost("/rest/{service}/amfJson", context =>
            ServiceEndpoint.Handle(context, (string)context.Request.RouteValues["service"]!, portal ??= app.Services.GetRequiredService<PortalService>(),
                log ??= app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ServiceEndpoint).FullName!)))
            .WithMetadata(ServiceEndpoint.Route.Instance);
        app.MapGet("/register", (HttpContext context, RegisterPage page) => page.Show(context));
        app.MapPost("/register", (HttpContext context, RegisterPage page) => page.Submit(context));
        app.MapGet("/", () => Results.Redirect("/register"));
        return app;
    }

    /// <summary>Opens the store, registers the options' application and makes the form keys, before the first request.</summary>
    internal static async Task PrepareAsync(WebApplication app, PortalOptions options)
    {
        await RegisterAppAsync(app.Services.GetRequiredService<IPortalStore>(), options);
        FormKeyRing.EnsureKey(app.Services, options);
    }

    /// <summary>Registers the options' application unless it is known or none is named; nothing is written when it is known.</summary>
    internal static async Task RegisterAppAsync(IPortalStore store, PortalOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.AppUuid) || await store.FindAppAsync(options.AppUuid.Trim()) is not null)
            return;
        await store.AddAppAsync(new AppRecord(0, options.AppUuid.Trim(), options.AppName, "1.0", "", true, true, options.DefaultSaveSlots));
    }

    private static Uri BoundAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? app.Urls.First();
        return new Uri(first);
    }

    public Task StopAsync() => app.StopAsync();

    /// <summary>Started and stopped by its caller alone: no signal handlers of its own.</summary>
    private sealed class CallersLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
