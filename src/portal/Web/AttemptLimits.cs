using System.Net;
using Whistlestop.Portal.Storage;

namespace Whistlestop.Portal.Web;

/// <summary>What a login may do: go ahead (after a wait, maybe), or be refused with 429.</summary>
public readonly record struct LoginGate(bool Refused, TimeSpan Delay);

/// <summary>
/// The portal's limits, counted in the store so that every process shares them and a restart keeps them. Each limit
/// counts what only an abuser pays for: a failed password check, a new session, a new account. A failed check counts
/// against its nick from that address and against the address, which both refuse past their limit; against the nick
/// alone it only slows later checks of that nick down, so a stranger's guesses never lock the family out.
/// </summary>
public sealed class AttemptLimits(IPortalStore store, PortalOptions options, TimeProvider clock)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private long WindowMs => (long)options.LoginWindow.TotalMilliseconds;

    /// <summary>
    /// The part of a client address that limits key on: an IPv4 address whole, an IPv6 address by its /64 network,
    /// since one household or one attacker gets a whole /64.
    /// </summary>
    public static string AddressKey(string address)
    {
        if (!IPAddress.TryParse(address, out var ip))
            return address;
        if (ip.IsIPv4MappedToIPv6)
            ip = ip.MapToIPv4();
        if (ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
            return ip.ToString();
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    // Nicks longer than any account's are cut, so a key stays small whatever the request holds.
    private static string NickKey(string nick) => (nick.Length > 40 ? nick[..40] : nick).ToLowerInvariant();

    private static string[] LoginKeys(string nick, string address)
    {
        var at = AddressKey(address);
        var who = NickKey(nick);
        return [$"login-nick-address:{who}|{at}", $"login-address:{at}", $"login-nick:{who}"];
    }

    /// <summary>Whether a password check for <paramref name="nick"/> from <paramref name="address"/> may run, and after what wait.</summary>
    public async Task<LoginGate> BeforeLoginAsync(string nick, string address)
    {
        var counts = await store.AttemptsAsync(LoginKeys(nick, address), Now);
        if (counts[0] >= options.LoginAttemptsPerNick || counts[1] >= options.LoginAttemptsPerAddress)
            return new LoginGate(true, TimeSpan.Zero);
        return new LoginGate(false, NickDelay(counts[2]));
    }

    /// <summary>The wait before a check of a nick that has failed <paramref name="failures"/> times in the window: none at first, then doubling up to the most.</summary>
    public TimeSpan NickDelay(long failures)
    {
        var over = failures - options.LoginFailuresPerNickBeforeDelay;
        if (over < 0)
            return TimeSpan.Zero;
        var step = options.LoginNickDelayStep.TotalMilliseconds * Math.Pow(2, Math.Min(over, 20));
        return TimeSpan.FromMilliseconds(Math.Min(step, options.LoginNickDelayMax.TotalMilliseconds));
    }

    public Task LoginFailedAsync(string nick, string address) => store.CountAttemptsAsync(LoginKeys(nick, address), Now, WindowMs);

    /// <summary>Counts a new session from the address; false when the address has made too many in the window.</summary>
    public async Task<bool> TryNewSessionAsync(string address) =>
        (await store.CountAttemptsAsync([$"session-address:{AddressKey(address)}"], Now, WindowMs))[0] <= options.NewSessionsPerAddress;

    /// <summary>Counts a new account from the address; false when the address has made too many in the window.</summary>
    public async Task<bool> TryRegistrationAsync(string address) =>
        (await store.CountAttemptsAsync([$"register-address:{AddressKey(address)}"], Now, WindowMs))[0] <= options.RegistrationsPerAddress;
}
