using Whistlestop.Engine;

namespace Brimvale.Settings;

/// <summary>
/// The panel's parts, found once at set-up by their place among the children of the settings object: 0 the
/// background, 1 the menu bar, 2 the login form, 3 the logout form, 4 the console.
/// </summary>
public static class Interface
{
    public static class Background
    {
        public static GameObject? body;
        public static UIImage? area;
    }

    public static class Menu
    {
        public static GameObject? body;
        public static UIImage? button;
        public static UIImage? avatar;
        public static UIText? textFieldUser;
    }

    public static class FormLogin
    {
        public static GameObject? body;
        public static UIInputField? inputFieldUser;
        public static UIInputField? inputFieldPassword;
        public static UIText? buttonTextField;
    }

    public static class FormLogout
    {
        public static GameObject? body;
        public static UIText? userTextField;
    }

    public static class Console
    {
        public static GameObject? body;
        public static UIText? textField;
    }

    public static void InitComponents(GameObject settingsMenu)
    {
        InitMenu(settingsMenu);
        InitForms(settingsMenu);
        InitConsole(settingsMenu);
        InitBackground(settingsMenu);
    }

    private static void InitMenu(GameObject settingsMenu)
    {
        Menu.body = Child(settingsMenu, 1);
        Menu.button = Child(Menu.body, 0)?.GetComponent<UIImage>();
        Menu.avatar = Child(Menu.body, 1)?.GetComponent<UIImage>();
        Menu.textFieldUser = Child(Menu.body, 2)?.GetComponent<UIText>();
    }

    private static void InitForms(GameObject settingsMenu)
    {
        FormLogin.body = Child(settingsMenu, 2);
        FormLogin.inputFieldUser = Child(FormLogin.body, 3)?.GetComponent<UIInputField>();
        FormLogin.inputFieldPassword = Child(FormLogin.body, 4)?.GetComponent<UIInputField>();
        FormLogin.buttonTextField = Child(Child(FormLogin.body, 5), 0)?.GetComponent<UIText>();
        FormLogout.body = Child(settingsMenu, 3);
        FormLogout.userTextField = Child(FormLogout.body, 2)?.GetComponent<UIText>();
    }

    private static void InitConsole(GameObject settingsMenu)
    {
        Console.body = Child(settingsMenu, 4);
        Console.textField = Console.body?.GetComponent<UIText>();
        if (Console.textField != null) Console.textField.Text = "";
    }

    private static void InitBackground(GameObject settingsMenu)
    {
        Background.body = Child(settingsMenu, 0);
        Background.area = Background.body?.GetComponent<UIImage>();
    }

    // A part that the scene lacks stays empty, and the views skip it, rather than failing the whole menu.
    private static GameObject? Child(GameObject? parent, int index)
    {
        if (parent == null || index >= parent.Transform.ChildCount) return null;
        return parent.Transform.GetChild(index).GameObject;
    }
}
