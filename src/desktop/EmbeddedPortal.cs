using System.Net;
using System.Net.Sockets;
using Brimvale.Data;
using Brimvale.Network;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using Whistlestop.Engine;
using Whistlestop.Portal;

namespace Whistlestop.Desktop;

/// <summary>
/// Starts the portal inside the game when the app settings point the desktop client at this machine and nothing
/// answers there, so a first run has a working register page and login with no set-up. Its database lives in
/// the data folder; it signs counters with the same constant the client uses.
/// </summary>
public static class EmbeddedPortal
{
    /// <summary>
    /// The portal started here, or null when the settings point elsewhere or one already answers. The settings are
    /// read on the calling thread; the rest runs on a worker thread from the start (the signing constant's read is
    /// the protected store's first use in a run, and its first connection and the service's set-up are slow the
    /// first time), so the caller may block on the task. <paramref name="stateRead"/> is called once the game's own
    /// state has been read (or there was none to read), so the caller can keep the log lines that read writes
    /// ahead of its own.
    /// </summary>
    public static Task<PortalServer?> StartIfNeededAsync(AppSettings settings, string dataFolder, Action? stateRead = null) =>
        OnWorkerAsync(settings, dataFolder, stateRead, null, (address, options) => StartAsync(address, options));

    /// <summary>How often a game without a portal of its own looks whether the one it uses still answers.</summary>
    public static readonly TimeSpan ProbeEvery = TimeSpan.FromSeconds(2);

    /// <summary>
    /// As <see cref="StartIfNeededAsync"/>, and while the game uses a portal that another game runs, it keeps
    /// looking: once nothing answers at the address, it starts its own there on the same database. Null when the
    /// settings point elsewhere or network services are off: then there is nothing to keep. With
    /// <paramref name="startWhen"/>, the portal's look and start wait for it after the state is read, and are left
    /// out (null) when it answers false: the game's window shows its first frame without the service's start
    /// beside it, and a window that cannot open starts no portal.
    /// </summary>
    public static Task<PortalKeeper?> KeepAsync(AppSettings settings, string dataFolder, Action? stateRead = null, TimeSpan? probeEvery = null,
        Task<bool>? startWhen = null) =>
        OnWorkerAsync(settings, dataFolder, stateRead, startWhen, async (address, options) =>
            (PortalKeeper?)new PortalKeeper(address, options, await StartAsync(address, options).ConfigureAwait(false), probeEvery ?? ProbeEvery));

    /// <summary>
    /// Runs <paramref name="start"/> on a worker with the loopback address and the portal's options, or answers null
    /// when the settings want no portal here. <paramref name="stateRead"/> is called once either way.
    /// </summary>
    private static async Task<T?> OnWorkerAsync<T>(AppSettings settings, string dataFolder, Action? stateRead, Task<bool>? startWhen,
        Func<Uri, PortalOptions, Task<T?>> start) where T : class
    {
        try
        {
            if (settings.NetworkServices != Brimvale.Tumbi.NetworkServicesStatus.ENABLED)
                return null;
            var pattern = settings.ServerMobile == RestAPI.TargetServer.TEST ? settings.Endpoints.MobileTest : settings.Endpoints.MobileProduction;
            if (!Uri.TryCreate(pattern.Replace("{0}", "Token", StringComparison.Ordinal), UriKind.Absolute, out var address)
                || address.Scheme != Uri.UriSchemeHttp || !IsLoopback(address))
                return null;
            string database = Path.Combine(dataFolder, "portal", "portal.db");
            string uuid = settings.Uuid;
            var reading = stateRead;
            stateRead = null;
            return await Task.Run(async () =>
            {
                PortalOptions options;
                try
                {
                    options = new PortalOptions { DatabasePath = database, AppUuid = uuid, Planck = SigningConstant.Read() };
                }
                finally
                {
                    reading?.Invoke();
                }
                if (startWhen != null && !await startWhen.ConfigureAwait(false)) return null;
                return await start(address, options).ConfigureAwait(false);
            }).ConfigureAwait(false);
        }
        finally
        {
            stateRead?.Invoke();
        }
    }

    /// <summary>
    /// Starts the portal at the address unless something answers there. <paramref name="quiet"/> keeps a failed
    /// start out of the log, for a watch that tries again every few seconds after it said so once.
    /// </summary>
    internal static async Task<PortalServer?> StartAsync(Uri address, PortalOptions options, bool quiet = false)
    {
        if (await AnswersAsync(address).ConfigureAwait(false))
        {
            if (!quiet) Debug.Log($"A portal answers at {address.Authority}; the game uses it.");
            return null;
        }
        var log = new DebugLogProvider();
        try
        {
            KeepToOwner(Path.GetDirectoryName(options.DatabasePath)!);
            var portal = await PortalServer.StartAsync(options, $"http://{address.Authority}", b => b.AddProvider(log))
                .ConfigureAwait(false);
            log.Release();
            Debug.Log($"Portal started in the game at {portal.Address}; register at {new Uri(portal.Address, "/register")}.");
            return portal;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException or InvalidOperationException
            or OperationCanceledException or Microsoft.Data.Sqlite.SqliteException)
        {
            // Another game may have started its portal there since the first look: then that one serves.
            if (await AnswersAsync(address).ConfigureAwait(false))
            {
                log.Drop();
                if (!quiet) Debug.Log($"A portal answers at {address.Authority}; the game uses it.");
                return null;
            }
            if (quiet)
            {
                log.Drop();
                return null;
            }
            log.Release();
            Debug.LogWarning($"The built-in portal could not start at {address.Authority} ({e.Message}); the game runs without one.");
            return null;
        }
    }

    /// <summary>
    /// The portal's folder holds the players' password hashes: it is its owner's alone, made so or narrowed to
    /// that, whatever the rights of the data folder around it (one named with --data may be shared).
    /// </summary>
    private static void KeepToOwner(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Directory.CreateDirectory(folder, ownerOnly);
        if (File.GetUnixFileMode(folder) != ownerOnly) File.SetUnixFileMode(folder, ownerOnly);
    }

    private static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>True when something accepts a connection at the address within a short time.</summary>
    internal static async Task<bool> AnswersAsync(Uri address)
    {
        using var client = new TcpClient(address.HostNameType == UriHostNameType.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork);
        using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        try
        {
            await client.ConnectAsync(address.Host.Trim('[', ']'), address.Port, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// The portal's warnings and errors go to the game's log; its routine chatter does not. Until the start is
    /// settled they are held back, so a start that loses the address to another game's portal logs nothing.
    /// </summary>
    private sealed class DebugLogProvider : ILoggerProvider
    {
        private readonly List<(bool Error, string Text)> held = [];
        private bool released;

        public ILogger CreateLogger(string categoryName) => new Logger(this);

        public void Release()
        {
            lock (held)
            {
                released = true;
                foreach (var (error, text) in held)
                    Write(error, text);
                held.Clear();
            }
        }

        public void Drop()
        {
            lock (held)
            {
                released = true;
                held.Clear();
            }
        }

        private void Add(bool error, string text)
        {
            lock (held)
            {
                if (released)
                    Write(error, text);
                else
                    held.Add((error, text));
            }
        }

        private static void Write(bool error, string text)
        {
            if (error)
                Debug.LogError(text);
            else
                Debug.LogWarning(text);
        }

        public void Dispose() { }

        private sealed class Logger(DebugLogProvider owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel))
                    return;
                var text = "Portal: " + formatter(state, exception) + (exception is null ? "" : $" ({exception.GetType().Name}: {exception.Message})");
                owner.Add(logLevel >= LogLevel.Error, text);
            }
        }
    }
}
