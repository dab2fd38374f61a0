using System.Text.Json;
using Brimvale.Network;
using Whistlestop.Engine;

namespace Brimvale.Data;

/// <summary>
/// The app's authoring values, read once at start from one file in the assets folder. A missing or broken file, or
/// a broken value, is logged as an error naming the file and the value, and the app then runs with network services
/// off: a client pointed at a half-read configuration would talk to the wrong portal or none.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "settings/app.json";
    public const string DefaultGameVersion = "1.0.0";

    /// <summary>The settings a world runs with, read or chosen once per world.</summary>
    private sealed class Chosen
    {
        public AppSettings? current;
        public string? currentPath;
    }

    /// <summary>The application's UUID as the portal knows it.</summary>
    public string Uuid { get; init; } = "";

    public Tumbi.NetworkServicesStatus NetworkServices { get; init; } = Tumbi.NetworkServicesStatus.DISABLED;

    /// <summary>The deployment that phone builds, the desktop among them, address.</summary>
    public RestAPI.TargetServer ServerMobile { get; init; } = RestAPI.TargetServer.PRODUCTION;

    public string GameVersion { get; init; } = DefaultGameVersion;

    public Endpoints Endpoints { get; init; } = Endpoints.None;

    /// <summary>The portal's register page, which the settings menu opens.</summary>
    public string PortalSite { get; init; } = "";

    /// <summary>The settings of this run: the file in the assets folder, read on first use, unless a host chose others.</summary>
    public static AppSettings Current
    {
        get
        {
            var chosen = World.Current.Own<Chosen>();
            var path = Assets.PathOf(FileName);
            if (chosen.current == null || (chosen.currentPath != null && chosen.currentPath != path))
            {
                chosen.current = Load(path);
                chosen.currentPath = path;
            }
            return chosen.current;
        }
    }

    /// <summary>Runs with the given settings instead of the file's; none goes back to the file.</summary>
    public static void Use(AppSettings? settings)
    {
        var chosen = World.Current.Own<Chosen>();
        chosen.current = settings;
        chosen.currentPath = null;
    }

    public static AppSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"App settings file {path} cannot be read ({e.Message}); network services are disabled.");
            return new AppSettings();
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"App settings file {path} does not hold a JSON object; network services are disabled.");
                return new AppSettings();
            }
            return new Reader(path, doc.RootElement).Read();
        }
        catch (JsonException e)
        {
            Debug.LogError($"App settings file {path} is not valid JSON ({e.Message}); network services are disabled.");
            return new AppSettings();
        }
    }

    /// <summary>Reads each value on its own, so one broken value is named and the others still count.</summary>
    private sealed class Reader(string path, JsonElement root)
    {
        private bool broken;

        public AppSettings Read()
        {
            var uuid = Text("uuid", v => v != "");
            var network = Word<Tumbi.NetworkServicesStatus>("networkServices");
            var server = Word<RestAPI.TargetServer>("serverMobile");
            var version = Text("gameVersion", v => v != "");
            var endpoints = ReadEndpoints();
            var site = Text("portalSite", IsWebAddress);
            if (broken) Debug.LogError($"App settings file {path}: network services are disabled until the values above are mended.");
            return new AppSettings
            {
                Uuid = uuid ?? "",
                NetworkServices = broken ? Tumbi.NetworkServicesStatus.DISABLED : network ?? Tumbi.NetworkServicesStatus.DISABLED,
                ServerMobile = server ?? RestAPI.TargetServer.PRODUCTION,
                GameVersion = version ?? DefaultGameVersion,
                Endpoints = endpoints,
                PortalSite = site ?? "",
            };
        }

        private Endpoints ReadEndpoints()
        {
            if (!root.TryGetProperty("endpoints", out var e) || e.ValueKind != JsonValueKind.Object)
            {
                Fault("endpoints", root.TryGetProperty("endpoints", out var raw) ? raw.GetRawText() : null);
                return Endpoints.None;
            }
            return new Endpoints(
                Pattern(e, "mobileProduction", absolute: true) ?? "",
                Pattern(e, "mobileTest", absolute: true) ?? "",
                Pattern(e, "webglProduction", absolute: false) ?? "",
                Pattern(e, "webglTest", absolute: false) ?? "");
        }

        private string? Pattern(JsonElement endpoints, string key, bool absolute)
        {
            if (!endpoints.TryGetProperty(key, out var v))
            {
                Fault("endpoints." + key, null);
                return null;
            }
            var text = v.ValueKind == JsonValueKind.String ? v.GetString()! : null;
            bool ok = text != null && text.Contains("{0}", StringComparison.Ordinal)
                && (absolute ? IsWebAddress(text.Replace("{0}", "service", StringComparison.Ordinal)) : text.StartsWith('/'));
            if (!ok)
            {
                Fault("endpoints." + key, v.GetRawText());
                return null;
            }
            return text;
        }

        private string? Text(string key, Func<string, bool> valid)
        {
            if (!root.TryGetProperty(key, out var v))
            {
                Fault(key, null);
                return null;
            }
            if (v.ValueKind != JsonValueKind.String || !valid(v.GetString()!))
            {
                Fault(key, v.GetRawText());
                return null;
            }
            return v.GetString();
        }

        private T? Word<T>(string key) where T : struct, Enum
        {
            // Only a value's own name, letter for letter: no numbers, no lists of names, no spaces around it.
            var text = Text(key, w => Array.IndexOf(Enum.GetNames<T>(), w) >= 0);
            return text == null ? null : Enum.Parse<T>(text);
        }

        private void Fault(string key, string? raw)
        {
            broken = true;
            Debug.LogError(raw == null
                ? $"App settings file {path}: \"{key}\" is missing."
                : $"App settings file {path}: \"{key}\" has the unusable value {raw}.");
        }

        private static bool IsWebAddress(string text) =>
            Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
    }
}
