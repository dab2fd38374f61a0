using Stopwatch = System.Diagnostics.Stopwatch;
using Brimvale.Data;
using Brimvale.Network.Events;
using Whistlestop.Engine;
using Whistlestop.Engine.Raylib;

namespace Whistlestop.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        var (options, error) = Options.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine($"whistlestop: {error}");
            Console.Error.WriteLine(Options.Usage);
            Console.Error.WriteLine(DemoList);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            Console.WriteLine(DemoList);
            return 0;
        }
        string? demo = options.Demo;
        Action? build = null;
        if (demo != null && !Demos.All.TryGetValue(demo, out build))
        {
            Console.Error.WriteLine($"whistlestop: no demo called {demo}");
            Console.Error.WriteLine(DemoList);
            return 2;
        }

        // Before the log's first line: from there on a signal closes the game through its normal close.
        CloseSignals.Listen();
        RaylibHost.Closing = CloseSignals.Closing;
        // The window opens and the first pictures are decoded on workers while the game sets itself up here.
        RaylibHost.OpenEarly();
        _ = WarmUp.StartLog();
        if (demo == null) RaylibHost.DecodeEarly(Game.Scenes.FirstPictures);
        // The game's window opens meanwhile; nothing waits for this.
        if (demo == null) _ = WarmUp.StartStore();
        if (options.DataFolder != null) Application.PersistentDataPath = Path.GetFullPath(options.DataFolder);
        // The password goes to the session's keyring where it has one; without, to the encrypted file store.
        CredentialStore.LookForSecretService = OperatingSystem.IsLinux();
        CredentialStore.SessionBus = SecretServiceStore.SessionBusAddress();
        string data = Application.PersistentDataPath;
        FileLog? fileLog = null;
        try
        {
            // The folder holds the log, the preferences and the sealed password, so a new one is its owner's alone;
            // a folder that already exists (one named with --data) keeps the rights it has.
            if (!OperatingSystem.IsWindows() && !Directory.Exists(data))
                Directory.CreateDirectory(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            if (demo == null && options.Editor == null && (!AppContext.TryGetSwitch(StartupProfileSwitch, out bool profile) || profile))
                RecordStartupCode(data);
            fileLog = new FileLog(Path.Combine(data, "whistlestop.log"));
            Debug.Sink = new TeeLog(new ConsoleLog(), fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The log file in {data} could not be opened ({e.Message}); logging to the console only.");
        }
        RaylibHost.LogReady();
        Analytics.Sink = new JsonLinesAnalytics(Path.Combine(data, "analytics.jsonl"));
        Debug.Log($"Whistlestop starting; data folder {data}.");

        try
        {
            int code = Run(options, demo, build);
            // Last: the window, the sound and the portal are closed by now.
            CloseSignals.Finish(Closed);
            return code;
        }
        catch (OperationCanceledException) when (CloseSignals.Received != null)
        {
            // A signal came while the start-up waited on the window or the portal: what was opened is closed.
            CloseSignals.Finish(Closed);
            return 0;
        }
        catch (WindowUnavailableException e)
        {
            Debug.LogError(e.Message);
            return 1;
        }
        finally
        {
            fileLog?.Dispose();
        }
    }

    /// <summary>
    /// The runtime notes which methods this start compiled and, on the next start, compiles them on spare cores
    /// ahead of need: start-up here is mostly the main thread waiting for the compiler (scenes, the first
    /// requests, the settings' JSON), while the window opens with those cores idle. Without the file, or with one
    /// from another build, the start is as it would be without it.
    /// </summary>
    private static void RecordStartupCode(string data)
    {
        System.Runtime.ProfileOptimization.SetProfileRoot(data);
        System.Runtime.ProfileOptimization.StartProfile(StartupProfile);
    }

    public const string Closed = "Whistlestop closed.";

    public const string StartupProfile = "startup.jitprofile";

    /// <summary>Off in the published build, whose code is compiled ahead of time.</summary>
    public const string StartupProfileSwitch = "Whistlestop.StartupProfile";

    private static string DemoList => $"Demos: {string.Join(", ", Demos.All.Keys)} (without --demo the game starts)";

    private static int Run(Options options, string? demo, Action? build)
    {
        // The game is intro, home and game scene in build order; a demo is a single scene of its own.
        AppSettings? settings = null;
        if (options.Editor == null && (demo == null || build == null))
        {
            // Read once, before any scene: a broken file is reported at start, and the game then runs offline.
            // Before the host, which first waits for the window library's start.
            settings = AppSettings.Load(Assets.PathOf(AppSettings.FileName));
            Debug.Log($"App settings read; network services {settings.NetworkServices}.");
        }
        Task<PortalKeeper?> starting = Task.FromResult<PortalKeeper?>(null);
        using var stateRead = new ManualResetEventSlim();
        // The built-in portal starts once the window has shown its first frame; not at all if it never does.
        var shown = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (settings == null) stateRead.Set();
        try
        {
            using var host = new RaylibHost(firstPictures: demo == null ? Game.Scenes.FirstPictures : null, worldMade: () =>
            {
                if (settings == null) return;
                AppSettings.Use(settings);
                // The protected store is read on a worker while the window opens and the intro is built, with the
                // world there (the credential store is the world's); what its first use logs comes before the
                // scene's line, as it did when it was read on the main thread.
                starting = EmbeddedPortal.KeepAsync(settings, Application.PersistentDataPath, stateRead.Set, startWhen: shown.Task);
            });
            return RunGame(options, demo, build, settings, host, stateRead, starting, shown);
        }
        finally
        {
            shown.TrySetResult(false);
            // A window that could not open leaves the state's read to finish before its event goes.
            if (!starting.IsCompleted) ((IAsyncResult)starting).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(1));
        }
    }

    private static int RunGame(Options options, string? demo, Action? build, AppSettings? settings, RaylibHost host,
        ManualResetEventSlim stateRead, Task<PortalKeeper?> starting, TaskCompletionSource<bool> shown)
    {
        if (options.Editor != null)
        {
            // The editor needs no portal: it edits one level folder and plays it on request.
            var session = Game.EditorSession.Open(options.Editor);
            Debug.Log($"Level editor on {session.Folder}.");
            Game.EditorScene.Register(host.World.Scenes, session);
        }
        else if (settings != null)
        {
            // A long press on the card of a level made at home opens it in the editor, behind the parents' gate.
            Game.Scenes.Register(host.World.Scenes, Game.EditorScene.OpenFromHome);
        }
        else host.World.Scenes.Register(demo!, build!);
        using var portal = new PortalLifetime(starting);
        SceneManager.SceneLoaded += scene =>
        {
            stateRead.Wait(CloseSignals.Closing);
            Debug.Log($"Scene {scene.Name} loaded.");
            if (scene.Name == Game.Scenes.Home) portal.HearFailedLogins();
        };
        SceneManager.LoadScene(0);

        var automation = options.Automation ? new Automation(host, Application.PersistentDataPath) : null;
        var timings = options.Timings != null ? new Timings(host, options.Timings) : null;

        // Timed options count from the first frame, so a slow start does not eat into them.
        Stopwatch? clock = null;
        bool shot = options.Screenshot == null;
        host.Run(() =>
        {
            if (CloseSignals.Received != null)
            {
                host.Quit();
                return;
            }
            // The portal starts while the intro plays (it takes about a second), from its first frame on, and is
            // waited for only when the scene after the intro is about to load, so the home scene's first token
            // request finds it.
            if (!shown.Task.IsCompleted && host.LastSwapTimestamp != 0)
            {
                shown.TrySetResult(true);
                // Wanted by the home scene; started only now, so as not to slow the window's opening.
                if (demo == null) _ = WarmUp.StartHttp();
            }
            if (host.World.Scenes.HasPendingLoad && SceneManager.ActiveScene.Name == Game.Scenes.Intro) portal.Join();
            timings?.BeforeFrame();
            clock ??= Stopwatch.StartNew();
            double t = clock.Elapsed.TotalSeconds;
            long driving = timings != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            automation?.BeforeFrame(t);
            timings?.LeaveOut(GC.GetAllocatedBytesForCurrentThread() - driving);
            if (!shot && t >= options.ScreenshotAfter)
            {
                shot = true;
                host.SaveScreenshot(options.Screenshot!);
            }
            else if (options.QuitAfter is { } q && t >= q && shot)
                host.Quit();
        });
        timings?.Write();
        return 0;
    }

    /// <summary>
    /// The built-in portal's keeper while it starts (off the main thread) and runs; stopped when the game ends.
    /// </summary>
    private sealed class PortalLifetime(Task<PortalKeeper?> starting) : IDisposable
    {
        private bool joined;
        private bool hearing;

        // A start still under way when the game closes is given this long; one that takes longer is stopped when
        // it is done, and the process may end before then.
        private static readonly TimeSpan StartGrace = TimeSpan.FromSeconds(1);

        /// <summary>Waits until the portal has started (or given up), the first time only; a close signal ends the wait.</summary>
        public void Join()
        {
            if (joined) return;
            joined = true;
            try
            {
                starting.Wait(CloseSignals.Closing);
            }
            catch (AggregateException e)
            {
                Debug.LogWarning($"The built-in portal could not start ({e.InnerException?.Message}); the game runs without one.");
            }
        }

        /// <summary>
        /// A token call that got no answer may mean the portal another game ran has gone with it: the keeper then
        /// looks at once rather than at its next probe, so the player's next try finds the game's own portal. Once,
        /// when the home scene has the client and its channels.
        /// </summary>
        public void HearFailedLogins()
        {
            if (hearing || !starting.IsCompletedSuccessfully || starting.Result is not { } keeper
                || Component.FindObjectOfType<Brimvale.Network.RestAPI>() == null)
                return;
            hearing = true;
            Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, r =>
            {
                if (r.eventStatus == Token_CreateTokenEvent.Status.NETWORK_ERROR) keeper.CallFailed();
            });
            Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, r =>
            {
                if (r.eventStatus == Token_GetStatusEvent.Status.NETWORK_ERROR) keeper.CallFailed();
            });
            Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r =>
            {
                if (r.eventStatus == Token_LoginEvent.Status.NETWORK_ERROR) keeper.CallFailed();
            });
        }

        // Off the main thread: the main loop's context no longer runs, so a continuation posted to it would never run.
        public void Dispose()
        {
            bool started;
            try
            {
                started = starting.Wait(StartGrace);
            }
            catch (AggregateException)
            {
                return;
            }
            if (!started)
            {
                _ = starting.ContinueWith(t => Stop(t.Result), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
                return;
            }
            Stop(starting.Result);
        }

        private static void Stop(PortalKeeper? keeper)
        {
            if (keeper != null)
                Task.Run(() => keeper.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }
}
