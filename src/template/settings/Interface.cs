/*
 * Finds the settings panel's objects and components and keeps them for other code to reach through
 * static properties. InitComponents has to run before the properties are of use. The nested
 * classes store nothing themselves: their getters and setters go to the Parts of the current
 * world, so the same property can give another object once World.Current changes.
 */
using Whistlestop.Engine;

namespace Brimvale.Settings;

/// <summary>
/// The panel's parts, found once at set-up by their place among the children of the settings object: 0 the
/// background, 1 the menu bar, 2 the login form, 3 the logout form, 4 the console. They are the world's own, as
/// the menu is, so worlds running side by side (tests) each see their own panel.
/// </summary>
public static class Interface
{
    private sealed class Parts
    {
        public GameObject? backgroundBody, menuBody, formLoginBody, formLogoutBody, consoleBody;
        public UIImage? area, button, avatar;
        public UIText? textFieldUser, buttonTextField, userTextField, textField;
        public UIInputField? inputFieldUser, inputFieldPassword;
    }

    /// <summary>
    /// Asked for again on each access; a Parts kept in a static field would stay tied to the world
    /// it was first read in.
    /// </summary>
    private static Parts Kept => World.Current.Own<Parts>();

    public static class Background
    {
        public static GameObject? body { get => Kept.backgroundBody; set => Kept.backgroundBody = value; }
        public static UIImage? area { get => Kept.area; set => Kept.area = value; }
    }

    public static class Menu
    {
        public static GameObject? body { get => Kept.menuBody; set => Kept.menuBody = value; }
        public static UIImage? button { get => Kept.button; set => Kept.button = value; }
        public static UIImage? avatar { get => Kept.avatar; set => Kept.avatar = value; }
        public static UIText? textFieldUser { get => Kept.textFieldUser; set => Kept.textFieldUser = value; }
    }

    public static class FormLogin
    {
        public static GameObject? body { get => Kept.formLoginBody; set => Kept.formLoginBody = value; }
        public static UIInputField? inputFieldUser { get => Kept.inputFieldUser; set => Kept.inputFieldUser = value; }
        public static UIInputField? inputFieldPassword { get => Kept.inputFieldPassword; set => Kept.inputFieldPassword = value; }
        public static UIText? buttonTextField { get => Kept.buttonTextField; set => Kept.buttonTextField = value; }
    }

    public static class FormLogout
    {
        public static GameObject? body { get => Kept.formLogoutBody; set => Kept.formLogoutBody = value; }
        public static UIText? userTextField { get => Kept.userTextField; set => Kept.userTextField = value; }
    }

    public static class Console
    {
        public static GameObject? body { get => Kept.consoleBody; set => Kept.consoleBody = value; }
        public static UIText? textField { get => Kept.textField; set => Kept.textField = value; }
    }

    /// <summary>
    /// The four steps fill separate parts and do not depend on each other. Within a step the body
    /// must be set first, since the lookups below it start from that property.
    /// </summary>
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
        // Child takes a null parent, so a missing menu bar leaves these three null as well.
        Menu.button = Child(Menu.body, 0)?.GetComponent<UIImage>();
        Menu.avatar = Child(Menu.body, 1)?.GetComponent<UIImage>();
        Menu.textFieldUser = Child(Menu.body, 2)?.GetComponent<UIText>();
    }

    private static void InitForms(GameObject settingsMenu)
    {
        FormLogin.body = Child(settingsMenu, 2);
        // Positions count from 0 within the form. Adding an element ahead of these in the scene
        // shifts them all: the user box would move from 3 to 4 and be taken for the password box.
        FormLogin.inputFieldUser = Child(FormLogin.body, 3)?.GetComponent<UIInputField>();
        FormLogin.inputFieldPassword = Child(FormLogin.body, 4)?.GetComponent<UIInputField>();
        // Goes two levels down, to the first child of the form's child 5. If child 5 is missing,
        // the inner call gives null and the outer one passes it on.
        FormLogin.buttonTextField = Child(Child(FormLogin.body, 5), 0)?.GetComponent<UIText>();
        FormLogout.body = Child(settingsMenu, 3);
        FormLogout.userTextField = Child(FormLogout.body, 2)?.GetComponent<UIText>();
    }

    private static void InitConsole(GameObject settingsMenu)
    {
        Console.body = Child(settingsMenu, 4);
        // The console's text component sits on the body itself, not on a child.
        Console.textField = Console.body?.GetComponent<UIText>();
        // Drops whatever text the scene put there, so the console starts blank.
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
        // With five children the valid indexes are 0 to 4; an index of 5 gives null here and does
        // not reach GetChild.
        if (parent == null || index >= parent.Transform.ChildCount) return null;
        return parent.Transform.GetChild(index).GameObject;
    }
}
