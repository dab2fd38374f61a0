/*
 * Opens the sound panel of the home scene through the parents' gate and checks what it sets and
 * how it is laid out. The first test changes the three kinds of sound and compares the levels, the
 * stored value and the lit steps. The second measures the panel in several window shapes and then
 * taps inside and beside it. The helpers at the end compare rectangles that hold left, top, width
 * and height, with Y running down from the top, whereas the mouse counts Y up from the bottom;
 * ClickUI turns one into the other.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using static Whistlestop.GameTests.Flow.HomeStart;

namespace Whistlestop.GameTests.Play;

public class SoundPanelTests
{
    private static void ClickUI(HeadlessHost host, UIElement target)
    {
        // Aims at the middle of the element. In a window 720 high, a rectangle with top 100 and
        // height 60 has its middle at 130, so the mouse goes to 590.
        var r = target.ScreenRect;
        host.MoveMouse(new Vector2(r.X + r.Z / 2f, Screen.Height - (r.Y + r.W / 2f)));
        host.Click();
    }

    [Fact]
    public void The_panel_sets_each_kind_of_sound_on_its_own_and_shows_the_levels_and_the_cards_behind_it_stay_put()
    {
        using var host = Open();
        var sound = Component.FindObjectOfType<SoundPanel>()!;
        Assert.False(sound.IsOpen);
        ClickUI(host, sound.GetComponent<UIImage>()!);
        // Behind the parents' gate: a wrong digit leaves the panel shut.
        Assert.False(sound.IsOpen);
        Flow.Gate.Miss(host);
        Assert.False(Flow.Gate.IsOpen);
        Assert.False(sound.IsOpen);
        ClickUI(host, sound.GetComponent<UIImage>()!);
        Flow.Gate.Pass(host);
        Assert.True(sound.IsOpen);
        // This order gives the indexes below their meaning: row 0 is music, row 1 voice and row 2
        // effects.
        Assert.Equal([Speaker.Track.Music, Speaker.Track.Voice, Speaker.Track.Sfx], sound.kinds);

        // Music to step 2, voice silent, effects to full.
        ClickUI(host, sound.steps[0][1]);
        ClickUI(host, sound.silence[1].GetComponent<UIImage>()!);
        ClickUI(host, sound.steps[2][4]);
        var levels = Speaker.SI!.Levels;
        Assert.Equal((2, 0, 5), (levels.Music, levels.Voice, levels.Effects));
        Assert.Equal(2, PlayerPrefs.GetInt(SoundLevels.MusicKey, -1));
        host.Step();
        // A step counts as lit when the red of its colour is below one half. The frame stepped
        // before this lets the panel show the new levels.
        var lit = sound.steps.Select(row => row.Count(s => s.Color.R < 0.5f)).ToArray();
        Assert.Equal([2, 0, 5], lit);
        Assert.Equal(Scenes.Home, SceneManager.ActiveScene.Name);

        // The same corner button shuts the open panel, this time without asking the gate.
        ClickUI(host, sound.GetComponent<UIImage>()!);
        Assert.False(sound.IsOpen);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(600, 1000)]
    [InlineData(480, 800)]
    [InlineData(800, 480)]
    public void Every_picture_and_step_of_the_panel_is_fingertip_sized_inside_the_window_and_a_tap_beside_it_closes_it(int w, int h)
    {
        using var host = Open();
        host.Resize(w, h);
        // The click below aims at the button's rectangle, so the layout gets a frame to follow the
        // new window size first.
        host.Step();
        var sound = Component.FindObjectOfType<SoundPanel>()!;
        ClickUI(host, sound.GetComponent<UIImage>()!);
        Flow.Gate.Pass(host);
        Assert.True(sound.IsOpen);
        host.Step();

        var window = new Vector4(0, 0, w, h);
        var corner = new List<UIButton>();
        Component.FindObjectsOfType(corner);
        var buttons = corner.Where(b => b.GameObject.Name.EndsWith(" button", StringComparison.Ordinal)).Select(b => b.ScreenRect).ToList();
        // Sound, sound levels and the parents' settings.
        Assert.Equal(3, buttons.Count);
        var face = sound.FaceRect;
        Assert.True(Within(face, window), $"the panel {face} leaves the {w}x{h} window");
        var edge = sound.edge!.ScreenRect;
        Assert.True(Within(edge, window), $"the panel's edge {edge} leaves the {w}x{h} window");
        Assert.All(buttons, b => Assert.False(Overlap(b, face), $"the panel runs behind a corner button at {w}x{h}"));
        var taps = sound.silence.Select(b => b.ScreenRect).Concat(sound.steps.SelectMany(r => r).Select(s => s.GetComponent<UIButton>()!.ScreenRect)).ToList();
        // Each of the three rows has one silence button and its steps; with five steps that makes
        // 18 targets.
        Assert.Equal(3 * (1 + SoundLevels.Steps), taps.Count);
        foreach (var t in taps)
        {
            Assert.True(MathF.Min(t.Z, t.W) >= 64f, $"a target of {t.Z:0}x{t.W:0} px at {w}x{h}");
            Assert.True(Within(t, face), $"a target {t} sticks out of the panel at {w}x{h}");
        }
        for (int i = 0; i < taps.Count; i++)
            for (int j = i + 1; j < taps.Count; j++)
                Assert.False(Overlap(taps[i], taps[j]), $"two targets overlap at {w}x{h}");

        // A tap on the card between the targets keeps it open; one beside it, on a level card, only closes it.
        host.MoveMouse(new Vector2(face.X + 6f, h - (face.Y + 6f)));
        host.Click();
        Assert.True(sound.IsOpen);
        var cards = new List<LevelCard>();
        Component.FindObjectsOfType(cards);
        // The last card that the panel leaves uncovered; in a narrow window the panel covers them all, and the tap goes beside the panel below them.
        var uncovered = cards.Select(c => (Card: c, At: host.WorldToScreen(WorldOf(c))))
            .Where(c => !Within(new Vector4(c.At.X, h - c.At.Y, 0f, 0f), face)).ToList();
        if (uncovered.Count > 0) host.ClickWorld(WorldOf(uncovered[^1].Card));
        else
        {
            host.MoveMouse(new Vector2(w / 2f, 6f));
            host.Click();
        }
        Assert.False(sound.IsOpen);
        // Half a second gives a level wrongly started by the tap time to show. Choosing a card
        // switches off the cards' colliders, so their still being on proves that the tap reached
        // none.
        host.Step(30);
        Assert.Equal(Scenes.Home, SceneManager.ActiveScene.Name);
        Assert.All(cards, c => Assert.True(c.GetComponent<BoxCollider2D>()!.Enabled));
    }

    /// <summary>
    /// Up to half a pixel of sticking out is forgiven, so rounding in the layout does not fail the
    /// test.
    /// </summary>
    private static bool Within(Vector4 inner, Vector4 outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.Z <= outer.X + outer.Z + 0.5f && inner.Y + inner.W <= outer.Y + outer.W + 0.5f;

    /// <summary>
    /// Sharing an edge, or up to half a pixel, is no overlap: if one ends at 100.3 and the next
    /// begins at 100, then 100 &lt; 99.8 is false.
    /// </summary>
    private static bool Overlap(Vector4 a, Vector4 b) =>
        a.X < b.X + b.Z - 0.5f && b.X < a.X + a.Z - 0.5f && a.Y < b.Y + b.W - 0.5f && b.Y < a.Y + a.W - 0.5f;
}
