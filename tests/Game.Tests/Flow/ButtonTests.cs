/*
 * Drives the home scene's play button through a headless host, with the mouse on the desktop
 * platform and with touches on the mobile ones. One test rests a pointer on or beside the button
 * and reads its scale after a frame. The other presses twice and samples the fade overlay after
 * each frame through Frame, while Pointer turns a press or a release into the input of the
 * platform under test. Input is set first and Step is called after it, so the scene reacts to it
 * in that step.
 */
using System.Numerics;
using Brimvale;
using Game;
using Whistlestop.Engine;
using static Whistlestop.GameTests.Flow.HomeStart;

namespace Whistlestop.GameTests.Flow;

public class ButtonTests
{
    private static readonly Vector3 Grown = new(1.1f, 1.1f, 0f);
    private static readonly Vector3 Normal = new(1f, 1f, 0f);

    [Theory]
    [InlineData(RuntimePlatform.LinuxDesktop, null, true, true)]
    [InlineData(RuntimePlatform.LinuxDesktop, null, false, false)]
    [InlineData(RuntimePlatform.Android, TouchPhase.Began, true, false)]
    [InlineData(RuntimePlatform.Android, TouchPhase.Stationary, true, true)]
    [InlineData(RuntimePlatform.IPhone, TouchPhase.Moved, true, true)]
    [InlineData(RuntimePlatform.IPhone, TouchPhase.Moved, false, false)]
    public void The_button_grows_while_the_pointer_rests_on_it(RuntimePlatform platform, TouchPhase? touch, bool over, bool grows)
    {
        using var host = Open(platform);
        var button = PlayButton;
        // The miss is four world units to the right, which these rows expect to lie clear of the
        // button.
        var at = over ? WorldOf(button) : WorldOf(button) + new Vector2(4f, 0f);

        // A null phase marks the mouse rows. A touch that has just begun over the button is
        // expected to leave it at normal size, unlike one that is stationary or moving.
        if (touch is { } phase) host.SetTouches(new Touch(0, host.WorldToScreen(at), phase));
        else host.MoveMouseToWorld(at);
        host.Step();

        Assert.Equal(grows ? Grown : Normal, button.Transform.LocalScale);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxDesktop)]
    [InlineData(RuntimePlatform.Android)]
    public void Pressing_twice_starts_one_fade_and_clicks_once(RuntimePlatform platform)
    {
        using var host = Open(platform);
        var button = PlayButton;
        var overlay = Component.FindObjectOfType<Transition>()!.GetComponentInChildren<UIImage>()!;
        int fadesHeard = 0;
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, _ => fadesHeard++);
        var alphas = new List<float>();
        var screen = host.WorldToScreen(WorldOf(button));

        // Each press takes three frames: down, up and no touch at all. Two presses thus leave six
        // samples, and the wait below can add at most 114 more before its limit of 120.
        for (int press = 0; press < 2; press++)
        {
            Pointer(host, platform, screen, down: true);
            Frame(host, overlay, alphas);
            Pointer(host, platform, screen, down: false);
            Frame(host, overlay, alphas);
            host.ClearTouches();
            Frame(host, overlay, alphas);
        }
        while (fadesHeard == 0 && alphas.Count < 120) Frame(host, overlay, alphas);

        Assert.Equal(1, fadesHeard);
        // A second fade would have started over from clear.
        for (int i = 1; i < alphas.Count; i++) Assert.True(alphas[i] >= alphas[i - 1], $"the overlay cleared again in frame {i}");
        // The wait stops right after the frame in which the event was heard, so the last sample
        // shows the overlay as it was when the fade was announced.
        Assert.Equal(1f, alphas[^1]);
        Assert.Equal(1, CallsOf(host, AudioCallKind.OneShot, "click"));
        Assert.Equal(Normal, button.Transform.LocalScale);
    }

    private static void Frame(HeadlessHost host, UIImage overlay, List<float> alphas)
    {
        host.Step();
        alphas.Add(overlay.Color.A);
    }

    private static void Pointer(HeadlessHost host, RuntimePlatform platform, Vector2 screen, bool down)
    {
        if (platform == RuntimePlatform.LinuxDesktop)
        {
            host.MoveMouse(screen);
            host.HoldMouse(down);
        }
        else
        {
            // A release is itself a touch, in its Ended phase, so the caller has to clear it a
            // frame later. For the mouse, changing the held state is enough.
            host.SetTouches(new Touch(0, screen, down ? TouchPhase.Began : TouchPhase.Ended));
        }
    }
}
