using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The buttons over the scenes, in the canvas's reference pixels (1080 high): in the game scene the home button in
/// the top-left corner with the sound button beside it; in the home scene the sound button there and the picture
/// question Escape asks before the app closes. Built before the scene's fade overlay, which covers them.
/// </summary>
public static class Menus
{
    public const string HomePicture = "pictures/ui/home.png";
    public const string SoundOnPicture = "pictures/ui/sound-on.png";
    public const string SoundOffPicture = "pictures/ui/sound-off.png";
    public const string LeavePicture = "pictures/ui/quit-yes.png";
    public const string StayPicture = "pictures/ui/quit-no.png";
    public const string Click = "sounds/click.wav";

    /// <summary>About 87 pixels in a 1280 × 720 window, a fingertip and more.</summary>
    public const float CornerButton = 130f;
    public const float Margin = 28f;
    public const float Gap = 22f;
    public const float AnswerButton = 300f;

    /// <summary>A corner button never gets smaller than this in window pixels, however low the window.</summary>
    public const float LeastButtonPixels = 72f;

    /// <summary>The corner buttons' side now, in reference pixels: <see cref="CornerButton"/>, more in a low window.</summary>
    public static float CornerSize => MathF.Max(CornerButton, LeastButtonPixels / MathF.Max(UIElement.CanvasScale, 1e-3f));

    /// <summary>The right edge of the game scene's corner buttons (home and sound), in reference pixels.</summary>
    public static float GameCornerRight => Margin + 2 * CornerSize + Gap;
    public const float AnswerApart = 220f;

    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    /// <summary>The game scene's corner buttons; <paramref name="leave"/> is what the home button and Escape do.</summary>
    public static void AddGameMenu(Action leave)
    {
        var home = CornerButtonAt("Home button", 0, HomePicture);
        var way = home.AddComponent<WayHome>();
        way.click = Assets.Clip(Click);
        way.leave = leave;
        AddSoundButton(1);
    }

    public static void AddHomeMenu()
    {
        AddSoundButton(0);
        AddSoundPanel(1);
        ParentsPanel.Add(2, Assets.Clip(Click));
        var root = new GameObject("Quit question");
        var question = root.AddComponent<QuitQuestion>();
        var panel = new GameObject("Panel", root.Transform);
        var dim = panel.AddComponent<UIImage>();
        dim.Texture = Assets.Texture(SceneKit.OverlayPicture);
        dim.Color = Dim;
        dim.Size = new Vector2(100_000f, 100_000f);
        dim.BlocksPointer = true;
        // Over the settings menu too, which survives loads and would otherwise be drawn over the question.
        dim.OnTop = true;
        question.panel = panel;
        question.leave = Answer(panel.Transform, "Leave", LeavePicture, -AnswerApart);
        question.stay = Answer(panel.Transform, "Stay", StayPicture, AnswerApart);
        question.click = Assets.Clip(Click);
    }

    private static UIButton Answer(Transform parent, string name, string picture, float x)
    {
        var go = new GameObject(name, parent);
        var image = go.AddComponent<UIImage>();
        image.Texture = Assets.Texture(picture);
        image.Size = new Vector2(AnswerButton, AnswerButton);
        image.Offset = new Vector2(x, 0f);
        return ButtonOver(image);
    }

    public const string LevelsPicture = "pictures/ui/sound-levels.png";
    public const float RowHeight = 110f;
    public const float StepWidth = 64f;

    private static readonly (Speaker.Track Kind, string Picture)[] Rows =
        [(Speaker.Track.Music, "pictures/ui/sound-music.png"), (Speaker.Track.Voice, "pictures/ui/sound-voice.png"),
         (Speaker.Track.Sfx, "pictures/ui/sound-effects.png")];

    /// <summary>Every picture <see cref="AddHomeMenu"/> shows, so they can be decoded ahead.</summary>
    public static string[] HomeMenuPictures =>
        [SoundOnPicture, SoundOffPicture, LevelsPicture, ParentsPanel.ButtonPicture, .. Rows.Select(r => r.Picture), LeavePicture, StayPicture, SceneKit.OverlayPicture];

    /// <summary>The parents' sound panel and the button that opens it, the <paramref name="place"/>-th along the top.</summary>
    private static void AddSoundPanel(int place)
    {
        var go = CornerButtonAt("Sound levels button", place, LevelsPicture);
        var sound = go.AddComponent<SoundPanel>();
        sound.click = Assets.Clip(Click);
        var panel = new GameObject("Sound panel");
        // Over the whole window and clear: a tap beside the panel closes it and reaches nothing behind it.
        var outside = new GameObject("Outside", panel.Transform).AddComponent<UIImage>();
        outside.Texture = Assets.Texture(SceneKit.OverlayPicture);
        outside.Color = new Color(0f, 0f, 0f, 0.18f);
        outside.Size = new Vector2(100_000f, 100_000f);
        outside.BlocksPointer = true;
        sound.edge = PanelPart(panel.Transform, "Edge", new Color(0.23f, 0.18f, 0.18f));
        sound.face = PanelPart(panel.Transform, "Face", new Color(1f, 0.98f, 0.93f));
        sound.face.BlocksPointer = true;
        sound.panel = panel;
        sound.kinds = new Speaker.Track[Rows.Length];
        sound.steps = new UIImage[Rows.Length][];
        sound.silence = new UIButton[Rows.Length];
        for (int row = 0; row < Rows.Length; row++)
        {
            sound.kinds[row] = Rows[row].Kind;
            var icon = new GameObject(Rows[row].Kind + " row", panel.Transform).AddComponent<UIImage>();
            icon.Texture = Assets.Texture(Rows[row].Picture);
            Place(icon, Vector2.Zero, new Vector2(RowHeight, RowHeight));
            sound.silence[row] = ButtonOver(icon);
            sound.steps[row] = new UIImage[SoundLevels.Steps];
            for (int s = 0; s < SoundLevels.Steps; s++)
            {
                var step = new GameObject($"{Rows[row].Kind} step {s + 1}", panel.Transform).AddComponent<UIImage>();
                step.Roundness = 0.3f;
                Place(step, Vector2.Zero, new Vector2(StepWidth, StepWidth));
                ButtonOver(step);
                sound.steps[row][s] = step;
            }
        }
    }

    private static UIImage PanelPart(Transform parent, string name, Color colour)
    {
        // No picture: a plain panel is drawn with soft round corners.
        var part = new GameObject(name, parent).AddComponent<UIImage>();
        part.Color = colour;
        part.Roundness = 0.18f;
        part.Anchor = Vector2.Zero;
        part.Pivot = Vector2.Zero;
        return part;
    }

    private static void Place(UIElement e, Vector2 offset, Vector2 size)
    {
        e.Anchor = Vector2.Zero;
        e.Pivot = Vector2.Zero;
        e.Offset = offset;
        e.Size = size;
    }

    private static void AddSoundButton(int place)
    {
        var go = CornerButtonAt("Sound button", place, SoundOnPicture);
        var sound = go.AddComponent<SoundButton>();
        sound.soundOn = Assets.Texture(SoundOnPicture);
        sound.soundOff = Assets.Texture(SoundOffPicture);
    }

    /// <summary>A round button in the top-left corner, the <paramref name="place"/>-th from the corner along the top.</summary>
    private static GameObject CornerButtonAt(string name, int place, string picture)
    {
        var go = new GameObject(name);
        var image = go.AddComponent<UIImage>();
        image.Texture = Assets.Texture(picture);
        image.Size = new Vector2(CornerButton, CornerButton);
        image.Anchor = Vector2.Zero;
        image.Pivot = Vector2.Zero;
        image.Offset = new Vector2(Margin + place * (CornerButton + Gap), Margin);
        image.BlocksPointer = true;
        ButtonOver(image);
        go.AddComponent<CornerPlace>().place = place;
        return go;
    }

    /// <summary>A button is an element of its own: its press area is laid out like the picture it sits on.</summary>
    private static UIButton ButtonOver(UIImage image)
    {
        var button = image.GameObject.AddComponent<UIButton>();
        button.Anchor = image.Anchor;
        button.Pivot = image.Pivot;
        button.Offset = image.Offset;
        button.Size = image.Size;
        return button;
    }
}
