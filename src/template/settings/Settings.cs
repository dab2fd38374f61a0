using Brimvale.Data;
using Brimvale.Network;
using Brimvale.Network.Data;
using Brimvale.Network.Events;
using Brimvale.Settings.Events;
using Whistlestop.Engine;

namespace Brimvale.Settings;

/// <summary>
/// The account menu of the home scene: a menu button that opens a panel with the login form, or the logout form
/// while a user is logged in, a console for failures and the register button. It also runs the login: at start it
/// makes a session token and logs a stored user in by itself; later the user logs in by hand or out. Every outcome
/// goes out on <see cref="SettingsEvent"/>, every user action to the tracker. Its set-up must run before the app
/// root's, which raises INIT once.
/// </summary>
public sealed partial class Settings : Component
{
    public enum StatusMenu
    {
        CLOSED = 0,
        OPENED = 1,
    }

    public enum StatusButtons
    {
        DISABLED = 0,
        ENABLED = 1,
    }

    public enum LoginMethod
    {
        AUTO = 0,
        MANUAL = 1,
    }

    /// <summary>The singleton; the world's own, so every world (tests start many in one process) begins without one.</summary>
    public static Settings? instance
    {
        get => World.HasCurrent ? World.Current.Unique<Settings>() : null;
        // Setting null clears whichever instance the current world holds and does nothing when
        // there is none. Unlike the getter, it needs a current world.
        set
        {
            if (value != null) World.Current.SetUnique(value);
            else if (World.Current.Unique<Settings>() is { } kept) World.Current.ClearUnique(kept);
        }
    }

    public Sprites sprites = new();
    public Colors colors = new();

    private StatusMenu statusMenu = StatusMenu.CLOSED;
    /// <summary>
    /// Starts DISABLED, so the menu cannot be opened by its button until the first token or login
    /// answer has come.
    /// </summary>
    private StatusButtons statusButtons = StatusButtons.DISABLED;
    private LoginMethod loginMethod = LoginMethod.AUTO;
    private readonly string tumbiUrl = AppSettings.Current.PortalSite;
    /// <summary>
    /// Kept in a field because the token answer arrives in a later event than the press that
    /// supplied the name and password.
    /// </summary>
    private Credentials credentials = new();

    /// <summary>The stored login, read from the protected store while the first token is made.</summary>
    private Task<Credentials>? storedLogin;

    public StatusMenu Menu => statusMenu;

    public StatusButtons Buttons => statusButtons;

    protected override void Awake()
    {
        // In the browser the hosting page handles accounts.
        if (Application.Platform == RuntimePlatform.Browser)
        {
            Destroy(GameObject);
            return;
        }
        if (!World.Current.KeepUnique(this)) return;
        Interface.InitComponents(GameObject);
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, RestApiInitHandler);
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, CreateTokenHandler);
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, GetTokenStatusHandler);
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, LoginHandler);
        UpdateComponents();
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not unregister the instance that stays.
        if (instance != this) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        instance = null;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == AppScenes.Home) Show();
        else Hide();
    }

    /// <summary>Shows the menu bar; the panel keeps whatever state it had.</summary>
    public void Show() => Interface.Menu.body?.SetActive(true);

    public void Hide() => Interface.Menu.body?.SetActive(false);

    public void ButtonMenuHandler_Inspector()
    {
        if (statusButtons != StatusButtons.ENABLED) return;
        SettingsEvent.Type type;
        Tracker.Action action;
        if (statusMenu == StatusMenu.OPENED)
        {
            statusMenu = StatusMenu.CLOSED;
            // Takes back the warning colours of a failed attempt, so the form does not open again
            // still marked.
            ResetPlaceholders();
            type = SettingsEvent.Type.MENU_CLOSE;
            action = Tracker.Action.SETTINGS_CLOSE;
        }
        else
        {
            statusMenu = StatusMenu.OPENED;
            SetConsole("");
            type = SettingsEvent.Type.MENU_OPEN;
            action = Tracker.Action.SETTINGS_OPEN;
        }
        UpdateComponents();
        Emit(type, SettingsEvent.Status.OK);
        Tracker.Track(action);
    }

    /// <summary>
    /// Also runs on Enter in either input. While the buttons are disabled the check stops at its
    /// first half, so the placeholders keep their colours during a running request.
    /// </summary>
    public void ButtonLoginHandler_Inspector()
    {
        SetConsole("");
        if (statusButtons != StatusButtons.ENABLED || !ValidateFormLogin())
        {
            UpdateComponents();
            return;
        }
        // Set before the request goes out: DISABLED keeps a second press from starting another
        // login, and the answering handlers read loginMethod and credentials.
        statusButtons = StatusButtons.DISABLED;
        loginMethod = LoginMethod.MANUAL;
        credentials = new Credentials
        {
            user = Interface.FormLogin.inputFieldUser?.Text ?? "",
            password = Interface.FormLogin.inputFieldPassword?.Text ?? "",
        };
        // Both branches lead to Login: a new token through CreateTokenHandler, a held one through
        // GetTokenStatusHandler, which checks it first.
        if (RestAPI.Token == "") RestAPI.tokenService?.CreateToken(RestAPI.Uuid);
        else RestAPI.tokenService?.GetStatus(RestAPI.Token);
        Tracker.Track(Tracker.Action.SETTINGS_LOGIN);
    }

    /// <summary>
    /// Works on local state alone, without a request to the token service. The stored credentials
    /// go too, or the next start would log the user in again. UserLogged is cleared before the
    /// redraw so that the open panel swaps to the login form.
    /// </summary>
    public void ButtonLogoutHandler_Inspector()
    {
        SetConsole("");
        RestAPI.UserLogged = false;
        RestAPI.Credentials = new Credentials();
        LocalStorage.ResetCredentials();
        UpdateComponents();
        Emit(SettingsEvent.Type.LOGOUT, SettingsEvent.Status.OK);
        Tracker.Track(Tracker.Action.SETTINGS_LOGOUT);
    }

    public void ButtonRegisterHandler_Inspector()
    {
        // Where no browser comes up (none installed, or one that will not run here), the console gives the address.
        OnMainLoop(Application.OpenUrl(tumbiUrl), opened =>
        {
            if (!opened) SetConsole(SettingsTexts.Current.BrowserNotOpened(tumbiUrl));
        });
        Tracker.Track(Tracker.Action.SETTINGS_REGISTER);
    }

    private void RestApiInitHandler(RestAPIEvent.Response response)
    {
        if (response.eventStatus == RestAPIEvent.Status.ERROR) return;
        loginMethod = LoginMethod.AUTO;
        // A keyring may take seconds: it is asked now, beside the portal, and the login waits for both.
        storedLogin = LocalStorage.LoadCredentials();
        RestAPI.tokenService?.CreateToken(RestAPI.Uuid);
    }

    private void CreateTokenHandler(Token_CreateTokenEvent.Response response)
    {
        if (response.eventStatus != Token_CreateTokenEvent.Status.OK)
        {
            statusButtons = StatusButtons.ENABLED;
            UpdateComponents();
            Emit(SettingsEvent.Type.TOKEN, SettingsEvent.Status.ERROR);
            return;
        }
        Emit(SettingsEvent.Type.TOKEN, SettingsEvent.Status.OK);
        if (loginMethod == LoginMethod.AUTO)
        {
            var loading = storedLogin ?? LocalStorage.LoadCredentials();
            storedLogin = null;
            OnMainLoop(loading, AutoLogin);
            return;
        }
        RestAPI.tokenService?.Login(credentials, RestAPI.Token);
    }

    private void AutoLogin(Credentials stored)
    {
        if (stored.Validate())
        {
            credentials = stored;
            RestAPI.tokenService?.Login(credentials, RestAPI.Token);
            return;
        }
        statusButtons = StatusButtons.ENABLED;
        UpdateComponents();
        Emit(SettingsEvent.Type.LOGIN_AUTO, SettingsEvent.Status.ERROR);
    }

    /// <summary>
    /// Goes on with what the protected store answered: at once when it has answered already, else on the main loop
    /// when it does, unless this menu is gone by then. No frame waits for it.
    /// </summary>
    private void OnMainLoop<T>(Task<T> task, Action<T> next)
    {
        if (task.IsCompleted)
        {
            next(task.Result);
            return;
        }
        var loop = World.Current.Context;
        task.ContinueWith(done => loop.Post(_ =>
        {
            if (!GameObject.IsDestroyed) next(done.Result);
        }, null), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void GetTokenStatusHandler(Token_GetStatusEvent.Response response)
    {
        switch (response.eventStatus)
        {
            // The held token is given up and a new one requested. After a press of the login
            // button loginMethod is MANUAL, so CreateTokenHandler continues with the typed
            // credentials.
            case Token_GetStatusEvent.Status.ERROR:
                RestAPI.tokenService?.CreateToken(RestAPI.Uuid);
                break;
            case Token_GetStatusEvent.Status.OK:
                RestAPI.tokenService?.Login(credentials, RestAPI.Token);
                break;
            default:
                // The message can be empty because PrintError uses it only for "ERROR", which the
                // case above has already taken.
                PrintError(response.eventStatus.ToString(), "");
                statusButtons = StatusButtons.ENABLED;
                UpdateComponents();
                break;
        }
    }

    private void LoginHandler(Token_LoginEvent.Response response)
    {
        bool ok = response.eventStatus == Token_LoginEvent.Status.OK;
        if (loginMethod == LoginMethod.MANUAL)
        {
            if (ok)
            {
                // Saved only once the login was accepted, so a mistyped password is not stored for
                // the next automatic login.
                LocalStorage.SaveCredentials(credentials);
                Emit(SettingsEvent.Type.LOGIN_MANUAL, SettingsEvent.Status.OK);
                // Must precede CloseLoginForm, whose redraw colours the menu button by this state.
                // That redraw is also why this branch returns early.
                statusButtons = StatusButtons.ENABLED;
                CloseLoginForm();
                return;
            }
            PrintError(response.eventStatus.ToString(), SettingsTexts.Current.LoginFailed);
            Emit(SettingsEvent.Type.LOGIN_MANUAL, SettingsEvent.Status.ERROR);
        }
        else if (ok)
            Emit(SettingsEvent.Type.LOGIN_AUTO, SettingsEvent.Status.OK);
        else
        {
            // A stored login that no longer works is not tried again at the next start.
            LocalStorage.ResetCredentials();
            Emit(SettingsEvent.Type.LOGIN_AUTO, SettingsEvent.Status.ERROR);
        }
        statusButtons = StatusButtons.ENABLED;
        UpdateComponents();
    }

    /// <summary>
    /// Matches the name of a status enum member, so renaming a member there would silence its
    /// message without a compile error. NETWORK_ERROR shows NoConnection and ERROR shows the
    /// caller's message; a name not listed leaves the console as it was.
    /// </summary>
    private static void PrintError(string error, string message)
    {
        var texts = SettingsTexts.Current;
        switch (error)
        {
            case "ERROR": SetConsole(message); break;
            case "NETWORK_ERROR": SetConsole(texts.NoConnection); break;
            case "HTTP_ERROR": SetConsole(texts.UnknownError); break;
        }
    }

    private bool ValidateFormLogin()
    {
        // Both inputs are marked before the results are combined, so two empty fields both get the
        // warning colour. An empty name with a filled password marks only the name and returns
        // false.
        bool user = Mark(Interface.FormLogin.inputFieldUser);
        bool password = Mark(Interface.FormLogin.inputFieldPassword);
        return user && password;
    }

    /// <summary>Colours an input's placeholder by whether it was left empty; true when it holds text.</summary>
    private bool Mark(UIInputField? input)
    {
        if (input == null) return false;
        // Only the length counts, so a single space passes as filled.
        bool filled = input.Text.Length > 0;
        input.PlaceholderColor = filled ? colors.formInputPlaceholderDefault : colors.formInputPlaceholderWarning;
        return filled;
    }

    /// <summary>
    /// Closes the panel as the menu button does, with the same event and tracker action, but
    /// without asking whether the buttons are enabled.
    /// </summary>
    private void CloseLoginForm()
    {
        statusMenu = StatusMenu.CLOSED;
        ResetPlaceholders();
        UpdateComponents();
        Emit(SettingsEvent.Type.MENU_CLOSE, SettingsEvent.Status.OK);
        Tracker.Track(Tracker.Action.SETTINGS_CLOSE);
    }

    private void ResetPlaceholders()
    {
        if (Interface.FormLogin.inputFieldUser is { } user) user.PlaceholderColor = colors.formInputPlaceholderDefault;
        if (Interface.FormLogin.inputFieldPassword is { } password) password.PlaceholderColor = colors.formInputPlaceholderDefault;
    }

    private static void SetConsole(string text)
    {
        if (Interface.Console.textField != null) Interface.Console.textField.Text = text;
    }

    private static void Emit(SettingsEvent.Type type, SettingsEvent.Status status) =>
        SettingsEvent.InvokeEvent(type, new SettingsEvent.Response { eventStatus = status });
}
