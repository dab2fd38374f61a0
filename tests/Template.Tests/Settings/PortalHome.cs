using System.Numerics;
using Brimvale;
using Brimvale.Data;
using Brimvale.Network;
using Brimvale.Settings;
using Brimvale.Settings.Events;
using Whistlestop.Engine;
using Whistlestop.Portal;
using Whistlestop.Portal.Accounts;

namespace Whistlestop.Template.Tests.Settings;

/// <summary>
/// The real portal on a free loopback port over a fresh SQLite file, with one registered user, and a home scene
/// built as the game builds it (the settings menu, then the app root) in a headless host whose client talks to
/// that portal. A second host on the same data folder is the next start of the app.
/// </summary>
internal sealed class PortalHome : IDisposable
{
    public const string AppUuid = "3f6d2a10-8c4e-4b7a-9d21-5e0f1a2b3c4d";
    public const string Nick = "zofie.k";
    public const string Password = "žlutý-vláček-7";
    public const int HomeIndex = 1;
    public const int GameIndex = 2;

    private readonly string folder;
    private AppSettings settings;
    private System.Net.Sockets.TcpListener? silent;
    private readonly List<System.Net.Sockets.TcpClient> held = new();
    private bool recording;
    private readonly bool networkEnabled;
    private PortalServer? server;

    public PortalHome(bool networkEnabled = true, RuntimePlatform platform = RuntimePlatform.LinuxDesktop)
    {
        folder = Path.Combine(Path.GetTempPath(), "whistlestop-settings-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Clock = new SteppedClock();
        var options = new PortalOptions
        {
            DatabasePath = Path.Combine(folder, "portal.db"),
            AppUuid = AppUuid,
            PasswordIterations = 1000,
        };
        SessionIdleTime = options.SessionIdleTime;
        server = Wait(() => PortalServer.StartAsync(options, "http://127.0.0.1:0", _ => { }, Clock));
        var (salt, hash) = new PasswordHasher(options.PasswordIterations).Hash(Password);
        Wait(() => server.Store.AddUserAsync(Nick, "", salt, hash, options.PasswordIterations, 0));
        var site = server.Address.ToString().TrimEnd('/');
        this.networkEnabled = networkEnabled;
        settings = SettingsFor(site);
        Platform = platform;
        DataFolder = Path.Combine(folder, "data");
        Directory.CreateDirectory(DataFolder);
    }

    private AppSettings SettingsFor(string site) => new()
    {
        Uuid = AppUuid,
        NetworkServices = networkEnabled ? Tumbi.NetworkServicesStatus.ENABLED : Tumbi.NetworkServicesStatus.DISABLED,
        ServerMobile = RestAPI.TargetServer.PRODUCTION,
        Endpoints = new Endpoints(site + "/rest/{0}/amfJson", site + "/rest/{0}/amfJson", "", ""),
        PortalSite = site + "/register",
    };

    /// <summary>Registers another user with the portal, as its register page would.</summary>
    public void AddUser(string nick, string password)
    {
        var (salt, hash) = new PasswordHasher(1000).Hash(password);
        var running = server!;
        Wait(() => running.Store.AddUserAsync(nick, "", salt, hash, 1000, 0));
    }

    public SteppedClock Clock { get; }

    public TimeSpan SessionIdleTime { get; }

    public RuntimePlatform Platform { get; }

    public string DataFolder { get; }

    public string RegisterPage => settings.PortalSite;

    /// <summary>The events the settings menu emitted in this run, in order.</summary>
    public List<(SettingsEvent.Type Type, SettingsEvent.Status Status)> Events { get; } = new();

    public HeadlessHost Host { get; private set; } = null!;

    /// <summary>Starts the app at its home scene; <paramref name="beforeLoad"/> runs once the host exists (to store a login, say).</summary>
    public HeadlessHost Start(Action? beforeLoad = null)
    {
        Host?.Dispose();
        Events.Clear();
        recording = false;
        Host = new HeadlessHost(Platform, DataFolder);
        // The app settings are the world's own; each start is a new world.
        AppSettings.Use(settings);
        Host.Scene("Intro", () => { });
        Host.Scene("Home", () =>
        {
            SettingsMenu.Build();
            // Listening from the scene's build on: a quick portal answers within the first frame.
            if (!recording)
            {
                recording = true;
                foreach (var type in Enum.GetValues<SettingsEvent.Type>())
                    SettingsEvent.AddEventListener(type, r => Events.Add((type, r.eventStatus)));
            }
            TumbiPrefab.Build(settings, Tumbi.TargetPlatform.MOBILE);
        });
        Host.Scene("Game", () => { });
        beforeLoad?.Invoke();
        SceneManager.LoadScene(HomeIndex);
        Host.Step();
        return Host;
    }

    public Brimvale.Settings.Settings Menu => Brimvale.Settings.Settings.instance!;

    /// <summary>Steps frames, giving the portal time to answer, until the condition holds; false after ten seconds.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Until the menu's buttons are on again, that is until the request under way has been answered.</summary>
    public bool Settle() => StepUntil(() => Menu.Buttons == Brimvale.Settings.Settings.StatusButtons.ENABLED);

    /// <summary>A real click in the middle of an interface element.</summary>
    public void Click(UIElement element)
    {
        var r = element.ScreenRect;
        Host.MoveMouse(new Vector2(r.X + r.Z / 2f, Screen.Height - (r.Y + r.W / 2f)));
        Host.Click();
    }

    public UIButton LoginButton => Interface.FormLogin.inputFieldPassword!.Transform.Parent!.GetChild(5).GameObject.GetComponent<UIButton>()!;

    public UIButton LogoutButton => Interface.FormLogout.body!.Transform.GetChild(3).GameObject.GetComponent<UIButton>()!;

    public UIImage RegisterButton => Interface.FormLogin.body!.Transform.GetChild(6).GameObject.GetComponent<UIImage>()!;

    public UIButton MenuButton => Interface.Menu.button!.GetComponent<UIButton>()!;

    /// <summary>Clicks a field and types into it as a keyboard does, one frame for the lot.</summary>
    public void Type(UIInputField field, string text)
    {
        Click(field);
        foreach (char c in text) World.Current.Input.TypeChar(c);
        Host.Step();
    }

    /// <summary>Presses the menu button and answers the parents' gate as a grown-up reads it.</summary>
    public void OpenPanel()
    {
        Click(MenuButton);
        Assert.Equal(Brimvale.Settings.Settings.StatusMenu.CLOSED, Menu.Menu);
        GateAnswer.Pass(this);
        Assert.Equal(Brimvale.Settings.Settings.StatusMenu.OPENED, Menu.Menu);
    }

    /// <summary>Opens the panel, types the login and presses Enter, as a parent would.</summary>
    public void LogInByHand(string nick, string password)
    {
        OpenPanel();
        Type(Interface.FormLogin.inputFieldUser!, nick);
        Type(Interface.FormLogin.inputFieldPassword!, password);
        World.Current.Input.PressKey(Key.Enter);
        Host.Step();
    }

    /// <summary>
    /// From now on the client's calls go to a server that takes them and never answers, so a request stays under
    /// way for as long as the test likes, whatever the machine's speed.
    /// </summary>
    public void HoldCalls()
    {
        silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var client = await silent.AcceptTcpClientAsync();
                    lock (held) held.Add(client);
                }
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
            {
                // The listener was stopped.
            }
        });
        settings = SettingsFor("http://" + silent.LocalEndpoint);
        // A running app reads its settings anew at every call; one not started yet takes them at its start.
        if (World.HasCurrent) AppSettings.Use(settings);
    }

    /// <summary>The portal stops answering: the machine is offline.</summary>
    public void GoOffline()
    {
        if (server is { } running) Wait(() => running.DisposeAsync().AsTask());
        server = null;
    }

    // The portal's own awaits must not queue on the main loop's context, which only a frame step pumps.
    private static T Wait<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    private static void Wait(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    public void Dispose()
    {
        Host?.Dispose();
        GoOffline();
        silent?.Stop();
        lock (held)
            foreach (var client in held) client.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}

/// <summary>The portal's clock, moved by the test: sessions die when it passes their idle time.</summary>
internal sealed class SteppedClock : TimeProvider
{
    private DateTimeOffset now = new(2026, 12, 1, 16, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}
