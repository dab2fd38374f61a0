using Brimvale;
using Brimvale.Data;
using Brimvale.Network;
using Whistlestop.Engine;

namespace Whistlestop.Template.Tests.Network;

/// <summary>
/// A headless app whose home scene holds the app root with the client hub, pointed at a server of the test's own
/// (as the phone form of the address, which the desktop uses). With network services off the hub is switched off and
/// adds no services by itself; the fixture adds them anyway, as a game might, so the guard can be seen refusing.
/// </summary>
public sealed class Client : IDisposable
{
    public const string Uuid = "6f1c5b9e-0d2a-4c3b-9a8e-1f2d3c4b5a69";

    public Client(string pattern, bool networkServices = true)
    {
        Host = new HeadlessHost();
        AppSettings.Use(new AppSettings { Endpoints = new Endpoints(pattern, pattern, "", "") });
        Host.Scene("Intro", () => { });
        Host.Scene("Home", () =>
        {
            var go = new GameObject("Tumbi");
            var root = go.AddComponent<Tumbi>();
            root.platformEditor = Tumbi.TargetPlatform.MOBILE;
            root.networkServicesEditor = networkServices ? Tumbi.NetworkServicesStatus.ENABLED : Tumbi.NetworkServicesStatus.DISABLED;
            go.AddComponent<RestAPI>().uuidEditor = Uuid;
        });
        SceneManager.LoadScene(AppScenes.Home);
        Host.Step();
        if (!networkServices) Tumbi.restApi!.AddServices();
        Host.Log.Clear();
    }

    public HeadlessHost Host { get; }

    public static Token Token => RestAPI.tokenService!;

    public static AppConfig AppConfig => RestAPI.appConfigService!;

    public static ServerStatus ServerStatus => RestAPI.serverStatusService!;

    public static AppState AppState => RestAPI.appStateService!;

    public static Ranking Ranking => RestAPI.rankingService!;

    public static Metric Metric => RestAPI.metricService!;

    /// <summary>Steps frames until <paramref name="count"/> responses have arrived in <paramref name="seen"/>; fails the test after half a minute, a bound for a machine under heavy load.</summary>
    public void StepUntil<T>(List<T> seen, int count = 1)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (seen.Count < count)
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"{count} answers expected, {seen.Count} arrived.");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps a few frames in which, for a call whose answer is held back or never sent, nothing may arrive.</summary>
    public void StepAWhile(int frames = 20)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
