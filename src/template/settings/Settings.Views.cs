/*
 * Redraws the account menu from statusMenu, statusButtons and the login state in RestAPI. The
 * handlers in the other half of the class change that state first and then call UpdateComponents,
 * which runs four updates that do not depend on one another. None of them writes the state back,
 * and a widget that was not found is skipped.
 */
using Brimvale.Network;

namespace Brimvale.Settings;

/// <summary>The four view updates: what the panel shows follows the menu and button states and the hub's login.</summary>
public sealed partial class Settings
{
    private void UpdateComponents()
    {
        UpdateMenu();
        UpdateForms();
        UpdateConsole();
        UpdateBackground();
    }

    private void UpdateMenu()
    {
        bool open = statusMenu == StatusMenu.OPENED;
        var foreground = open ? colors.menuForegroundOpened : colors.menuForegroundClosed;
        if (Interface.Menu.button is { } button)
        {
            button.Texture = open ? sprites.menuClose : sprites.menuOpen;
            button.Color = statusButtons == StatusButtons.DISABLED ? colors.buttonDisabled : foreground;
        }
        if (Interface.Menu.avatar is { } avatar)
        {
            avatar.Color = foreground;
            avatar.Texture = RestAPI.UserLogged ? sprites.avatarSigned : sprites.avatarUnsigned;
        }
        if (Interface.Menu.textFieldUser is { } name)
        {
            name.Color = foreground;
            name.Text = RestAPI.UserLogged ? RestAPI.Credentials.user : "";
        }
    }

    private void UpdateForms()
    {
        var login = Interface.FormLogin.body;
        var logout = Interface.FormLogout.body;
        // A closed menu returns before the label is coloured and before the inputs are touched, so
        // text typed while logged out is still there when the panel opens again.
        if (statusMenu == StatusMenu.CLOSED)
        {
            login?.SetActive(false);
            logout?.SetActive(false);
            return;
        }
        if (RestAPI.UserLogged)
        {
            // A manual login closes the panel, so the typed name and password are emptied here at
            // the next opening. The login form is therefore blank again after a logout.
            if (Interface.FormLogin.inputFieldUser is { } user) user.Text = "";
            if (Interface.FormLogin.inputFieldPassword is { } password) password.Text = "";
            login?.SetActive(false);
            logout?.SetActive(true);
            if (Interface.FormLogout.userTextField is { } shown) shown.Text = RestAPI.Credentials.user;
        }
        else
        {
            login?.SetActive(true);
            logout?.SetActive(false);
        }
        if (Interface.FormLogin.buttonTextField is { } label)
            label.Color = statusButtons == StatusButtons.ENABLED ? colors.buttonEnabled : colors.buttonDisabled;
    }

    private void UpdateConsole()
    {
        bool open = statusMenu == StatusMenu.OPENED;
        Interface.Console.body?.SetActive(open);
        // Emptied only when closed: the failure handlers write their message and then redraw, and
        // the message has to survive that redraw.
        if (!open && Interface.Console.textField is { } text) text.Text = "";
    }

    private void UpdateBackground()
    {
        bool open = statusMenu == StatusMenu.OPENED;
        Interface.Background.body?.SetActive(open);
        if (open && Interface.Background.area is { } area) area.Color = colors.menuBackground;
    }
}
