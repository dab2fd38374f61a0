/*
 * Checks how the settings menu is built and laid out when no app root, and so no network client,
 * is in the scene. HomeWithMenu loads a scene that holds the menu alone and steps one frame, after
 * which the tests read the static Interface parts and their screen rectangles. Since no token
 * answer arrives, the buttons keep their disabled look throughout. The test for a missing settings
 * object makes its own empty scene instead.
 */
using System.Numerics;
using Brimvale.Settings;
using Brimvale.Settings.Events;
using Whistlestop.Engine;

namespace Whistlestop.Template.Tests.Settings;

/// <summary>The settings object's set-up and the panel's build, without a portal.</summary>
public class SettingsSetupTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. The scene is the only one
    /// registered, hence index 0.
    /// </summary>
    private static HeadlessHost HomeWithMenu(RuntimePlatform platform = RuntimePlatform.LinuxDesktop, int width = 1280, int height = 720)
    {
        var host = new HeadlessHost(platform, width: width, height: height);
        host.Scene("Home", () => SettingsMenu.Build());
        SceneManager.LoadScene(0);
        host.Step();
        return host;
    }

    [Fact]
    public void The_browser_build_leaves_accounts_to_the_hosting_page_and_drops_the_menu()
    {
        using var host = HomeWithMenu(RuntimePlatform.Browser);

        // Both routes are checked, because the static reference could be empty while the component
        // still lived in the scene, or the other way round.
        Assert.Null(Brimvale.Settings.Settings.instance);
        Assert.Null(Component.FindObjectOfType<Brimvale.Settings.Settings>());
        Assert.Empty(host.Problems);
    }

    [Fact]
    public void Without_a_settings_object_every_use_of_its_channel_logs_that_it_is_missing()
    {
        using var host = new HeadlessHost();
        host.Scene("Empty", () => { });
        SceneManager.LoadScene(0);
        host.Step();

        SettingsEvent.AddEventListener(SettingsEvent.Type.LOGOUT, _ => { });
        SettingsEvent.InvokeEvent(SettingsEvent.Type.LOGOUT, new SettingsEvent.Response());

        // Two errors for two calls: adding a listener logs one and invoking the event logs the
        // other.
        Assert.Equal(2, SceneParts.Errors(host, "Settings prefab is missing!"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(800, 1280)]
    public void The_menu_button_is_large_and_sits_in_the_top_right_corner_of_any_window(int width, int height)
    {
        using var host = HomeWithMenu(width: width, height: height);

        var r = Interface.Menu.button!.ScreenRect;
        // Sizes scale with the window's height against 720. At 1024 x 768 the least side is 64 *
        // 768 / 720, about 68.3 pixels; at 800 x 1280 it is about 113.8.
        float least = 64f * height / 720f;
        Assert.True(r.Z >= least && r.W >= least, $"the button is {r.Z} x {r.W} px");
        // The right edge may lie up to 60 scaled pixels inside the window, so between 1220 and
        // 1280 at 1280 x 720, but never beyond it.
        Assert.InRange(r.X + r.Z, width - 60f * height / 720f, width);
        Assert.InRange(r.Y, 0f, 40f * height / 720f);
        // What it presses is what it shows.
        Assert.Equal(r, Interface.Menu.button.GetComponent<UIButton>()!.ScreenRect);
    }

    [Fact]
    public void The_parts_are_found_by_their_place_and_the_closed_panel_shows_only_the_menu_bar()
    {
        using var host = HomeWithMenu();

        // Compared as tuples in a fixed order, so two references that were swapped fail just as a
        // missing one does.
        Assert.Equal(("Background", "Menu", "FormLogin", "FormLogout", "Console"),
            (Interface.Background.body!.Name, Interface.Menu.body!.Name, Interface.FormLogin.body!.Name, Interface.FormLogout.body!.Name,
                Interface.Console.body!.Name));
        Assert.Equal(("MenuButton", "Avatar", "User"),
            (Interface.Menu.button!.Name, Interface.Menu.avatar!.Name, Interface.Menu.textFieldUser!.Name));
        Assert.Equal(("User", "Password", "Label"),
            (Interface.FormLogin.inputFieldUser!.Name, Interface.FormLogin.inputFieldPassword!.Name, Interface.FormLogin.buttonTextField!.Name));
        Assert.True(Interface.FormLogin.inputFieldPassword.IsPassword);
        Assert.Equal("User", Interface.FormLogout.userTextField!.Name);
        Assert.Same(Interface.Console.textField, Interface.Console.body.GetComponent<UIText>());

        Assert.True(Interface.Menu.body.ActiveInHierarchy);
        foreach (var hidden in new[] { Interface.Background.body, Interface.FormLogin.body, Interface.FormLogout.body, Interface.Console.body })
            Assert.False(hidden.ActiveInHierarchy, hidden.Name);
        // With no client to answer, the buttons wait: the menu button is grey.
        Assert.Equal(new Brimvale.Settings.Colors().buttonDisabled, Interface.Menu.button.Color);
        // The point is the middle of the 1280 x 720 window. The hidden background and forms must
        // not catch the pointer there, or a closed panel would block the scene beneath it.
        Assert.False(UIElement.IsPointerBlocked(new Vector3(640, 360, 0)));
    }
}
