using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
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
        await RegisterAppAsync(app.Services.GetRequiredService<IPortalStore>(), options);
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
        if (logging is not null)
        {
            builder.Logging.ClearProviders();
            logging(builder.Logging);
        }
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
        builder.Services.AddSingleton(new AttemptLimiter(options.LoginAttemptsPerNick, options.LoginAttemptsPerAddress, options.LoginWindow));
        builder.Services.AddSingleton(sp => new PortalService(sp.GetRequiredService<IPortalStore>(), options,
            sp.GetRequiredService<AttemptLimiter>(), time));
        builder.Services.AddSingleton(sp => new RegisterPage(sp.GetRequiredService<IPortalStore>(), sp.GetRequiredService<PortalService>(),
            sp.GetRequiredService<Microsoft.AspNetCore.Antiforgery.IAntiforgery>(),
            new AttemptLimiter(int.MaxValue, options.RegistrationsPerAddress, options.LoginWindow), time));
        // Form tokens only need to outlive one visit to the page: the keys stay in memory, never on disk.
        builder.Services.AddSingleton<IDataProtectionProvider>(new EphemeralDataProtectionProvider());
        builder.Services.AddAntiforgery(o => o.Cookie.Name = "whistlestop-form");
        // Data protection would otherwise load or make a key ring on disk at start, unencrypted on Linux.
        builder.Services.RemoveAll<IHostedService>(d => d.ImplementationType?.Name == "DataProtectionHostedService");
        builder.Services.AddHostedService<SessionSweeper>();
        if (!takesSignals)
            builder.Services.AddSingleton<IHostLifetime, CallersLifetime>();

        var app = builder.Build();
        app.UseExceptionHandler(error => error.Run(context =>
            ServiceEndpoint.Refuse(context, StatusCodes.Status500InternalServerError, "The portal could not answer this request.")));
        app.UseStatusCodePages();
        app.MapPost("/rest/{service}/amfJson", (HttpContext context, string service, PortalService portal) =>
            ServiceEndpoint.Handle(context, service, portal));
        app.MapGet("/register", (HttpContext context, RegisterPage page) => page.Show(context));
        app.MapPost("/register", (HttpContext context, RegisterPage page) => page.Submit(context));
        app.MapGet("/", () => Results.Redirect("/register"));
        return app;
    }

    /// <summary>Registers the options' application unless it is known or none is named.</summary>
    internal static async Task RegisterAppAsync(IPortalStore store, PortalOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.AppUuid))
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
