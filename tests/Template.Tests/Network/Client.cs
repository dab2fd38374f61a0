using Brimvale;
using Brimvale.Network;
using Brimvale.Network.Data;
using Whistlestop.Engine;

namespace Whistlestop.Template.Tests.Network;

/// <summary>
/// A headless world whose one scene holds the client hub with its six services, pointed at a server of the test's
/// own, with network services on and the session state at its start values.
/// </summary>
public sealed class Client : IDisposable
{
    public Client(string pattern, bool networkServices = true)
    {
        Host = new HeadlessHost();
        Host.Scene("Home", () =>
        {
            var go = new GameObject("Tumbi");
            go.AddComponent<RestAPI>();
            RestAPI.tokenService = go.AddComponent<Token>();
            RestAPI.appConfigService = go.AddComponent<AppConfig>();
            RestAPI.serverStatusService = go.AddComponent<ServerStatus>();
            RestAPI.appStateService = go.AddComponent<AppState>();
            RestAPI.rankingService = go.AddComponent<Ranking>();
            RestAPI.metricService = go.AddComponent<Metric>();
        });
        SceneManager.LoadScene(0);
        Host.Step();
        Tumbi.NetworkServices = networkServices ? Tumbi.NetworkServicesStatus.ENABLED : Tumbi.NetworkServicesStatus.DISABLED;
        RestAPI.Url = pattern;
        RestAPI.Token = "";
        RestAPI.UserLogged = false;
        RestAPI.Credentials = new Credentials();
        RestAPI.SessionTicket = 0;
    }

    public HeadlessHost Host { get; }

    public static Token Token => RestAPI.tokenService!;

    public static AppConfig AppConfig => RestAPI.appConfigService!;

    public static ServerStatus ServerStatus => RestAPI.serverStatusService!;

    public static AppState AppState => RestAPI.appStateService!;

    public static Ranking Ranking => RestAPI.rankingService!;

    public static Metric Metric => RestAPI.metricService!;

    /// <summary>Steps frames until <paramref name="count"/> responses have arrived in <paramref name="seen"/>; fails the test after ten seconds.</summary>
    public void StepUntil<T>(List<T> seen, int count = 1)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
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
        Tumbi.NetworkServices = Tumbi.NetworkServicesStatus.DISABLED;
    }
}
