/*
 * Checks how the Tumbi root object sets itself up when scenes load: which copy becomes the
 * singleton, what it sends to analytics and when it starts the network services. AppRootParts
 * places the copies and records initialisations in Inits, while Load switches scenes on the host
 * it started. Scene 1 is the home scene, the only one here where a copy takes over. Much of the
 * checked state is static, so it outlives scene loads and has to be clear again when another host
 * starts.
 */
using Brimvale;
using Brimvale.Network;
using Brimvale.Network.Events;
using Whistlestop.Engine;
using static Whistlestop.Template.Tests.AppRootParts;

namespace Whistlestop.Template.Tests;

public class TumbiTests
{
    /// <summary>
    /// Scenes 0 and 2 lie on either side of the home scene, and AlsoIn puts a copy in the one that
    /// is loaded.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_copy_outside_the_home_scene_stays_inert(int index)
    {
        var parts = new AppRootParts { AlsoIn = index };
        using var host = parts.Start();

        Load(host, index);

        Assert.Null(Tumbi.instance);
        Assert.Null(Tumbi.restApi);
        Assert.Equal((Tumbi.TargetPlatform.WEBGL, Tumbi.NetworkServicesStatus.DISABLED), (Tumbi.Platform, Tumbi.NetworkServices));
        Assert.Empty(host.Analytics.Events);
        Assert.Empty(parts.Inits);
        var root = Component.FindObjectOfType<Tumbi>()!;
        // A home copy that does not initialise the services switches this component off, so
        // finding it enabled shows that setup never reached it.
        Assert.True(root.GetComponent<RestAPI>()!.Enabled);
        Assert.NotEqual(host.World.Scenes.Persistent, root.GameObject.Scene);
        Assert.Empty(host.Log.Entries);
    }

    /// <summary>
    /// Services start only with both a hub and ENABLED, whatever the platform: the first two rows
    /// initialise, the other three do not.
    /// </summary>
    [Theory]
    [InlineData(Tumbi.TargetPlatform.MOBILE, Tumbi.NetworkServicesStatus.ENABLED, true)]
    [InlineData(Tumbi.TargetPlatform.WEBGL, Tumbi.NetworkServicesStatus.ENABLED, true)]
    [InlineData(Tumbi.TargetPlatform.MOBILE, Tumbi.NetworkServicesStatus.DISABLED, true)]
    [InlineData(Tumbi.TargetPlatform.MOBILE, Tumbi.NetworkServicesStatus.ENABLED, false)]
    [InlineData(Tumbi.TargetPlatform.MOBILE, Tumbi.NetworkServicesStatus.DISABLED, false)]
    public void The_first_copy_in_the_home_scene_sets_up_the_run(Tumbi.TargetPlatform platform, Tumbi.NetworkServicesStatus network, bool hub)
    {
        var parts = new AppRootParts { Home = new TumbiSetup { Platform = platform, Network = network, Hub = hub } };
        using var host = parts.Start();

        Load(host, 1);

        var root = Component.FindObjectOfType<Tumbi>()!;
        Assert.Same(root, Tumbi.instance);
        Assert.Equal(host.World.Scenes.Persistent, root.GameObject.Scene);
        Assert.Equal((platform, network), (Tumbi.Platform, Tumbi.NetworkServices));
        // The first one is sent before the singleton exists, so it has no version.
        var sent = Assert.Single(host.Analytics.Events);
        Assert.Equal("HomeOpen", sent.Name);
        Assert.Empty(sent.Parameters);

        var restApi = root.GetComponent<RestAPI>();
        // Also holds when the root has no RestAPI, as both sides are then null.
        Assert.Same(restApi, Tumbi.restApi);
        bool initialised = hub && network == Tumbi.NetworkServicesStatus.ENABLED;
        // One successful initialisation is expected, or none at all.
        Assert.Equal(initialised ? new[] { (RestAPIEvent.Status.OK, true) } : [], parts.Inits);
        Assert.Equal(initialised, RestAPI.tokenService != null);
        if (restApi != null) Assert.Equal(initialised, restApi.Enabled);
        Assert.Empty(host.Log.Entries);
    }

    /// <summary>
    /// Scenes load in the order 1, 2, 1, so the second visit home brings a new copy while the first
    /// root lives on in the persistent scene. The new copy still reports HomeOpen, now with a
    /// version because the singleton exists, but must not replace the root or initialise again.
    /// </summary>
    [Fact]
    public void Coming_home_again_sends_HomeOpen_with_the_version_and_the_copy_gives_way()
    {
        var parts = new AppRootParts();
        using var host = parts.Start();
        Load(host, 1);
        var first = Tumbi.instance!;
        // Kept to prove by reference that the second visit does not rebuild the token services.
        var services = RestAPI.tokenService;

        Load(host, 2);
        Load(host, 1);
        host.Step();

        Assert.Equal(["HomeOpen", "HomeOpen"], host.Analytics.Events.Select(e => e.Name));
        Assert.Equal(new Dictionary<string, object?> { ["Version"] = "2.5.1" }, host.Analytics.Events[1].Parameters);
        Assert.Same(first, Tumbi.instance);
        var roots = new List<Tumbi>();
        Component.FindObjectsOfType(roots);
        // The surviving root has to be the first one, not merely the only one.
        Assert.Equal([first], roots);
        Assert.Same(first.GetComponent<RestAPI>(), Tumbi.restApi);
        Assert.Same(services, RestAPI.tokenService);
        Assert.Single(parts.Inits);
    }

    [Fact]
    public void A_new_run_starts_without_the_last_runs_root()
    {
        using (var host = new AppRootParts().Start())
        {
            Load(host, 1);
            // Without this the null checks below would pass even if the first run had never set a
            // root.
            Assert.NotNull(Tumbi.instance);
        }

        // No scene is loaded on this host, so any value found would be left over from the disposed
        // run.
        using var next = new AppRootParts().Start();
        Assert.Null(Tumbi.instance);
        Assert.Null(Tumbi.restApi);
        Assert.Null(RestAPI.tokenService);
        Assert.Equal(Tumbi.NetworkServicesStatus.DISABLED, Tumbi.NetworkServices);
    }
}
