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
    public const float AnswerApart = 220f;

    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    public static void AddGameMenu()
    {
        var home = CornerButtonAt("Home button", 0, HomePicture);
        home.AddComponent<WayHome>().click = Assets.Clip(Click);
        AddSoundButton(1);
    }

    public static void AddHomeMenu()
    {
        AddSoundButton(0);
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
