using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// A question over the whole editor, answered by a click on a picture or by its key: closing with unsaved changes
/// (save, discard, stay) and a kept copy of unsaved changes found on opening (restore, throw away). While it is
/// open the map and the editor's keys rest.
/// </summary>
public sealed class EditorQuestion : Component
{
    public const float PictureSize = 200f;
    public const float Apart = 460f;

    /// <summary>A picture drawn from plain panels rather than read from a file.</summary>
    public const string SavePicture = "save";

    /// <summary>One answer: its picture, its words, the keys that give it and what it does.</summary>
    public sealed record Answer(string Name, string Picture, string Words, Key[] Keys, Action Act);

    public GameObject? panel;
    public UIText? title;
    private GameObject? answerRow;
    private Answer[] answers = [];

    public bool IsOpen => panel != null && panel.ActiveSelf;

    public IReadOnlyList<Answer> Answers => answers;

    /// <summary>The pictures shown for the answers, by name.</summary>
    public IReadOnlyList<UIButton> Buttons { get; private set; } = [];

    protected override void Update()
    {
        if (!IsOpen) return;
        foreach (var answer in answers)
        {
            if (!answer.Keys.Any(Input.GetKeyDown)) continue;
            Give(answer);
            return;
        }
    }

    public void Ask(string question, params Answer[] given)
    {
        if (panel == null || title == null) return;
        answers = given;
        title.Text = question;
        if (answerRow != null)
        {
            answerRow.Transform.SetParent(null, false);
            answerRow.Destroy();
        }
        answerRow = new GameObject("Answers", panel.Transform);
        var buttons = new List<UIButton>();
        for (int i = 0; i < given.Length; i++)
        {
            var answer = given[i];
            float x = (i - (given.Length - 1) / 2f) * Apart;
            buttons.Add(AnswerPicture(answerRow.Transform, answer, x));
            var words = new GameObject(answer.Name + " words", answerRow.Transform).AddComponent<UIText>();
            words.Offset = new Vector2(x, PictureSize / 2f + 70f);
            words.Size = new Vector2(Apart - 30f, 110f);
            words.FontSize = 30f;
            words.Color = Color.White;
            words.Text = $"{answer.Words}\n({string.Join(" or ", answer.Keys.Select(KeyName))})";
        }
        Buttons = buttons;
        panel.SetActive(true);
    }

    public void Close()
    {
        panel?.SetActive(false);
        answers = [];
    }

    private void Give(Answer answer)
    {
        Close();
        answer.Act();
    }

    private UIButton AnswerPicture(Transform parent, Answer answer, float x)
    {
        var go = new GameObject(answer.Name, parent);
        var image = go.AddComponent<UIImage>();
        image.Offset = new Vector2(x, -20f);
        image.Size = new Vector2(PictureSize, PictureSize);
        if (answer.Picture == SavePicture) DrawSave(image);
        else image.Texture = Assets.Texture(answer.Picture);
        var button = go.AddComponent<UIButton>();
        button.Offset = image.Offset;
        button.Size = image.Size;
        button.OnClick = () => Give(answer);
        return button;
    }

    // A blue disk with its white label and grey shutter: the picture save has had for a long time.
    private static void DrawSave(UIImage back)
    {
        back.Texture = Assets.Texture(SceneKit.OverlayPicture);
        back.Color = new Color(0.16f, 0.42f, 0.85f);
        back.Roundness = 0.16f;
        Part(back, "Label", new Vector2(0f, 30f), new Vector2(130f, 80f), Color.White);
        Part(back, "Shutter", new Vector2(0f, -62f), new Vector2(100f, 56f), new Color(0.78f, 0.8f, 0.84f));
    }

    private static void Part(UIImage back, string name, Vector2 offset, Vector2 size, Color color)
    {
        var part = new GameObject(name, back.Transform).AddComponent<UIImage>();
        part.Texture = back.Texture;
        part.Color = color;
        part.Roundness = 0.1f;
        part.Offset = new Vector2(offset.X, -offset.Y);
        part.Size = size;
    }

    private static string KeyName(Key key) => key switch
    {
        Key.Enter => "Enter",
        Key.Escape => "Escape",
        Key.Delete => "Delete",
        _ => key.ToString(),
    };

    /// <summary>The dimmed panel over the whole window with the question's words; the answers are made when it asks.</summary>
    public static EditorQuestion Build()
    {
        var root = new GameObject("Question");
        var question = root.AddComponent<EditorQuestion>();
        var panel = new GameObject("Panel", root.Transform);
        var dim = panel.AddComponent<UIImage>();
        dim.Texture = Assets.Texture(SceneKit.OverlayPicture);
        dim.Color = new Color(0f, 0f, 0f, 0.72f);
        dim.Size = new Vector2(100_000f, 100_000f);
        dim.BlocksPointer = true;
        dim.OnTop = true;
        var title = new GameObject("Words", panel.Transform).AddComponent<UIText>();
        title.Offset = new Vector2(0f, -PictureSize / 2f - 150f);
        title.Size = new Vector2(1500f, 150f);
        title.FontSize = 40f;
        title.Color = Color.White;
        question.panel = panel;
        question.title = title;
        panel.SetActive(false);
        return question;
    }
}
