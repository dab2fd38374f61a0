/*
 * Builds a demo scene in one pass: camera, clips, speaker, three captioned shapes in world space,
 * then a canvas with a row of buttons and a meter. The shapes react through components of their
 * own that poll the pointer, while the buttons call the speaker singleton with clips captured
 * during the build. The speaker's object is also kept in a local, because the meter reads the
 * audio source of its engine channel.
 */
using System.Numerics;
using Whistlestop.Engine;

namespace Game.Demos;

/// <summary>
/// Pointer and sound to try by hand: a circle that grows under the pointer, a box to press, a ball to drag, and
/// buttons for music, a voice line, overlapping dings and the engine with its spin-up and spin-down.
/// </summary>
public static class ShellDemo
{
    public static void Build()
    {
        var camera = new GameObject("Camera");
        camera.AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);

        var music = Assets.Clip("demo/shell/music.wav");
        var voice = Assets.Clip("demo/shell/voice.wav");
        var click = Assets.Clip("demo/shell/click.wav");
        var ding = Assets.Clip("demo/shell/ding.wav");
        var engine = Assets.Clip("demo/shell/engine.wav");

        var mixer = SceneKit.AddSpeaker().GameObject;

        var hover = Shape("Hover", new Vector2(-4.5f, 1f), ShapeKind.Circle, new Color(0.4f, 0.8f, 0.4f, 1f));
        hover.AddComponent<CircleCollider2D>().Radius = 0.75f;
        hover.AddComponent<HoverGrow>();
        Label("point at me", new Vector2(-4.5f, -0.6f));

        var press = Shape("Press", new Vector2(0f, 1f), ShapeKind.Rectangle, new Color(0.95f, 0.35f, 0.3f, 1f));
        press.AddComponent<BoxCollider2D>().Size = new Vector2(1.5f, 1.5f);
        var counter = press.AddComponent<PressCounter>();
        counter.Click = click;
        // The caption is handed to the counter, which overwrites its text on each press, so "press
        // me" shows only until the first one.
        counter.Label = Label("press me", new Vector2(0f, -0.6f));

        var drag = Shape("Drag", new Vector2(4.5f, 1f), ShapeKind.Circle, new Color(0.55f, 0.45f, 0.9f, 1f));
        drag.AddComponent<CircleCollider2D>().Radius = 0.75f;
        drag.AddComponent<DragFollow>();
        Label("drag me", new Vector2(4.5f, -0.6f));

        var canvas = new GameObject("Canvas");
        // Six buttons 270 wide stand 300 apart, from -750 to 750, which centres the row and leaves
        // gaps of 30.
        Button(canvas, "Music", -750, () => Speaker.SI?.Play(Speaker.Track.Music, music, loop: true));
        Button(canvas, "Stop music", -450, () => Speaker.SI?.Stop(Speaker.Track.Music));
        Button(canvas, "Voice", -150, () => Speaker.SI?.Play(Speaker.Track.Voice, voice));
        Button(canvas, "Ding", 150, () => Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, ding));
        // Both engine buttons pass volumePitch, unlike the other channels' calls; the meter shows
        // the volume and pitch that result.
        Button(canvas, "Engine on", 450, () => Speaker.SI?.Play(Speaker.Track.Engine, engine, loop: true, volumePitch: true));
        Button(canvas, "Engine off", 750, () => Speaker.SI?.Stop(Speaker.Track.Engine, volumePitch: true));

        var meter = new GameObject("Engine meter", canvas.Transform);
        var text = meter.AddComponent<UIText>();
        text.Anchor = new Vector2(0.5f, 1f);
        text.Offset = new Vector2(0, -230);
        text.Size = new Vector2(900, 60);
        text.FontSize = 40;
        // Relies on AddSpeaker making one child per track in enum order, so that a track's value
        // serves as its child index; a child put in ahead of them would give the meter another
        // channel's source.
        meter.AddComponent<EngineMeter>().Source = mixer.Transform.GetChild((int)Speaker.Track.Engine).GameObject.GetComponent<AudioSource>();
    }


    /// <summary>
    /// The size is fixed at 1.5 units, and Build repeats it by hand in the colliders: radius 0.75
    /// for the circles, 1.5 by 1.5 for the box. Change them together, or the pointer area no longer
    /// matches the picture.
    /// </summary>
    private static GameObject Shape(string name, Vector2 at, ShapeKind kind, Color color)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var shape = go.AddComponent<ShapeRenderer>();
        shape.Shape = kind;
        shape.Size = new Vector2(1.5f, 1.5f);
        shape.Color = color;
        return go;
    }

    private static TextRenderer Label(string text, Vector2 at)
    {
        var go = new GameObject(text);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var label = go.AddComponent<TextRenderer>();
        label.Text = text;
        label.Height = 0.4f;
        label.Color = Color.Black;
        return label;
    }

    private static void Button(GameObject canvas, string caption, float x, Action onClick)
    {
        var go = new GameObject(caption, canvas.Transform);
        var image = go.AddComponent<UIImage>();
        image.Anchor = new Vector2(0.5f, 1f);
        image.Offset = new Vector2(x, -110);
        image.Size = new Vector2(270, 100);
        image.Color = new Color(1f, 0.97f, 0.85f, 1f);
        image.Roundness = 0.3f;
        var button = go.AddComponent<UIButton>();
        // The button takes its rectangle from the image, so the area that answers clicks stays the
        // one drawn.
        button.Anchor = image.Anchor;
        button.Offset = image.Offset;
        button.Size = image.Size;
        button.OnClick = onClick;
        var label = new GameObject(caption + " label", go.Transform).AddComponent<UIText>();
        label.Size = image.Size;
        label.Text = caption;
        label.FontSize = 38;
    }
}
