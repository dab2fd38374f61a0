namespace Game;

/// <summary>
/// Undo and redo for the document. Every edit runs as one named command: the state before it is kept, and undo
/// puts that state back whole, so every kind of edit returns exactly, curve points included. A command that
/// changed nothing leaves no step behind.
/// </summary>
public sealed class EditHistory
{
    private Func<LevelSnapshot> capture;
    private Action<LevelSnapshot> restore;
    private readonly List<(string Name, LevelSnapshot Before)> undo = new();
    private readonly List<(string Name, LevelSnapshot After)> redo = new();
    private (string Name, LevelSnapshot Before)? open;

    public EditHistory(Func<LevelSnapshot> capture, Action<LevelSnapshot> restore)
    {
        this.capture = capture;
        this.restore = restore;
    }

    /// <summary>Works on another copy of the document from now on (the editor's scene was built anew); the steps are kept.</summary>
    public void Bind(Func<LevelSnapshot> capture, Action<LevelSnapshot> restore)
    {
        open = null;
        this.capture = capture;
        this.restore = restore;
    }

    /// <summary>Raised after every change to the document: a command, an undo or a redo.</summary>
    public event Action? Changed;

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    public string? NextUndo => undo.Count > 0 ? undo[^1].Name : null;

    public string? NextRedo => redo.Count > 0 ? redo[^1].Name : null;

    public bool IsOpen => open != null;

    public void Do(string name, Action edit)
    {
        Begin(name);
        try
        {
            edit();
        }
        finally
        {
            End();
        }
    }

    /// <summary>Starts a command that lasts several frames, such as a drag; <see cref="End"/> closes it.</summary>
    public void Begin(string name)
    {
        if (open != null) End();
        open = (name, capture());
    }

    /// <summary>Within an open command: the document changed, so what is drawn and checked follows at once.</summary>
    public void Touch() => Changed?.Invoke();

    public void End()
    {
        if (open is not { } command) return;
        open = null;
        if (capture() == command.Before) return;
        undo.Add(command);
        redo.Clear();
        Changed?.Invoke();
    }

    public bool Undo()
    {
        End();
        if (undo.Count == 0) return false;
        var (name, before) = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        redo.Add((name, capture()));
        restore(before);
        Changed?.Invoke();
        return true;
    }

    public bool Redo()
    {
        End();
        if (redo.Count == 0) return false;
        var (name, after) = redo[^1];
        redo.RemoveAt(redo.Count - 1);
        undo.Add((name, capture()));
        restore(after);
        Changed?.Invoke();
        return true;
    }
}
