using Whistlestop.Engine;

namespace Game;

/// <summary>
/// In the game tried out from the editor: sets the train off, and Escape or F5 goes back to editing. Closing the
/// window with unsaved changes goes back too, where the editor asks what to do with them.
/// </summary>
public sealed class BackToEditor : Component
{
    public EditorSession? session;

    /// <summary>The editor's scene, by build index.</summary>
    public int editorScene;
    private Func<bool>? closing;
    private bool leaving;

    protected override void Awake()
    {
        closing = WindowClosing;
        World.Current.CloseRequested = closing;
    }

    // Under the editor's held picture the world stands still until the picture goes, so it can be drawn ahead under it.
    protected override void Start()
    {
        if (FindObjectOfType<HeldPicture>() is { } held) held.dropped = Go;
        else Go();
    }

    private static void Go() => FindObjectOfType<Train>()?.Go();

    // Back to the editor: the picture of this frame is kept and held on the screen while the editor is built under
    // it, the load asked for as the picture is handed over, so the editor is built in the next frame.
    protected override void Update()
    {
        if (leaving || !(Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.F5))) return;
        leaving = true;
        if (session == null)
        {
            SceneManager.LoadScene(editorScene);
            return;
        }
        var (scenes, into, scene) = (World.Current.Scenes, session, editorScene);
        World.Current.ScreenWanted = picture =>
        {
            into.HeldPicture?.Free();
            into.HeldPicture = picture;
            scenes.Load(scene);
        };
    }

    protected override void OnDestroy()
    {
        if (World.Current.CloseRequested == closing) World.Current.CloseRequested = null;
    }

    private bool WindowClosing()
    {
        if (session is not { HasUnsavedEdits: true }) return true;
        session.CloseAsked = true;
        SceneManager.LoadScene(editorScene);
        return false;
    }
}
