/*
 * Opens the home scene with given app settings and checks what start-up copies from them into the
 * static state of Tumbi and RestAPI. It runs once with network services enabled and once disabled,
 * and the expected results differ only in that switch.
 */
using Brimvale;
using Brimvale.Data;
using Brimvale.Network;
using Whistlestop.Engine;
using static Whistlestop.GameTests.Flow.HomeStart;

namespace Whistlestop.GameTests.Flow;

public class AppRootTests
{
    [Theory]
    [InlineData(Tumbi.NetworkServicesStatus.ENABLED)]
    [InlineData(Tumbi.NetworkServicesStatus.DISABLED)]
    public void The_home_scene_sets_the_app_root_and_the_hub_up_from_the_app_settings(Tumbi.NetworkServicesStatus network)
    {
        var settings = new AppSettings
        {
            Uuid = "{0c8e2f4a-1b3d-4c5e-9f7a-8b6c4d2e0f1a}",
            NetworkServices = network,
            ServerMobile = RestAPI.TargetServer.TEST,
            GameVersion = "3.1.4",
            Endpoints = new Endpoints("https://prod.example/rest/{0}/amfJson", "https://test.example/rest/{0}/amfJson", "//prod.example/rest/{0}/amfJson", "//test.example/rest/{0}/amfJson"),
        };

        using var host = Open(settings: settings);

        var root = Tumbi.instance!;
        // The root belongs to the persistent scene, not to the home scene that set it up.
        Assert.Equal(host.World.Scenes.Persistent, root.GameObject.Scene);
        Assert.Equal(("3.1.4", Tumbi.TargetPlatform.MOBILE, network), (root.gameVersion, Tumbi.Platform, Tumbi.NetworkServices));
        Assert.Equal("{0c8e2f4a-1b3d-4c5e-9f7a-8b6c4d2e0f1a}", RestAPI.Uuid);
        // With the network on, the REST API is enabled, a token service exists and the mobile test
        // address is used; with it off, none of these holds and the address is the production one.
        bool on = network == Tumbi.NetworkServicesStatus.ENABLED;
        Assert.Equal(on, Tumbi.restApi!.Enabled);
        Assert.Equal(on, RestAPI.tokenService != null);
        // The desktop addresses the portal as a phone does; the hub copies its deployment when it starts.
        Assert.Equal(on ? "https://test.example/rest/{0}/amfJson" : "https://prod.example/rest/{0}/amfJson", RestAPI.Url);
        // Exactly one analytics event is expected in both cases, so it does not depend on the
        // network switch.
        var sent = Assert.Single(host.Analytics.Events);
        Assert.Equal("HomeOpen", sent.Name);
    }
}
