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

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.F5)) SceneManager.LoadScene(editorScene);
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
