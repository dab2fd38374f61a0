using System.Globalization;
using System.Text.Json;

namespace Whistlestop.Portal;

/// <summary>
/// Reads the portal's options from ASP.NET Core's configuration: the "Portal" section of appsettings.json,
/// environment variables (Portal__Database ...), and the command line (--database, --app-uuid ...).
/// The signing constant and a PostgreSQL connection string (Portal:ConnectionString, which may hold a password)
/// are taken only from the configuration or the environment, never from the command line, where every user of
/// the machine could read them.
/// </summary>
public static class PortalConfiguration
{
    public const string PlanckVariable = "WHISTLESTOP_PLANCK";

    public static readonly Dictionary<string, string> Switches = new()
    {
        ["--database"] = "Portal:Database",
        ["--app-uuid"] = "Portal:AppUuid",
        ["--app-name"] = "Portal:AppName",
        ["--idle-minutes"] = "Portal:SessionIdleMinutes",
        ["--settings"] = "Portal:Settings",
        ["--pool-size"] = "Portal:PoolSize",
        ["--admin-urls"] = "Portal:AdminUrls",
    };

    public static PortalOptions Read(IConfiguration configuration, ILogger? log = null)
    {
        var section = configuration.GetSection("Portal");
        var options = new PortalOptions();
        if (section["Database"] is { Length: > 0 } database)
            options.DatabasePath = database;
        options.AppUuid = section["AppUuid"] is { Length: > 0 } uuid ? uuid : AppUuidFromSettings(section["Settings"]) ?? "";
        if (section["ConnectionString"] is { Length: > 0 } connection)
            options.ConnectionString = connection;
        if (int.TryParse(section["PoolSize"], NumberStyles.None, CultureInfo.InvariantCulture, out var pool) && pool > 0)
            options.DatabasePoolSize = pool;
        if (section["AdminUrls"] is { Length: > 0 } admin)
            options.AdminUrls = admin;
        if (section["AppName"] is { Length: > 0 } name)
            options.AppName = name;
        if (int.TryParse(section["SessionIdleMinutes"], NumberStyles.None, CultureInfo.InvariantCulture, out var minutes) && minutes > 0)
            options.SessionIdleTime = TimeSpan.FromMinutes(minutes);
        var planck = section["Planck"] is { Length: > 0 } configured ? configured : Environment.GetEnvironmentVariable(PlanckVariable);
        if (!string.IsNullOrWhiteSpace(planck))
        {
            if (TryParsePlanck(planck, out var value))
                options.Planck = value;
            else
                log?.LogError("The signing constant ({Variable}) is not a 32-bit integer; counter increments are refused.", PlanckVariable);
        }
        else
            log?.LogWarning("No signing constant is set ({Variable}); counter increments are refused.", PlanckVariable);
        return options;
    }

    /// <summary>Signed or unsigned 32-bit decimal; an unsigned value above the signed range keeps its bits.</summary>
    public static bool TryParsePlanck(string text, out int value)
    {
        var t = text.Trim();
        if (int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            return true;
        if (uint.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var u))
        {
            value = unchecked((int)u);
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>The "uuid" of the game's app settings: the given file, or assets/settings/app.json found from here upwards.</summary>
    public static string? AppUuidFromSettings(string? path)
    {
        var file = path ?? FindSettings(Directory.GetCurrentDirectory()) ?? FindSettings(AppContext.BaseDirectory);
        if (file is null || !File.Exists(file))
            return null;
        using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        return document.RootElement.TryGetProperty("uuid", out var uuid) && uuid.ValueKind == JsonValueKind.String ? uuid.GetString() : null;
    }

    private static string? FindSettings(string start)
    {
        for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "assets", "settings", "app.json");
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
