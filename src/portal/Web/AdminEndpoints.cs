using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using OpenTelemetry.Metrics;
using Whistlestop.Portal.Storage;

namespace Whistlestop.Portal.Web;

/// <summary>
/// /health and /metrics for the portal's operators, served only on the listeners of Portal:AdminUrls (--admin-urls)
/// and on no other: the public listener answers 404 there. Without admin addresses nothing of this is set up, so
/// the portal the desktop game starts inside itself loads no metrics code at all.
/// </summary>
internal static class AdminEndpoints
{
    public const string HealthPath = "/health";
    public const string MetricsPath = "/metrics";

    /// <summary>The admin addresses of the options (as Kestrel writes them, ';' between two); empty when there are none.</summary>
    public static IReadOnlyList<BindingAddress> Addresses(PortalOptions options)
    {
        var addresses = new List<BindingAddress>();
        foreach (var text in (options.AdminUrls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            BindingAddress? address = null;
            try
            {
                address = BindingAddress.Parse(text);
            }
            catch (FormatException)
            {
            }
            // Admin requests are told apart by the port they came in on, so each needs a port of its own.
            if (address is null || address.IsUnixPipe || address.Port <= 0 || address.PathBase.Length > 0)
                throw new ArgumentException($"The admin address \"{text}\" must look like http://127.0.0.1:48621, with a port of its own.");
            addresses.Add(address);
        }
        return addresses;
    }

    /// <summary>Sets up the admin listeners with their health check and metrics, when the options name any.</summary>
    public static void Add(IServiceCollection services, PortalOptions options)
    {
        var addresses = Addresses(options);
        if (addresses.Count > 0)
            Register(services, addresses);
    }

    // Kept out of Add so that the metrics assemblies are loaded only by a portal that serves them.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Register(IServiceCollection services, IReadOnlyList<BindingAddress> addresses)
    {
        services.AddHealthChecks().AddCheck<StoreHealthCheck>("store", timeout: TimeSpan.FromSeconds(5));
        services.AddOpenTelemetry().WithMetrics(metrics => metrics.AddAspNetCoreInstrumentation().AddPrometheusExporter());
        services.AddSingleton<IStartupFilter>(new AdminBranch(addresses));
    }

    /// <summary>
    /// Adds the admin addresses to those the server binds (after the public ones, which the program has set by
    /// then) and puts their requests on a branch of their own ahead of everything else.
    /// </summary>
    private sealed class AdminBranch(IReadOnlyList<BindingAddress> addresses) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            var bound = app.ServerFeatures.Get<IServerAddressesFeature>()!.Addresses;
            foreach (var address in addresses)
                bound.Add(address.ToString());
            var ports = addresses.Select(a => a.Port).ToHashSet();
            app.MapWhen(context => ports.Contains(context.Connection.LocalPort), admin =>
            {
                admin.UseHealthChecks(HealthPath);
                admin.UseOpenTelemetryPrometheusScrapingEndpoint(MetricsPath);
                admin.Run(context =>
                {
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    return Task.CompletedTask;
                });
            });
            next(app);
        };
    }

    /// <summary>Healthy while the store answers a query.</summary>
    private sealed class StoreHealthCheck(IPortalStore store) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            try
            {
                await store.CheckAsync().WaitAsync(cancellationToken);
                return HealthCheckResult.Healthy();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                return new HealthCheckResult(context.Registration.FailureStatus, "The store did not answer.", e);
            }
        }
    }
}
