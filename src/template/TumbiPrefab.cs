using Brimvale.Data;
using Brimvale.Network;
using Whistlestop.Engine;

namespace Brimvale;

/// <summary>The app root's object as the home scene carries it: the root and the client hub, their authoring values from the app settings.</summary>
public static class TumbiPrefab
{
    public const string Name = "Tumbi";

    public static Tumbi Build(AppSettings settings, Tumbi.TargetPlatform platform)
    {
        var go = new GameObject(Name);
        var root = go.AddComponent<Tumbi>();
        root.platformEditor = platform;
        root.networkServicesEditor = settings.NetworkServices;
        root.gameVersion = settings.GameVersion;
        var hub = go.AddComponent<RestAPI>();
        hub.serverMobileEditor = settings.ServerMobile;
        hub.uuidEditor = settings.Uuid;
        return root;
    }
}
