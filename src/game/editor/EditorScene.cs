using System.Numerics;
using System.Runtime.CompilerServices;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The level editor's two scenes: the editor itself, and the game played on the level as it is being edited,
/// which Escape leaves for the editor again. Both work from one session, so nothing is lost between them.
/// </summary>
public static class EditorScene
{
    public const string Editor = "Editor";

    /// <summary>Holds "Game", as the game's own scene does.</summary>
    public const string Play = Scenes.Game;

    public static void Register(SceneRegistry registry, EditorSession session)
    {
        registry.Register(Editor, () => Build(session));
        registry.Register(Play, () => BuildPlay(session));
    }

    /// <summary>The status panel's height in canvas pixels: three lines of its text and the margins.</summary>
    public const float StatusHeight = 98f;

    public const float KeyListWidth = 640f;

    public static LevelEditor Build(EditorSession session)
    {
        SceneKit.AddCamera(new Color(0.55f, 0.78f, 0.45f));
        // The safe frame without its strips: here it only says whether its outlines are drawn.
        new GameObject("SafeFrame").AddComponent<SafeFrame>();
        var go = new GameObject("Level editor");
        var editor = go.AddComponent<LevelEditor>();
        editor.session = session;
        editor.problemList = Panel("Problems", new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(720f, 60f), 22f);
        // Two lines: the tool and selection, then what just happened; the keys are in their own list.
        editor.status = Panel("Status", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(1920f, StatusHeight), 21f);
        editor.keyList = Panel("Keys", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(KeyListWidth, 0f), 21f);
        editor.keyList.Text = string.Join("\n", LevelEditor.KeyLines);
        var keys = editor.keyList.Transform.Parent!.GameObject;
        var back = keys.GetComponent<UIImage>()!;
        back.Size = new Vector2(KeyListWidth, LevelEditor.KeyLines.Length * 21f * 1.15f + 24f);
        editor.keyList.Size = back.Size - new Vector2(28f, 20f);
        keys.SetActive(false);
        editor.question = EditorQuestion.Build();
        // Below the corner, where the home button stands when the editor was opened from home.
        editor.palette = ScenePalette.Build(session.Captured().File, 2f * Menus.Margin + Menus.CornerButton);
        // Back from the game with its last picture: the editor is built under it, and checks and draws the level a frame later.
        if (session.TakeHeldPicture() is { } held)
        {
            HeldPicture.Hold(held);
            editor.waitsAFrame = true;
        }
        return editor;
    }

    // A text on a pale panel that keeps clicks off the map behind it.
    private static UIText Panel(string name, Vector2 anchor, Vector2 pivot, Vector2 size, float fontSize)
    {
        var panel = new GameObject(name);
        var back = panel.AddComponent<UIImage>();
        back.Anchor = anchor;
        back.Pivot = pivot;
        back.Size = size;
        back.Color = new Color(1f, 1f, 1f, 0.82f);
        back.BlocksPointer = true;
        var text = new GameObject("Text", panel.Transform).AddComponent<UIText>();
        text.Anchor = new Vector2(0f, 0f);
        text.Pivot = new Vector2(0f, 0f);
        text.Offset = new Vector2(14f, 10f);
        text.Size = size - new Vector2(28f, 20f);
        text.FontSize = fontSize;
        text.Align = TextAlign.Left;
        text.Color = Color.Black;
        return text;
    }

    /// <summary>The game scene on the edited level: what a child would see, the train set off at once.</summary>
    public static BackToEditor BuildPlay(EditorSession session)
    {
        SceneKit.AddCamera(new Color(0.55f, 0.78f, 0.45f));
        SceneKit.AddSafeFrame();
        // The safe frame kept from the editor was fitted to the editor's camera, zoomed out over the whole map; the
        // train takes its scale and puts the camera on the locomotive before the frame's own update would see the
        // new camera, so the first frame would look at a place off the map.
        SafeFrame.SI?.RefreshInEditor();
        SceneKit.AddSpeaker();
        // Checked and planned on a worker from the F5 press; built on the spot when the scene is loaded another way.
        var prepared = session.TakePrepared();
        var held = session.TakeHeldPicture();
        var level = prepared != null ? LevelBuilder.Build(prepared, VoiceLanguage.Current) : LevelBuilder.Build(session.Captured(), VoiceLanguage.Current);
        // With the editor's last picture to hold, the aids come a frame later, under it; without, all at once.
        if (level != null && held != null) HeldPicture.Hold(held, level);
        else
        {
            held?.Free();
            if (level != null) PlayAids.Add(level);
        }
        var back = new GameObject("Back to the editor").AddComponent<BackToEditor>();
        back.session = session;
        return back;
    }

    /// <summary>The editor's scene when it is opened from a card at home, and the game tried out from it.</summary>
    public const string EditorFromHome = "Editor from home";

    public const string PlayFromHome = "Editor play";

    // The level each game's editor is opened on now: the scenes are registered once per game, the level changes.
    private static readonly ConditionalWeakTable<SceneRegistry, HomeEditing> FromHome = new();

    private sealed class HomeEditing
    {
        public EditorSession? session;
    }

    /// <summary>
    /// Opens the level in <paramref name="folder"/> in the editor from the home scene (a long press on its card,
    /// behind the parents' gate): every sound stops, the home scene's settings menu and the frame's cover strips are
    /// put away, and the editor's home button (or its question, when there are unsaved changes) brings the child's
    /// home back. The game tried out with F5 comes back to the editor as it does in the editor of its own.
    /// </summary>
    public static void OpenFromHome(string folder)
    {
        var registry = World.Current.Scenes;
        var editing = FromHome.GetOrCreateValue(registry);
        editing.session = EditorSession.Open(folder);
        Debug.Log($"Level editor on {editing.session.Folder}, opened from the home scene.");
        if (registry.IndexOf(EditorFromHome) < 0)
        {
            registry.Register(EditorFromHome, () => BuildFromHome(editing.session!));
            registry.Register(PlayFromHome, () => BuildPlay(editing.session!).editorScene = registry.IndexOf(EditorFromHome));
        }
        if (Speaker.SI is { } speaker)
            for (var kind = Speaker.Track.Music; kind <= Speaker.Track.Engine; kind++) speaker.Stop(kind);
        HomeChrome(false);
        SceneManager.LoadScene(EditorFromHome);
    }

    private static void BuildFromHome(EditorSession session)
    {
        var editor = Build(session);
        editor.playScene = World.Current.Scenes.IndexOf(PlayFromHome);
        editor.leave = () =>
        {
            HomeChrome(true);
            Director.SI?.ReturnHomeNow();
        };
        // The home button in the top-right corner; the list of keys hangs below it.
        var go = new GameObject("Home button");
        var image = go.AddComponent<UIImage>();
        image.Texture = Assets.Texture(Menus.HomePicture);
        image.BlocksPointer = true;
        var button = go.AddComponent<UIButton>();
        foreach (var part in new UIElement[] { image, button })
        {
            part.Anchor = new Vector2(1f, 0f);
            part.Pivot = new Vector2(1f, 0f);
            part.Offset = new Vector2(-Menus.Margin, Menus.Margin);
            part.Size = new Vector2(Menus.CornerButton, Menus.CornerButton);
        }
        button.OnClick = editor.Leave;
        if (editor.keyList?.Transform.Parent?.GameObject.GetComponent<UIImage>() is { } keys)
            keys.Offset = new Vector2(0f, 2f * Menus.Margin + Menus.CornerButton);
    }

    // What the home scene keeps over every scene: the settings menu and the safe frame's strips, which would cover the map being edited.
    private static void HomeChrome(bool shown)
    {
        Brimvale.Settings.Settings.instance?.GameObject.SetActive(shown);
        if (SafeFrame.SI is not { } frame) return;
        frame.showStrips = shown;
        var strips = new List<SpriteRenderer>();
        frame.GameObject.GetComponentsInChildren(strips, includeInactive: true);
        foreach (var strip in strips) strip.Enabled = shown;
    }
}
