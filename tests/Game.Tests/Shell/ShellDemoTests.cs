/*
 * Runs the shell demo scene as a user would, with mouse moves, drags and button clicks on a
 * headless host, and judges the result by object transforms and by the recorded audio calls. Find
 * locates the demo's objects by component, Pos gives their world point for the mouse, and
 * ClickButton goes through screen coordinates for the captioned buttons.
 */
using System.Numerics;
using Game.Demos;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Shell;

public class ShellDemoTests
{
    [Fact]
    public void The_demo_answers_the_mouse_and_its_buttons_reach_the_channels()
    {
        using var host = new HeadlessHost(RuntimePlatform.LinuxDesktop);
        host.Scene("shell demo", ShellDemo.Build);
        SceneManager.LoadScene(0);
        host.Step();
        var hover = Find<HoverGrow>().GameObject;
        var press = Find<PressCounter>();
        var drag = Find<DragFollow>().GameObject;

        host.MoveMouseToWorld(Pos(hover));
        host.Step();
        Assert.True(hover.Transform.LocalScale.X > 1f);

        host.ClickWorld(Pos(press.GameObject));
        Assert.Equal(1, press.Presses);
        Assert.Contains(host.Audio.Calls, c => c.Kind == AudioCallKind.OneShot && c.Clip == "click");

        var from = Pos(drag);
        host.MoveMouseToWorld(from);
        // The press needs a frame of its own over the object before the mouse moves, or no drag
        // would have begun there. Pressing at the object's centre makes its movement equal the
        // mouse's.
        host.HoldMouse(true);
        host.Step();
        host.MoveMouseToWorld(from + new Vector2(-1f, -2f));
        host.Step();
        host.HoldMouse(false);
        host.Step();
        Assert.Equal(from.X - 1f, drag.Transform.Position.X, 2);
        Assert.Equal(from.Y - 2f, drag.Transform.Position.Y, 2);

        foreach (var caption in new[] { "Music", "Voice", "Ding", "Ding", "Engine on" }) ClickButton(host, caption);
        // A hundred frames outlast the engine's 90-frame fade, so the fade-in is over before the
        // switch-off, and the Stop that follows the fade-out is recorded before the checks.
        host.Step(100);
        ClickButton(host, "Engine off");
        host.Step(100);
        Assert.Contains(host.Audio.Calls, c => c is { Kind: AudioCallKind.Play, Source: "Music", Clip: "music", Loop: true });
        Assert.Contains(host.Audio.Calls, c => c is { Kind: AudioCallKind.Play, Source: "Voice", Clip: "voice" });
        Assert.Equal(2, host.Audio.Calls.FindAll(c => c is { Kind: AudioCallKind.OneShot, Clip: "ding" }).Count);
        Assert.Contains(host.Audio.Calls, c => c is { Kind: AudioCallKind.Play, Source: "Engine", Clip: "engine", Volume: 0f });
        Assert.Contains(host.Audio.Calls, c => c is { Kind: AudioCallKind.Stop, Source: "Engine", Clip: "engine" });
        Assert.Empty(host.Problems);
    }

    private static Vector2 Pos(GameObject go) => new(go.Transform.Position.X, go.Transform.Position.Y);

    private static T Find<T>() where T : Component => Component.FindObjectOfType<T>() ?? throw new InvalidOperationException(typeof(T).Name);

    private static void ClickButton(HeadlessHost host, string caption)
    {
        var buttons = new List<UIButton>();
        Component.FindObjectsOfType(buttons);
        var r = buttons.Find(b => b.Name == caption)!.ScreenRect;
        // Aims at the button's centre. The rectangle counts y down from the top and the mouse
        // counts it up from the bottom, hence the flip: y 20 and height 40 on a screen 600 high
        // give 600 - (20 + 20) = 560.
        host.MoveMouse(new Vector2(r.X + r.Z / 2, Screen.Height - (r.Y + r.W / 2)));
        host.Click();
    }
}
