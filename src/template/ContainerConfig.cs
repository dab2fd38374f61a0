using System.Text.Json;
using Whistlestop.Engine;

namespace Brimvale;

/// <summary>The three things the app root takes from the container's configuration text at start.</summary>
internal readonly record struct ContainerConfig(bool Logged, string Nick, int SessionTicket)
{
    /// <summary>
    /// Missing parts read as logged out, no nick and ticket 0. Text that is not JSON reads the same, with a warning:
    /// the page is outside the app, and a child should still be able to play.
    /// </summary>
    public static ContainerConfig Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new ContainerConfig(false, "", 0);
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            bool logged = false;
            string nick = "";
            int ticket = 0;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("player", out var player) && player.ValueKind == JsonValueKind.Object)
            {
                if (player.TryGetProperty("logged", out var l) && l.ValueKind == JsonValueKind.String)
                    logged = string.Equals(l.GetString()!.Trim(), "true", StringComparison.OrdinalIgnoreCase);
                if (player.TryGetProperty("nick", out var n) && n.ValueKind == JsonValueKind.String) nick = n.GetString()!;
            }
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("flashvars", out var vars) && vars.ValueKind == JsonValueKind.Object
                && vars.TryGetProperty("sessionTicket", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out int value))
                ticket = value;
            return new ContainerConfig(logged, nick, ticket);
        }
        catch (JsonException e)
        {
            Debug.LogWarning($"The web container's configuration is not JSON ({e.Message}); the player counts as logged out.");
            return new ContainerConfig(false, "", 0);
        }
    }
}
