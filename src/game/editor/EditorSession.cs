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
    private LevelSnapshot? opened;
    private bool inFolder;
    private bool recoveryWarned;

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

    /// <summary>
    /// Where the unsaved changes are kept while there are any: beside the level's folder (whose contents the editor
    /// writes only on a save), a level folder of its own written as a save is, so a crash or a kill loses nothing.
    /// </summary>
    public string RecoveryFolder => RecoveryFolderOf(Folder);

    public static string RecoveryFolderOf(string folder)
    {
        folder = System.IO.Path.GetFullPath(folder).TrimEnd(System.IO.Path.DirectorySeparatorChar);
        return System.IO.Path.Combine(System.IO.Path.GetDirectoryName(folder) ?? folder, "." + System.IO.Path.GetFileName(folder) + ".unsaved");
    }

    /// <summary>Unsaved changes kept from an earlier session that ended without saving, until they are restored or thrown away.</summary>
    public LevelSnapshot? Kept { get; private set; }

    /// <summary>When the kept changes were last written.</summary>
    public DateTime KeptAt { get; private set; }

    /// <summary>The window was closed during a test run: the editor asks about the unsaved changes when it comes back.</summary>
    public bool CloseAsked { get; set; }

    /// <summary>
    /// True when the level as last captured differs from what the folder holds (or, for a level never saved, from the
    /// empty level it began as).
    /// </summary>
    public bool HasUnsavedEdits => (saved ?? opened) is { } baseline && baseline != current;

    /// <summary>The level in the folder, or a new one named after the folder when there is none yet.</summary>
    public static EditorSession Open(string folder)
    {
        folder = System.IO.Path.GetFullPath(folder);
        var level = LevelFolder.Read(folder, out var problem);
        EditorSession session;
        if (level != null) session = new EditorSession(folder, LevelSnapshot.Of(level), level.Library, $"Editing {folder}") { inFolder = true };
        else
        {
            var file = LevelDefaults.NewFile(System.IO.Path.GetFileName(folder.TrimEnd(System.IO.Path.DirectorySeparatorChar)));
            var library = CargoLibrary.Read(Assets.PathOf(file.cargo.library))?.kinds ?? [];
            var empty = new Level(folder, file, new DataNodes(), new DataPaths(), library);
            session = new EditorSession(folder, LevelSnapshot.Of(empty), library, problem ?? $"New level in {folder}: nothing is written until you save")
            {
                unreadable = problem != null,
            };
        }
        session.FindKept();
        return session;
    }

    private void FindKept()
    {
        if (!Directory.Exists(RecoveryFolder)) return;
        var kept = LevelFolder.Read(RecoveryFolder, out _);
        if (kept == null)
        {
            Debug.LogWarning($"The unsaved changes kept in {RecoveryFolder} could not be read; they are left there.");
            return;
        }
        kept.Nodes.dateTime = "";
        kept.Paths.dateTime = "";
        Kept = LevelSnapshot.Of(kept);
        KeptAt = System.IO.File.GetLastWriteTime(LevelFolder.FileOf(RecoveryFolder, Game.Level.LevelFileName));
    }

    /// <summary>Puts the kept changes into the document as one edit, which undo takes back to the folder's level.</summary>
    public void RestoreKept()
    {
        if (Kept is not { } kept) return;
        Kept = null;
        var doc = Document;
        History.Do("Restore the unsaved changes", () => LevelRecords.Apply(doc, kept.ToLevel(Folder, Library)));
        Message = "The unsaved changes are back (Ctrl+Z shows the level as saved)";
    }

    /// <summary>Throws the kept changes away; the folder's level stays as it is.</summary>
    public void DropKept()
    {
        Kept = null;
        DropRecovery();
        Message = "The unsaved changes were thrown away";
    }

    /// <summary>
    /// Writes the unsaved changes beside the folder, or deletes the copy once there are none. Called after every
    /// finished edit; a copy that cannot be written is said once in the log and editing goes on.
    /// </summary>
    public void KeepRecovery()
    {
        if (Kept != null) return;
        if (!HasUnsavedEdits)
        {
            DropRecovery();
            return;
        }
        try
        {
            LevelFolder.Write(current.ToLevel(Folder, Library), RecoveryFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (recoveryWarned) return;
            recoveryWarned = true;
            Debug.LogWarning($"The unsaved changes cannot be kept in {RecoveryFolder}\n{e.Message}");
        }
    }

    public void DropRecovery()
    {
        try
        {
            if (Directory.Exists(RecoveryFolder)) Directory.Delete(RecoveryFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The copy of unsaved changes in {RecoveryFolder} could not be deleted\n{e.Message}");
        }
    }

    /// <summary>Puts the level into a freshly built document; undo and redo work on that document from now on.</summary>
    public void Bind(LevelDocument doc)
    {
        document = doc;
        LevelRecords.Apply(doc, current.ToLevel(Folder, Library));
        History.Bind(Capture, s => LevelRecords.Apply(doc, s.ToLevel(Folder, Library)));
        // What the folder holds, as the editor writes it, for telling whether there is anything to save.
        opened ??= Capture();
        if (inFolder && saved == null) saved = opened;
    }

    /// <summary>True when the folder holds the level as it is now.</summary>
    public bool IsSaved => saved != null && saved == LevelSnapshot.Of(Level());

    /// <summary>The level as the document holds it now.</summary>
    public Level Level() => LevelRecords.ToLevel(Document, Folder);

    public LevelSnapshot Capture() => current = LevelSnapshot.Of(Level());

    /// <summary>The level as last captured, for a scene that outlives the editor's document.</summary>
    public Level Captured() => current.ToLevel(Folder, Library);

    /// <summary>The captured level, checked and its tracks planned on a worker for the game tried out with F5.</summary>
    public PreparedLevel? Prepared { get; private set; }

    /// <summary>Starts checking and planning the level as last captured; the snapshot is read on the worker.</summary>
    public PreparedLevel Prepare()
    {
        var snapshot = current;
        string language = VoiceLanguage.Current;
        Prepared = PreparedLevel.Start(Folder, () => snapshot.ToLevel(Folder, Library),
            level => [.. LevelBuilder.SoundsOf(level, language), .. PlayAids.SoundsIn(language)]);
        // The play scene's safe frame has the strips the editor's leaves out.
        Prepared.AlsoPictures = [.. PlayAids.Pictures, SceneKit.StripPicture];
        return Prepared;
    }

    /// <summary>The level prepared by <see cref="Prepare"/>, handed over once.</summary>
    public PreparedLevel? TakePrepared()
    {
        var taken = Prepared;
        Prepared = null;
        return taken;
    }

    /// <summary>The editor's last picture before the game tried out with F5, held on the screen while the game is built.</summary>
    public Texture? HeldPicture { get; set; }

    public Texture? TakeHeldPicture()
    {
        var taken = HeldPicture;
        HeldPicture = null;
        return taken;
    }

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
        if (written)
        {
            saved = current = LevelSnapshot.Of(level);
            if (Kept == null) DropRecovery();
        }
        Message = message;
        return (written, message);
    }
}
