using Whistlestop.Engine;

namespace Game;

/// <summary>
/// One editing session of one level folder. It outlives the editor's scene, so the level, its undo history and
/// the last message are still there when the editor comes back from a test run of the game.
/// </summary>
public sealed class EditorSession
{
    private LevelSnapshot current;
    private LevelDocument? document;
    private LevelSnapshot? saved;
    private bool inFolder;

    // A level that is there but could not be read is never written over: it may be one mend away from working.
    private bool unreadable;

    private EditorSession(string folder, LevelSnapshot level, CargoKind[] library, string message)
    {
        Folder = folder;
        current = level;
        Library = library;
        Message = message;
        History = new EditHistory(() => current, s => current = s);
        VoiceKeys = VoiceLines.Read().Keys.Where(k => k.StartsWith("depot", StringComparison.Ordinal)).ToArray();
    }

    public string Folder { get; }

    public CargoKind[] Library { get; }

    public EditHistory History { get; }

    /// <summary>The voice lines a depot can speak.</summary>
    public IReadOnlyList<string> VoiceKeys { get; }

    /// <summary>What the editor last had to say: a save, a refusal, a hint.</summary>
    public string Message { get; set; }

    public LevelDocument Document => document ?? throw new InvalidOperationException("No editor scene holds the level.");

    /// <summary>The level in the folder, or a new one named after the folder when there is none yet.</summary>
    public static EditorSession Open(string folder)
    {
        folder = System.IO.Path.GetFullPath(folder);
        var level = LevelFolder.Read(folder, out var problem);
        if (level != null) return new EditorSession(folder, LevelSnapshot.Of(level), level.Library, $"Editing {folder}") { inFolder = true };
        var file = LevelDefaults.NewFile(System.IO.Path.GetFileName(folder.TrimEnd(System.IO.Path.DirectorySeparatorChar)));
        var library = CargoLibrary.Read(Assets.PathOf(file.cargo.library))?.kinds ?? [];
        var empty = new Level(folder, file, new DataNodes(), new DataPaths(), library);
        return new EditorSession(folder, LevelSnapshot.Of(empty), library, problem ?? $"New level in {folder}: nothing is written until you save")
        {
            unreadable = problem != null,
        };
    }

    /// <summary>Puts the level into a freshly built document; undo and redo work on that document from now on.</summary>
    public void Bind(LevelDocument doc)
    {
        document = doc;
        LevelRecords.Apply(doc, current.ToLevel(Folder, Library));
        History.Bind(Capture, s => LevelRecords.Apply(doc, s.ToLevel(Folder, Library)));
        // What the folder holds, as the editor writes it, for telling whether there is anything to save.
        if (inFolder && saved == null) saved = Capture();
    }

    /// <summary>True when the folder holds the level as it is now.</summary>
    public bool IsSaved => saved != null && saved == LevelSnapshot.Of(Level());

    /// <summary>The level as the document holds it now.</summary>
    public Level Level() => LevelRecords.ToLevel(Document, Folder);

    public LevelSnapshot Capture() => current = LevelSnapshot.Of(Level());

    /// <summary>The level as last captured, for a scene that outlives the editor's document.</summary>
    public Level Captured() => current.ToLevel(Folder, Library);

    /// <summary>
    /// Saves the level. One the validator rejects is saved only when <paramref name="despiteProblems"/> says so;
    /// otherwise the answer lists what is wrong and nothing is written.
    /// </summary>
    public (bool Saved, string Message) Save(bool despiteProblems)
    {
        if (unreadable)
        {
            Message = $"Not saved: the level files in {Folder} could not be read when the editor opened them, so they are left as they are. Mend or move them and open the folder again.";
            return (false, Message);
        }
        var level = Level();
        var problems = LevelValidator.Validate(level);
        if (problems.Count > 0 && !despiteProblems)
        {
            string first = problems[0];
            string more = problems.Count > 1 ? $" and {problems.Count - 1} more (see the list)" : "";
            return (false, $"The game would refuse this level: {first}{more}. Save anyway? Enter saves, Escape cancels.");
        }
        var (written, message) = LevelFolder.Save(level, Folder);
        if (written) saved = LevelSnapshot.Of(level);
        Message = message;
        return (written, message);
    }
}
