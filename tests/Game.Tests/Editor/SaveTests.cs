/*
 * Opens, edits and saves levels through the editor and checks three things: what lands on disk,
 * what message the session shows, and whether the session counts as saved. Most tests drive the
 * editor by keys and mouse through an EditorDriver, while the broken-level test builds the scene
 * over its own session so that it can call the save directly. Tests about refused saves take the
 * bytes of the files first and compare them afterwards. The helpers at the end take write access
 * to a folder away and give it back, and they judge success by trying a real write.
 */
using System.Diagnostics;
using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Editor;

public class SaveTests
{
    public static TheoryData<string> Shipped() => new(LevelChoice.Shipped);

    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_shipped_level_opened_and_saved_loads_back_as_exactly_the_same_level(string name)
    {
        using var e = new EditorDriver(copyOf: name, name: name);
        // With no problems reported, Ctrl+S saves at once instead of asking first, which the
        // message below confirms.
        Assert.Empty(e.Editor.Problems);
        e.Ctrl(Key.S);
        Assert.StartsWith("Saved to", e.Session.Message);

        var original = Game.Level.Load(Game.Level.FolderOf(name))!;
        var saved = Game.Level.Load(e.Folder)!;
        Assert.Equal(EditorDriver.Timeless(original), EditorDriver.Timeless(saved));
        Assert.Empty(e.Host.Problems);
    }

    [Fact]
    public void A_level_that_could_not_be_read_is_never_written_over()
    {
        // The random name keeps runs apart in the shared temporary folder, and deleting this one
        // parent at the end removes everything the test made.
        string parent = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whistlestop-broken-" + Guid.NewGuid().ToString("N"));
        string folder = System.IO.Path.Combine(parent, "meadow");
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var file in Directory.GetFiles(Game.Level.FolderOf("meadow")))
                File.Copy(file, System.IO.Path.Combine(folder, System.IO.Path.GetFileName(file)));
            // One comma short of a good level: the author would mend it, not lose it.
            var levelFile = System.IO.Path.Combine(folder, Game.Level.LevelFileName);
            // Puts a stray quote between the key and its colon, so the text stops being valid
            // JSON. Had the key been absent, Replace would change nothing and the check for "could
            // not be read" would fail.
            File.WriteAllText(levelFile, File.ReadAllText(levelFile).Replace("\"nodesFile\"", "\"nodesFile\" \"", StringComparison.Ordinal));
            // Taken after the damage, so the comparison at the end covers the broken file as well
            // as the good ones.
            var before = Directory.GetFiles(folder).ToDictionary(f => f, File.ReadAllBytes);

            using var host = new HeadlessHost();
            var session = EditorSession.Open(folder);
            Assert.Contains("could not be read", session.Message);
            host.Scene(EditorScene.Editor, () => EditorScene.Build(session));
            SceneManager.LoadScene(0);
            host.Step();
            // Gives the session an edit worth saving. The save then waives the validator's
            // objections, which leaves the failed read as the reason the message must give.
            session.Document.AddNode(Vector2.Zero, Node.Type.Depot);
            var (saved, message) = session.Save(despiteProblems: true);

            Assert.False(saved);
            Assert.StartsWith($"Not saved: the level files in {folder} could not be read", message);
            foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
        }
        finally
        {
            Directory.Delete(parent, recursive: true);
        }
    }

    [Fact]
    public void The_editor_tells_whether_the_folder_holds_the_level_as_it_is()
    {
        using var e = new EditorDriver(copyOf: "meadow", name: "meadow");
        Assert.True(e.Session.IsSaved);
        e.Drag(e.Nodes[3].Position, e.Nodes[3].Position + new Vector2(0, 1));
        Assert.False(e.Session.IsSaved);
        Assert.Contains("changes not saved", e.Editor.status!.Text);
        e.Ctrl(Key.S);
        Assert.True(e.Session.IsSaved);
        Assert.DoesNotContain("changes not saved", e.Editor.status!.Text);
        // The undo returns to the level before the drag, but the folder now holds the dragged one.
        // Going back past a save therefore counts as a change too.
        e.Ctrl(Key.Z);
        Assert.False(e.Session.IsSaved);

        // A level not copied from anywhere has no files yet, so it is unsaved even without an
        // edit.
        using var fresh = new EditorDriver();
        Assert.False(fresh.Session.IsSaved);
    }

    [Fact]
    public void A_level_the_validator_rejects_is_saved_only_after_asking()
    {
        using var e = new EditorDriver();
        e.Press(Key.N);
        e.Click(new Vector2(0, 0));
        e.Ctrl(Key.S);
        Assert.StartsWith("The game would refuse this level: ", e.Session.Message);
        Assert.Contains("Enter saves, Escape cancels", e.Session.Message);
        // The question comes before anything touches the disk: not even the folder exists until
        // Enter is pressed.
        Assert.False(Directory.Exists(e.Folder));
        e.Press(Key.Escape);
        Assert.Equal("Not saved.", e.Session.Message);
        Assert.False(Directory.Exists(e.Folder));

        // Escape dropped the earlier question, so the save has to be asked for again before Enter
        // can confirm it.
        e.Ctrl(Key.S);
        e.Press(Key.Enter);
        Assert.StartsWith("Saved to", e.Session.Message);
        Assert.Single(Game.Level.Load(e.Folder)!.Nodes.dataNode);
    }

    [Fact]
    public void Saving_writes_only_the_three_files_of_the_folder_and_a_name_that_leaves_it_is_refused()
    {
        using var e = new EditorDriver();
        e.Press(Key.N);
        e.Click(new Vector2(0, 0));
        e.Press(Key.Enter);
        // A lone node is a level the validator rejects, so without this argument the save would
        // not go through.
        var (saved, _) = e.Session.Save(despiteProblems: true);
        Assert.True(saved);
        // Looks beside the folder as well as inside it. Listing all entries rather than known
        // names also exposes temporary files left behind.
        Assert.Equal([e.Folder], Directory.GetFileSystemEntries(e.Parent));
        Assert.Equal(["level.json", "nodes.json", "paths.json"], Directory.GetFileSystemEntries(e.Folder).Select(System.IO.Path.GetFileName).Order());

        // Read as a path, this name would point into the parent folder, which is why the parent is
        // listed again after the refusal.
        e.Doc.File.nodesFile = "../nodes";
        (saved, var message) = e.Session.Save(despiteProblems: true);
        Assert.False(saved);
        Assert.Contains("must be plain names", message);
        Assert.Equal([e.Folder], Directory.GetFileSystemEntries(e.Parent));
    }

    [SkippableFact]
    public void A_folder_that_cannot_be_written_gets_a_clear_message_and_keeps_its_files()
    {
        using var e = new EditorDriver(copyOf: "meadow", name: "meadow");
        var before = Directory.GetFiles(e.Folder).ToDictionary(f => f, File.ReadAllBytes);
        e.Drag(e.Nodes[3].Position, e.Nodes[3].Position + new Vector2(0, 1));
        // Makes sure there is a step to undo before the failed save; otherwise the same check at
        // the end would prove nothing.
        Assert.True(e.Session.History.CanUndo);
        Skip.IfNot(MakeUnwritable(e.Folder), "No way to make a folder unwritable here");
        try
        {
            e.Ctrl(Key.S);
            // The first key press may only have raised the validator's question, and Enter answers
            // it. Enter is also pressed if the save has already failed, and the message must still
            // report that failure.
            if (!e.Session.Message.StartsWith("Saved", StringComparison.Ordinal)) e.Press(Key.Enter);
            Assert.StartsWith($"Not saved: {e.Folder} cannot be written", e.Session.Message);
            Assert.EndsWith("The files there are unchanged.", e.Session.Message);
        }
        finally
        {
            // Runs even when an assertion fails, because the contents of a folder left immutable
            // could not be deleted afterwards.
            MakeWritable(e.Folder);
        }
        // Comparing the names catches added or missing files, which the byte comparison below
        // would not show clearly.
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(e.Folder).Order());
        foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
        // The edit is still there to be saved elsewhere or later.
        Assert.True(e.Session.History.CanUndo);
    }

    /// <summary>Read-only rights stop most users; the super-user needs the immutable flag. False when neither holds.</summary>
    private static bool MakeUnwritable(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        // Without the write right, entries can still be listed and read, but not created, renamed
        // or removed.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (!CanWrite(folder)) return true;
        Run("chattr", "+i", folder);
        // Probes again because Run reports nothing: chattr may be missing, or the file system may
        // not support the flag.
        return !CanWrite(folder);
    }

    /// <summary>
    /// Undoes both measures, the flag first, since an immutable folder refuses a change of rights.
    /// Clearing a flag that was not set does no harm.
    /// </summary>
    private static void MakeWritable(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        Run("chattr", "-i", folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Finds out by writing and deleting a small file, because mode bits say nothing about a
    /// super-user. A successful probe leaves no entry behind, so later listings are not disturbed.
    /// </summary>
    private static bool CanWrite(string folder)
    {
        var probe = System.IO.Path.Combine(folder, ".probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Waits at most five seconds and ignores the exit code, so a caller that needs to know the
    /// outcome must check the folder itself.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true });
            p?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Not installed: the folder stays as it was.
        }
    }
}
