using System.Numerics;
using Whistlestop.Engine;

namespace Brimvale.Settings;

/// <summary>
/// The settings object as the home scene carries it: a bar in the top-right corner (user name, avatar, menu button)
/// and a panel down the right side with the login or logout form, the console and the register button; the panel
/// opens only through the parents' gate. The children come in the order the menu finds them by: background, menu bar, login form, logout
/// form, console. Layout is in the interface's 1920 × 1080 reference pixels.
/// </summary>
public static class SettingsMenu
{
    public const string Name = "Settings";
    public const string MenuOpenPicture = "pictures/ui/settings/menu-open.png";
    public const string MenuClosePicture = "pictures/ui/settings/menu-close.png";
    public const string AvatarSignedPicture = "pictures/ui/settings/avatar-signed.png";
    public const string AvatarUnsignedPicture = "pictures/ui/settings/avatar-unsigned.png";
    public const string ButtonPicture = "pictures/ui/settings/button.png";

    /// <summary>White, tinted: a picture rather than a plain panel, so it does not light up under the pointer.</summary>
    public const string ScrimPicture = "pictures/ui/overlay.png";

    /// <summary>Every picture the menu shows, so a scene that builds it can have them decoded ahead.</summary>
    public static readonly string[] Pictures =
        [MenuOpenPicture, MenuClosePicture, AvatarSignedPicture, AvatarUnsignedPicture, ButtonPicture, ScrimPicture];

    /// <summary>The menu button's side: 80 pixels on a 720 pixel high window.</summary>
    public const float MenuButtonSide = 120f;

    public const float PanelWidth = 760f;

    /// <summary>The longest password the portal accepts (it takes 8 to 128 characters): every one of them can be typed.</summary>
    public const int PasswordLimit = 128;

    private static readonly Color Ink = new(0.07f, 0.2f, 0.21f);
    private static readonly Color ConsoleInk = new(0.62f, 0.03f, 0.2f);
    private static readonly Color Backing = new(0f, 0f, 0f, 0.3f);
    private static readonly Color LoginFace = new(0.16f, 0.42f, 0.72f);
    private static readonly Color LogoutFace = new(0.8f, 0.31f, 0.24f);
    private static readonly Color RegisterFace = new(0.96f, 0.55f, 0.16f);
    private static readonly Vector2 TopRight = new(1f, 0f);
    private static readonly Vector2 TopCentre = new(0.5f, 0f);

    // The forms' column: the panel's middle, below the menu bar.
    private const float ColumnTop = 170f;
    private static readonly Vector2 ColumnOffset = new(-PanelWidth / 2f, ColumnTop);

    public static Settings Build()
    {
        var texts = SettingsTexts.Current;
        var go = new GameObject(Name);
        var settings = go.AddComponent<Settings>();
        // The panel opens through the gate: built while the scene idles, its first opening costs no frame.
        go.AddComponent<GateAhead>();
        settings.sprites = new Sprites
        {
            menuOpen = Assets.Texture(MenuOpenPicture),
            menuClose = Assets.Texture(MenuClosePicture),
            avatarSigned = Assets.Texture(AvatarSignedPicture),
            avatarUnsigned = Assets.Texture(AvatarUnsignedPicture),
        };

        // 0: the panel's background, reaching past the right edge so only its left corners show rounded.
        var background = Image(go.Transform, "Background", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(60f, 0f),
            new Vector2(PanelWidth + 60f, 1200f), settings.colors.menuBackground);
        background.Roundness = 0.06f;
        background.BlocksPointer = true;
        // Left of the panel the home scene dims and takes no press (the play button must not start the game
        // under an open panel); a tap there closes the panel, as the menu button does.
        var scrim = Image(background.Transform, "Scrim", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero,
            new Vector2(100_000f, 100_000f), new Color(0f, 0f, 0f, 0.35f));
        scrim.Texture = Assets.Texture(ScrimPicture);
        scrim.BlocksPointer = true;
        Press(scrim, settings.ButtonMenuHandler_Inspector);

        BuildMenu(go.Transform, settings);
        BuildLoginForm(go.Transform, settings, texts);
        BuildLogoutForm(go.Transform, settings, texts);

        // 4: the console, between the login button and the register button.
        var console = new GameObject("Console", go.Transform).AddComponent<UIText>();
        Place(console, TopRight, new Vector2(0.5f, 0f), new Vector2(-PanelWidth / 2f, ColumnTop + 596f), new Vector2(660f, 116f));
        console.FontSize = 32f;
        console.Color = ConsoleInk;
        return settings;
    }

    private static void BuildMenu(Transform parent, Settings settings)
    {
        // 1: the bar; its own image is the soft backing under the glyphs.
        var bar = Image(parent, "Menu", TopRight, TopRight, new Vector2(-20f, 20f), new Vector2(MenuButtonSide * 2f + 48f, MenuButtonSide + 24f), Backing);
        bar.Roundness = 0.5f;
        bar.BlocksPointer = true;
        var button = Image(bar.Transform, "MenuButton", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-12f, 0f),
            new Vector2(MenuButtonSide, MenuButtonSide), Color.White);
        Press(button, settings.ButtonMenuPressed);
        Image(bar.Transform, "Avatar", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(12f, 0f),
            new Vector2(MenuButtonSide, MenuButtonSide), Color.White);
        var nameObject = new GameObject("User", bar.Transform);
        var band = nameObject.AddComponent<UIImage>();
        Place(band, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(0f, 84f));
        band.Roundness = 0.5f;
        var name = nameObject.AddComponent<UIText>();
        Place(name, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(640f, 84f));
        name.FontSize = 46f;
        name.Align = TextAlign.Right;
        nameObject.AddComponent<NameTag>();
    }

    private static void BuildLoginForm(Transform parent, Settings settings, SettingsTexts texts)
    {
        var form = Column(parent, "FormLogin");
        var t = form.Transform;
        Glyph(t, "Avatar", AvatarUnsignedPicture, 0f, 100f);
        Label(t, "Title", texts.LoginTitle, 104f, 64f, 56f);
        Label(t, "Hint", texts.LoginHint, 172f, 76f, 30f);
        var user = Input(t, "User", texts.NickPlaceholder, 258f, settings);
        var password = Input(t, "Password", texts.PasswordPlaceholder, 368f, settings);
        password.IsPassword = true;
        password.CharacterLimit = PasswordLimit;
        user.Next = password;
        password.Next = user;
        Button(t, "Login", texts.LoginButton, 482f, LoginFace, settings.ButtonLoginHandler_Inspector);

        // 6: register (the panel itself is behind the parents' gate); 7: where it leads, for the grown-up.
        var register = Image(t, "Register", TopCentre, TopCentre, new Vector2(0f, 720f), new Vector2(460f, 100f), RegisterFace);
        register.Texture = Assets.Texture(ButtonPicture);
        Press(register, settings.ButtonRegisterHandler_Inspector);
        var label = new GameObject("Label", register.Transform).AddComponent<UIText>();
        Place(label, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 100f));
        label.Text = texts.RegisterButton;
        label.FontSize = 40f;
        label.Color = Color.White;
        Label(t, "RegisterHint", texts.RegisterHint, 826f, 44f, 28f);
    }

    private static void BuildLogoutForm(Transform parent, Settings settings, SettingsTexts texts)
    {
        var form = Column(parent, "FormLogout");
        var t = form.Transform;
        Glyph(t, "Avatar", AvatarSignedPicture, 0f, 160f);
        Label(t, "Title", texts.LoggedInTitle, 176f, 60f, 40f);
        Label(t, "User", "", 240f, 96f, 64f);
        Button(t, "Logout", texts.LogoutButton, 372f, LogoutFace, settings.ButtonLogoutHandler_Inspector);
    }

    /// <summary>A form's body: an invisible box in the panel's column that its parts are laid out in.</summary>
    private static UIImage Column(Transform parent, string name)
    {
        var body = Image(parent, name, TopRight, TopCentre, ColumnOffset, new Vector2(PanelWidth - 80f, 880f), Color.Clear);
        body.GameObject.SetActive(false);
        return body;
    }

    private static void Glyph(Transform parent, string name, string picture, float top, float side)
    {
        var image = Image(parent, name, TopCentre, TopCentre, new Vector2(0f, top), new Vector2(side, side), Ink);
        image.Texture = Assets.Texture(picture);
    }

    private static void Label(Transform parent, string name, string text, float top, float height, float size)
    {
        var label = new GameObject(name, parent).AddComponent<UIText>();
        Place(label, TopCentre, TopCentre, new Vector2(0f, top), new Vector2(660f, height));
        label.Text = text;
        label.FontSize = size;
        label.Color = Ink;
    }

    private static UIInputField Input(Transform parent, string name, string placeholder, float top, Settings settings)
    {
        var input = new GameObject(name, parent).AddComponent<UIInputField>();
        Place(input, TopCentre, TopCentre, new Vector2(0f, top), new Vector2(600f, 96f));
        input.Placeholder = placeholder;
        input.PlaceholderColor = settings.colors.formInputPlaceholderDefault;
        input.FontSize = 42f;
        input.CharacterLimit = 64;
        // Enter in either field logs in, as the button does.
        input.OnSubmit = _ => settings.ButtonLoginHandler_Inspector();
        return input;
    }

    /// <summary>A button face with its label on child 0.</summary>
    private static void Button(Transform parent, string name, string text, float top, Color face, Action onClick)
    {
        var image = Image(parent, name, TopCentre, TopCentre, new Vector2(0f, top), new Vector2(460f, 104f), face);
        image.Texture = Assets.Texture(ButtonPicture);
        Press(image, onClick);
        var label = new GameObject("Label", image.Transform).AddComponent<UIText>();
        Place(label, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 104f));
        label.Text = text;
        label.FontSize = 48f;
        label.Color = Color.White;
    }

    /// <summary>Makes a picture pressable: the button takes the picture's own rectangle as its press area.</summary>
    private static void Press(UIImage face, Action onClick)
    {
        var button = face.GameObject.AddComponent<UIButton>();
        Place(button, face.Anchor, face.Pivot, face.Offset, face.Size);
        button.OnClick = onClick;
    }

    private static UIImage Image(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size, Color color)
    {
        var image = new GameObject(name, parent).AddComponent<UIImage>();
        Place(image, anchor, pivot, offset, size);
        image.Color = color;
        return image;
    }

    private static void Place(UIElement e, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        e.Anchor = anchor;
        e.Pivot = pivot;
        e.Offset = offset;
        e.Size = size;
    }
}
