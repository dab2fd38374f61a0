/*
 * Drives the account menu's login, logout and register paths through its buttons and fields, from
 * the first token to what a later start finds stored. A test usually calls home.Start, lets the
 * pending calls finish with home.Settle, acts, and then compares home.Events, RestAPI, the static
 * Interface and the Stored login. Where an answer must stay away, HoldCalls, GoOffline or a frozen
 * keyring takes the place of a normal reply, and StepUntil lets a bounded time pass. xUnit builds
 * a new instance for each test, so each has its own PortalHome, while the UI culture is shared
 * state that Dispose puts back.
 */
using System.Globalization;
using Brimvale.Data;
using Brimvale.Network;
using Brimvale.Network.Data;
using Brimvale.Network.Events;
using Brimvale.Settings;
using Brimvale.Settings.Events;
using Whistlestop.Engine;
using static Brimvale.Settings.Settings;

namespace Whistlestop.Template.Tests.Settings;

/// <summary>The settings menu's login against the real portal on loopback, driven through its real buttons and fields.</summary>
public class LoginFlowTests : IDisposable
{
    private readonly PortalHome home = new();
    /// <summary>
    /// Field initialisers run before the test's body, so this holds the culture as it was before a
    /// test sets its own.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentUICulture;

    /// <summary>
    /// xUnit calls this after a failed test as well, so a changed culture does not leak into the
    /// next one. The home goes first and is torn down under the culture its test ran with.
    /// </summary>
    public void Dispose()
    {
        home.Dispose();
        CultureInfo.CurrentUICulture = culture;
    }

    /// <summary>
    /// Builds the pair that home.Events records. The status defaults to OK, so E(TOKEN) means
    /// (TOKEN, OK) and only failures have to be spelled out.
    /// </summary>
    private static (SettingsEvent.Type, SettingsEvent.Status) E(SettingsEvent.Type type, SettingsEvent.Status status = SettingsEvent.Status.OK) =>
        (type, status);

    [Fact]
    public void The_first_start_makes_a_token_finds_no_stored_login_and_enables_the_buttons_with_nobody_logged_in()
    {
        home.Start();

        Assert.True(home.Settle());
        // The comparison covers order and count, so an extra event fails it too. The token comes
        // first, and a start without a stored login reports the automatic login as an error, not
        // as silence.
        Assert.Equal([E(SettingsEvent.Type.TOKEN), E(SettingsEvent.Type.LOGIN_AUTO, SettingsEvent.Status.ERROR)], home.Events);
        // Having a token and being logged in are separate things: the token exists here while
        // UserLogged is false.
        Assert.NotEqual("", RestAPI.Token);
        Assert.False(RestAPI.UserLogged);
        Assert.Same(home.Menu.sprites.avatarUnsigned, Interface.Menu.avatar!.Texture);
        Assert.Equal("", Interface.Menu.textFieldUser!.Text);
        Assert.Equal(home.Menu.colors.menuForegroundClosed, Interface.Menu.button!.Color);
        Assert.Empty(home.Host.Problems);
    }

    /// <summary>
    /// Both starts use the same PortalHome, so the login stored by the first is there for the
    /// second. The second list of events holds two entries only, which relies on Start beginning a
    /// fresh record.
    /// </summary>
    [Fact]
    public void A_manual_login_closes_the_panel_stores_the_login_and_the_next_start_logs_in_by_itself()
    {
        home.Start();
        home.Settle();
        home.LogInByHand(PortalHome.Nick, PortalHome.Password);
        // The request is under way: the buttons wait, and the login button keeps its colour until the answer.
        Assert.Equal(StatusButtons.DISABLED, home.Menu.Buttons);
        Assert.Equal(home.Menu.colors.buttonEnabled, Interface.FormLogin.buttonTextField!.Color);

        Assert.True(home.Settle());
        Assert.Equal(StatusMenu.CLOSED, home.Menu.Menu);
        // MENU_CLOSE follows LOGIN_MANUAL because the successful answer is what closes the panel;
        // no press on the menu button is involved.
        Assert.Equal([E(SettingsEvent.Type.TOKEN), E(SettingsEvent.Type.LOGIN_AUTO, SettingsEvent.Status.ERROR),
            E(SettingsEvent.Type.MENU_OPEN), E(SettingsEvent.Type.LOGIN_MANUAL), E(SettingsEvent.Type.MENU_CLOSE)], home.Events);
        Assert.Equal(PortalHome.Nick, Interface.Menu.textFieldUser!.Text);
        Assert.Same(home.Menu.sprites.avatarSigned, Interface.Menu.avatar!.Texture);
        Assert.False(Interface.FormLogin.body!.ActiveSelf);
        var stored = Stored.Load();
        Assert.Equal((PortalHome.Nick, PortalHome.Password), (stored.user, stored.password));
        // The failed automatic login leaves no entry of its own here: SettingsLogin stands once,
        // for the login made by hand.
        Assert.Equal(["HomeOpen", "SettingsOpen", "SettingsLogin", "SettingsClose"], home.Host.Analytics.Events.Select(e => e.Name));
        // Not a word of the password anywhere in the data folder outside the protected store's cipher text.
        foreach (var file in Directory.GetFiles(home.DataFolder, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(PortalHome.Password, File.ReadAllText(file));

        home.Start();
        Assert.True(home.Settle());
        // Nothing is typed after this start, so an OK for LOGIN_AUTO can only come from the stored
        // login.
        Assert.Equal([E(SettingsEvent.Type.TOKEN), E(SettingsEvent.Type.LOGIN_AUTO)], home.Events);
        Assert.True(RestAPI.UserLogged);
        Assert.Equal(PortalHome.Nick, Interface.Menu.textFieldUser!.Text);
        Assert.Empty(home.Host.Problems);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(65)]
    [InlineData(128)]
    public void A_password_of_any_length_the_portal_accepts_can_be_typed_and_logs_in(int length)
    {
        // Repeats the five characters up to the wanted length: 8 gives "až9-Řaž9". Two of the five
        // take two bytes in UTF-8, so 128 characters make 179 bytes, and a limit counted in bytes
        // instead of characters would show up here.
        string password = string.Concat(Enumerable.Range(0, length).Select(i => "až9-Ř"[i % 5]));
        home.AddUser("dlouhe.heslo", password);
        home.Start();
        home.Settle();

        home.LogInByHand("dlouhe.heslo", password);

        // Checked before the answer arrives, so a password cut short by the field is told apart
        // from one the portal refuses.
        Assert.Equal(password, Interface.FormLogin.inputFieldPassword!.Text);
        Assert.True(home.Settle());
        // A successful login by hand ends with MENU_CLOSE, which puts LOGIN_MANUAL second from the
        // end.
        Assert.Equal(E(SettingsEvent.Type.LOGIN_MANUAL), home.Events[^2]);
        Assert.True(RestAPI.UserLogged);
    }

    [Fact]
    public void Typing_past_the_longest_password_the_portal_accepts_keeps_its_first_128_characters()
    {
        home.Start();
        home.Settle();
        home.OpenPanel();

        // 130 characters are typed. The last two differ from the rest, so the check shows that the
        // tail was dropped and the beginning kept.
        home.Type(Interface.FormLogin.inputFieldPassword!, new string('x', 128) + "yz");

        Assert.Equal(new string('x', 128), Interface.FormLogin.inputFieldPassword!.Text);
    }

    /// <summary>
    /// SkippableFact allows the test to be skipped at run time instead of failing.
    /// </summary>
    [SkippableFact]
    public void With_a_hung_keyring_the_home_scene_plays_on_and_the_automatic_login_follows_the_token_once_it_answers()
    {
        // Disposed when the method ends, which is before the class's Dispose takes the home down.
        using var keyring = Whistlestop.Engine.Tests.PrivateKeyring.Start();
        void UseKeyring()
        {
            CredentialStore.LookForSecretService = true;
            CredentialStore.SessionBus = keyring.Address;
        }
        // The order inside this callback matters: the store is pointed at the private keyring, the
        // login is saved while the keyring still answers, and only then is it frozen. Frozen any
        // earlier, Save itself would be calling a keyring that hangs.
        home.Start(() =>
        {
            UseKeyring();
            Stored.Save(new Credentials { user = PortalHome.Nick, password = PortalHome.Password });
            // From the home scene's set-up on, every use of the keyring hangs: the signing constant, the stored login.
            keyring.Freeze();
        });
        long frame = Time.FrameCount;

        home.Host.Step(30);

        // Thirty steps must give exactly thirty frames, which shows that the frame loop does not
        // wait for the keyring.
        Assert.Equal(frame + 30, Time.FrameCount);
        // A hung keyring is not taken for an empty one: neither an OK nor an ERROR is published
        // until it answers.
        Assert.DoesNotContain(home.Events, e => e.Type == SettingsEvent.Type.LOGIN_AUTO);
        Assert.Equal(StatusButtons.DISABLED, home.Menu.Buttons);
        keyring.Thaw();
        Assert.True(home.Settle());
        // Once thawed, the events come in the usual order, token before login, as if there had
        // been only a delay.
        Assert.Equal([E(SettingsEvent.Type.TOKEN), E(SettingsEvent.Type.LOGIN_AUTO)], home.Events);
        Assert.True(RestAPI.UserLogged);
        Assert.Equal(PortalHome.Nick, RestAPI.Credentials.user);
        Assert.Empty(home.Host.Problems);
    }

    [Fact]
    public void A_stored_login_the_portal_no_longer_accepts_fails_the_automatic_login_and_is_forgotten()
    {
        // The login is saved in the callback given to Start, so the automatic login finds a
        // password the portal does not accept.
        home.Start(() => Stored.Save(new Credentials { user = PortalHome.Nick, password = "changed-elsewhere" }));

        Assert.True(home.Settle());
        Assert.Equal([E(SettingsEvent.Type.TOKEN), E(SettingsEvent.Type.LOGIN_AUTO, SettingsEvent.Status.ERROR)], home.Events);
        var stored = Stored.Load();
        // Both parts are emptied, not only the password, so the next start has nothing left to
        // try.
        Assert.Equal(("", ""), (stored.user, stored.password));
        // A failed automatic login stays silent, unlike a refused login by hand, which writes to
        // the console.
        Assert.Equal("", Interface.Console.textField!.Text);
        Assert.False(RestAPI.UserLogged);
    }

    /// <summary>
    /// The last three columns are the expected results: whether a request goes out, and which of
    /// the two placeholders is marked. Only the row with both fields filled sends one, and it marks
    /// neither.
    /// </summary>
    [Theory]
    [InlineData("", "", false, true, true)]
    [InlineData("", "heslo", false, true, false)]
    [InlineData("Žofie", "", false, false, true)]
    [InlineData("Žofie", "heslo", true, false, false)]
    public void The_login_button_sends_nothing_until_both_fields_are_filled_and_marks_the_empty_ones(
        string nick, string password, bool sent, bool nickWarned, bool passwordWarned)
    {
        home.Start();
        home.Settle();
        var requests = 0;
        // A login by hand asks for the token's status first, so this event stands for "a login was
        // sent". The listener is added after Settle and does not count what the start itself
        // asked.
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, _ => requests++);
        home.OpenPanel();
        if (nick != "") home.Type(Interface.FormLogin.inputFieldUser!, nick);
        if (password != "") home.Type(Interface.FormLogin.inputFieldPassword!, password);
        home.Click(home.LoginButton);
        // A request that was sent is answered in time; one that was not is given half a second to show up.
        home.StepUntil(() => requests > 0, sent ? 10 : 0.5);

        var colors = home.Menu.colors;
        Assert.Equal(nickWarned ? colors.formInputPlaceholderWarning : colors.formInputPlaceholderDefault, Interface.FormLogin.inputFieldUser!.PlaceholderColor);
        Assert.Equal(passwordWarned ? colors.formInputPlaceholderWarning : colors.formInputPlaceholderDefault, Interface.FormLogin.inputFieldPassword!.PlaceholderColor);
        Assert.Equal(sent, requests > 0);
        Assert.Equal(sent, home.Host.Analytics.Events.Any(e => e.Name == "SettingsLogin"));
        // In the sent case the login is under way, so the checks below, on enabled buttons and
        // cleared marks, concern only a press that was held back.
        if (sent) return;
        Assert.Equal(StatusButtons.ENABLED, home.Menu.Buttons);

        // Closing the panel forgets the marks.
        home.Click(home.MenuButton);
        Assert.Equal(colors.formInputPlaceholderDefault, Interface.FormLogin.inputFieldUser!.PlaceholderColor);
        Assert.Equal(colors.formInputPlaceholderDefault, Interface.FormLogin.inputFieldPassword!.PlaceholderColor);
    }

    /// <summary>
    /// The expected texts are written out in full, line break included, so a change of wording in
    /// either language has to be made here as well.
    /// </summary>
    [Theory]
    [InlineData("cs-CZ", "Uživatele se nepodařilo přihlásit.\nZkontroluj přezdívku a heslo.")]
    [InlineData("en-GB", "The user could not be logged in.\nCheck the nick name and password.")]
    public void A_refused_manual_login_says_so_in_the_console_in_the_systems_language_and_keeps_the_panel_open(string culture, string text)
    {
        // Set before Start, so the scene is built and the message written under the same language.
        CultureInfo.CurrentUICulture = new CultureInfo(culture);
        home.Start();
        home.Settle();
        home.LogInByHand(PortalHome.Nick, "wrong-password");

        Assert.True(home.Settle());
        Assert.Equal(text, Interface.Console.textField!.Text);
        Assert.True(Interface.Console.body!.ActiveSelf);
        Assert.Equal(StatusMenu.OPENED, home.Menu.Menu);
        // The refusal is the last event: no MENU_CLOSE follows it, in keeping with the panel still
        // being open.
        Assert.Equal(E(SettingsEvent.Type.LOGIN_MANUAL, SettingsEvent.Status.ERROR), home.Events[^1]);
        Assert.False(RestAPI.UserLogged);
        // A login is stored only when the portal accepts it; a refused one leaves the store empty.
        Assert.Equal(("", ""), (Stored.Load().user, Stored.Load().password));

        // Opening the panel again starts with an empty console.
        home.Click(home.MenuButton);
        home.Click(home.MenuButton);
        Assert.Equal("", Interface.Console.textField!.Text);
    }

    [Fact]
    public void A_manual_login_with_an_expired_token_asks_its_status_makes_a_new_token_and_then_logs_in()
    {
        home.Start();
        home.Settle();
        var oldToken = RestAPI.Token;
        var steps = new List<string>();
        // The listeners are added after Settle, so the token made at the start is not among the
        // steps.
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, r => steps.Add("GET_STATUS " + r.eventStatus));
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, r => steps.Add("CREATE_TOKEN " + r.eventStatus));
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r => steps.Add("LOGIN " + r.eventStatus));
        // Moves the home's clock one minute past the idle limit, which lets the token expire
        // without any real waiting.
        home.Clock.Advance(home.SessionIdleTime + TimeSpan.FromMinutes(1));

        home.LogInByHand(PortalHome.Nick, PortalHome.Password);

        Assert.True(home.Settle());
        // The login's answer may reach this test's listener before the token's does (the menu, listening first,
        // sends the login from within the token's emission), so only the first step's place is fixed here.
        Assert.Equal("GET_STATUS ERROR", steps[0]);
        // Order sorts by text, which puts CREATE_TOKEN before LOGIN whichever came first. The
        // comparison also proves that there were just three steps, with no second login attempt.
        Assert.Equal(["CREATE_TOKEN OK", "LOGIN OK"], steps.Skip(1).Order());
        Assert.NotEqual(oldToken, RestAPI.Token);
        Assert.True(RestAPI.UserLogged);
        Assert.Equal(StatusMenu.CLOSED, home.Menu.Menu);
    }

    /// <summary>
    /// The German row expects the English text, which is what a language without texts of its own
    /// gets.
    /// </summary>
    [Theory]
    [InlineData("cs-CZ", "Uživatele se nepodařilo přihlásit.\nPřipojení k internetu není dostupné.")]
    [InlineData("de-DE", "The user could not be logged in.\nNo Internet connection is available.")]
    public void A_manual_login_while_offline_with_a_token_shows_the_no_connection_text(string culture, string text)
    {
        CultureInfo.CurrentUICulture = new CultureInfo(culture);
        home.Start();
        home.Settle();
        Assert.NotEqual("", RestAPI.Token);
        // The connection goes only after the start has settled, because the token has to come from
        // the portal first. The line before makes sure that it did.
        home.GoOffline();

        home.LogInByHand(PortalHome.Nick, PortalHome.Password);

        Assert.True(home.Settle());
        Assert.Equal(text, Interface.Console.textField!.Text);
        Assert.Equal(StatusMenu.OPENED, home.Menu.Menu);
        // The status check failed in transport, so no login was tried and nothing is published for it.
        Assert.DoesNotContain(home.Events, e => e.Type == SettingsEvent.Type.LOGIN_MANUAL);
    }

    [Fact]
    public void Logout_with_the_panel_open_shows_an_empty_login_form_at_once_and_forgets_the_stored_login()
    {
        home.Start();
        home.Settle();
        home.LogInByHand(PortalHome.Nick, PortalHome.Password);
        home.Settle();
        var token = RestAPI.Token;
        // The successful login has closed the panel, so it is opened again; with somebody logged
        // in it shows the logout form.
        home.OpenPanel();
        Assert.True(Interface.FormLogout.body!.ActiveSelf);
        Assert.Equal(PortalHome.Nick, Interface.FormLogout.userTextField!.Text);

        home.Click(home.LogoutButton);

        // There is no Settle between the click and these checks, so the form, the menu bar and the
        // store must change without waiting for an answer.
        Assert.True(Interface.FormLogin.body!.ActiveSelf);
        Assert.False(Interface.FormLogout.body!.ActiveSelf);
        Assert.Equal(("", ""), (Interface.FormLogin.inputFieldUser!.Text, Interface.FormLogin.inputFieldPassword!.Text));
        Assert.Equal("", Interface.Menu.textFieldUser!.Text);
        Assert.Same(home.Menu.sprites.avatarUnsigned, Interface.Menu.avatar!.Texture);
        Assert.Equal(E(SettingsEvent.Type.LOGOUT), home.Events[^1]);
        Assert.Equal("SettingsLogout", home.Host.Analytics.Events[^1].Name);
        Assert.Equal(("", ""), (Stored.Load().user, Stored.Load().password));
        Assert.False(RestAPI.UserLogged);
        // Logging out drops the login but keeps the token, so another login can follow on the same
        // one.
        Assert.Equal(token, RestAPI.Token);
    }

    [Fact]
    public void The_menu_bar_hides_in_the_game_scene_and_shows_again_at_home_with_the_panel_as_it_was()
    {
        home.Start();
        home.Settle();
        Assert.True(Interface.Menu.body!.ActiveInHierarchy);

        SceneManager.LoadScene(PortalHome.GameIndex);
        // The scene change is checked after a step, since the load is carried out by the running
        // host.
        home.Host.Step();
        Assert.False(Interface.Menu.body!.ActiveInHierarchy);

        SceneManager.LoadScene(PortalHome.HomeIndex);
        home.Host.Step(2);
        Assert.True(Interface.Menu.body!.ActiveInHierarchy);
        // The second home scene's menu gave way to the first.
        var menus = new List<Brimvale.Settings.Settings>();
        Component.FindObjectsOfType(menus);
        Assert.Single(menus);
        // The same object must survive both scene changes; a new menu that looked the same would
        // have lost the panel's state.
        Assert.Same(home.Menu, menus[0]);
    }

    [Fact]
    public void Until_the_first_token_answer_the_menu_button_is_grey_and_does_nothing()
    {
        // Held before Start, so even the first token gets no answer.
        home.HoldCalls();
        home.Start();
        // The condition is never true, so this simply runs the scene for 0.3 seconds, time in
        // which a wrongly enabled button could show.
        home.StepUntil(() => false, 0.3);

        Assert.Equal(StatusButtons.DISABLED, home.Menu.Buttons);
        Assert.Equal(home.Menu.colors.buttonDisabled, Interface.Menu.button!.Color);
        home.Click(home.MenuButton);
        Assert.Equal(StatusMenu.CLOSED, home.Menu.Menu);
        Assert.Empty(home.Events);
    }

    [Fact]
    public void While_a_manual_login_is_under_way_neither_the_menu_nor_the_login_button_reacts()
    {
        home.Start();
        home.Settle();
        // Held only after Settle: the token is there and the buttons are enabled, and it is the
        // login itself that stays without an answer.
        home.HoldCalls();
        home.LogInByHand(PortalHome.Nick, PortalHome.Password);

        home.Click(home.LoginButton);
        home.Click(home.MenuButton);
        // Enter is tried as well as the two buttons, as a key could bypass a check made only on
        // clicks.
        World.Current.Input.PressKey(Key.Enter);
        home.StepUntil(() => false, 0.3);

        Assert.Equal(StatusButtons.DISABLED, home.Menu.Buttons);
        Assert.Equal(StatusMenu.OPENED, home.Menu.Menu);
        // One entry, from the login by hand, proves that neither the second click nor Enter
        // started another.
        Assert.Single(home.Host.Analytics.Events, e => e.Name == "SettingsLogin");
        // A refused press refreshes the view, which now shows the login button disabled.
        Assert.Equal(home.Menu.colors.buttonDisabled, Interface.FormLogin.buttonTextField!.Color);
    }

    [Fact]
    public void With_network_services_off_no_answer_ever_comes_and_the_menu_stays_disabled()
    {
        // The class's own home is built but not started here; only this second one runs. StepUntil
        // is used in place of Settle, since there is no answer to wait for.
        using var offline = new PortalHome(networkEnabled: false);
        offline.Start();
        offline.StepUntil(() => false, 0.5);

        Assert.Equal(StatusButtons.DISABLED, offline.Menu.Buttons);
        Assert.Empty(offline.Events);
        Assert.Equal(offline.Menu.colors.buttonDisabled, Interface.Menu.button!.Color);
        offline.Click(offline.MenuButton);
        Assert.Equal(StatusMenu.CLOSED, offline.Menu.Menu);
        Assert.False(Interface.Background.body!.ActiveSelf);
    }

    [Fact]
    public void The_register_button_opens_the_portals_register_page_only_after_a_two_second_hold()
    {
        home.Start();
        home.Settle();
        home.OpenPanel();
        home.Click(home.RegisterButton);
        // The short click must open nothing, otherwise the single address expected at the end
        // could have come from it.
        Assert.Empty(home.Host.Browser.Opened);

        var r = home.RegisterButton.ScreenRect;
        // Aims at the middle of the button, with Z as its width and W as its height, and turns the
        // vertical axis round. On a screen 600 high, a button at X 100, Y 50, 200 wide and 40 high
        // gives (200, 530).
        home.Host.MoveMouse(new System.Numerics.Vector2(r.X + r.Z / 2f, Screen.Height - (r.Y + r.W / 2f)));
        home.Host.HoldMouse(true);
        // A tenth of a second over the two needed, so the rounding of frame times cannot leave the
        // hold short.
        home.Host.StepSeconds(2.1f);
        home.Host.HoldMouse(false);
        home.Host.Step();

        Assert.Equal([new Uri(home.RegisterPage)], home.Host.Browser.Opened);
        Assert.Equal("SettingsRegister", home.Host.Analytics.Events[^1].Name);
    }

    /// <summary>
    /// The system browser, played by a script: one that complains on stderr and gives up, as chromium does when it
    /// will not run as root without its sandbox, or one that ends well. Where none comes up, the console gives the
    /// address to open, in the system's language; where one does, the console stays empty.
    /// </summary>
    [Theory]
    [InlineData("cs-CZ", 1, "Prohlížeč se neotevřel.\nOtevřete tuto adresu:\n")]
    [InlineData("en-GB", 1, "The browser did not open.\nOpen this address:\n")]
    [InlineData("cs-CZ", 0, "")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Where_no_browser_comes_up_the_console_gives_the_register_address(string language, int exit, string said)
    {
        var opener = Path.Combine(home.DataFolder, "opener");
        // The script complains on stderr in the successful case too, so only its exit status can
        // decide what the console shows.
        File.WriteAllText(opener, $"#!/bin/sh\necho 'Running as root without --no-sandbox is not supported.' >&2\nexit {exit}\n");
        // Without the execute bit the system would refuse to start the script, and its exit status
        // would never be reached.
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        CultureInfo.CurrentUICulture = new CultureInfo(language);
        home.Start();
        // Has to be in place before the button is held, so that the press runs the script.
        home.Host.World.Browser = new SystemBrowser(opener);
        home.Settle();
        home.OpenPanel();

        var r = home.RegisterButton.ScreenRect;
        home.Host.MoveMouse(new System.Numerics.Vector2(r.X + r.Z / 2f, Screen.Height - (r.Y + r.W / 2f)));
        home.Host.HoldMouse(true);
        home.Host.StepSeconds(2.1f);
        home.Host.HoldMouse(false);
        home.Host.Step();

        // The script has ended by the time its status is known; a frame later the console shows what it means.
        bool told = home.StepUntil(() => Interface.Console.textField!.Text != "", SystemBrowser.Settle.TotalSeconds + 1);
        // With exit 1 the text appears and the wait ends early. With exit 0 nothing may appear, so
        // the whole time passes and told is false.
        Assert.Equal(exit != 0, told);
        // The expected text ends in a line break and the address follows on its own line; for a
        // browser that came up, not even the address is shown.
        Assert.Equal(said == "" ? "" : said + home.RegisterPage, Interface.Console.textField!.Text);
        Assert.True(Interface.Console.body!.ActiveSelf);
        Assert.Equal("SettingsRegister", home.Host.Analytics.Events[^1].Name);
    }
}
