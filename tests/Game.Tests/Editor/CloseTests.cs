/*
 * Checks what happens when the editor's window is asked to close, and how the recovery copy of
 * unsaved edits is made, offered and removed. The tests edit a copy of a level by dragging nodes,
 * call CloseWindow, where true means it may close and false that a question is asked instead, and
 * then answer by key or click. Results are read from disk through Files, for exact bytes, and
 * FolderLevel, for content without saving times. One test opens several drivers in turn on the
 * same parent folder, and each step there depends on what the previous driver left behind.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Editor;

/// <summary>Closing the editor's window with unsaved changes, and the copy of them kept beside the folder.</summary>
public class CloseTests
{
    /// <summary>
    /// Moves a node by an offset from where it stands now, so successive moves add up and an
    /// opposite one cancels the first.
    /// </summary>
    private static void Move(EditorDriver e, int node, Vector2 by) => e.Drag(e.Nodes[node].Position, e.Nodes[node].Position + by);

    /// <summary>
    /// Keeps the raw bytes under each full path, so even a rewrite with the same level but another
    /// saving time would show.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string folder) => Directory.GetFiles(folder).ToDictionary(f => f, File.ReadAllBytes);

    private static LevelSnapshot FolderLevel(string folder) => EditorDriver.Timeless(Game.Level.Load(folder)!);

    [Fact]
    public void A_level_without_unsaved_changes_closes_at_once()
    {
        using var e = new EditorDriver(copyOf: "meadow", name: "meadow");
        Assert.True(e.Host.CloseWindow());
        Move(e, 3, new Vector2(0, 1));
        e.Ctrl(Key.S);
        Assert.True(e.Host.CloseWindow());
        // Moved and moved back: the same level as the folder holds.
        Move(e, 3, new Vector2(1, 0));
        // Being saved is therefore judged by comparing content, not by whether any edit was made.
        Move(e, 3, new Vector2(-1, 0));
        Assert.True(e.Host.CloseWindow());
    }

    [Fact]
    public void Closing_with_unsaved_changes_asks_in_pictures_and_words_and_stay_keeps_editing()
    {
        using var e = new EditorDriver(copyOf: "meadow", name: "meadow");
        var before = Files(e.Folder);
        Move(e, 3, new Vector2(0, 1));

        Assert.False(e.Host.CloseWindow());
        // The question is looked at one frame after the refused close.
        e.Host.Step();
        var question = e.Editor.question!;
        Assert.True(question.IsOpen);
        Assert.Contains("not saved", question.title!.Text);
        Assert.Equal(["Save", "Discard", "Stay"], question.Answers.Select(a => a.Name));
        foreach (var button in question.Buttons)
        {
            var picture = button.GameObject.GetComponent<UIImage>()!;
            Assert.NotNull(picture.Texture);
            var rect = button.ScreenRect;
            // In a screen rectangle Z is the width and W the height, so X + Z and Y + W are the
            // far edges.
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Z <= Screen.Width && rect.Y + rect.W <= Screen.Height, $"{button.Name} at {rect}");
        }
        var words = new List<UIText>();
        question.panel!.GetComponentsInChildren(words);
        Assert.Contains(words, w => w.Text.StartsWith("Save and close", StringComparison.Ordinal));
        Assert.Contains(words, w => w.Text.StartsWith("Close without saving", StringComparison.Ordinal));
        Assert.Contains(words, w => w.Text.StartsWith("Keep editing", StringComparison.Ordinal));

        // While it asks, the map takes no edits.
        var node = e.Nodes[5].Position;
        e.Drag(node, node + new Vector2(2, 0));
        Assert.Equal(node, e.Nodes[5].Position);

        // Escape gives the answer Stay: nothing quits, the edits remain unsaved and the files keep
        // their bytes.
        e.Press(Key.Escape);
        Assert.False(question.IsOpen);
        Assert.False(e.Host.World.QuitRequested);
        Assert.False(e.Session.IsSaved);
        foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
        // The same node that ignored the drag now moves, which shows that input reaches the map
        // again.
        Move(e, 5, new Vector2(1, 0));
        Assert.NotEqual(node, e.Nodes[5].Position);
    }

    [Fact]
    public void Save_saves_and_closes_and_discard_closes_leaving_the_folder_and_no_copy()
    {
        using (var e = new EditorDriver(copyOf: "meadow", name: "meadow"))
        {
            Move(e, 3, new Vector2(0, 1));
            var edited = EditorDriver.Timeless(e.Session.Level());
            Assert.False(e.Host.CloseWindow());
            e.Host.Step();
            // A click on the picture answers as its key does.
            var save = e.Editor.question!.Buttons[0];
            var rect = save.ScreenRect;
            // Aims at the middle of the button, turning its distance from the top into the mouse's
            // distance from the bottom.
            e.Host.MoveMouse(new Vector2(rect.X + rect.Z / 2, Screen.Height - (rect.Y + rect.W / 2)));
            e.Host.Click();
            Assert.True(e.Host.World.QuitRequested);
            Assert.Equal(edited, FolderLevel(e.Folder));
            Assert.False(Directory.Exists(e.Session.RecoveryFolder));
        }

        // With no parent given, this driver gets a new temporary folder and a clean copy,
        // untouched by the save above.
        using (var e = new EditorDriver(copyOf: "meadow", name: "meadow"))
        {
            var before = Files(e.Folder);
            Move(e, 3, new Vector2(0, 1));
            // The copy exists as soon as the edit is made, before any attempt to close.
            Assert.True(Directory.Exists(e.Session.RecoveryFolder));
            Assert.False(e.Host.CloseWindow());
            e.Press(Key.D);
            Assert.True(e.Host.World.QuitRequested);
            foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
            Assert.False(Directory.Exists(e.Session.RecoveryFolder));
        }
    }

    [Fact]
    public void Closing_while_the_level_is_played_goes_back_to_the_editor_and_asks_there()
    {
        using var e = new EditorDriver(copyOf: "meadow", name: "meadow");
        Move(e, 7, new Vector2(0.5f, 0.5f));
        e.PressPlay();
        Assert.False(e.Host.CloseWindow());
        // The steps give the scene time to change from play back to the editor before the question
        // is looked for.
        e.Host.Step(2);
        Assert.Equal(EditorScene.Editor, SceneManager.ActiveScene.Name);
        Assert.True(e.Editor.question!.IsOpen);
        // Enter answers Save here, as the saved state afterwards confirms.
        e.Press(Key.Enter);
        Assert.True(e.Host.World.QuitRequested);
        Assert.True(e.Session.IsSaved);
        Assert.Empty(e.Host.Problems);
    }

    /// <summary>
    /// Edits, then the editor ends without a word (its host simply goes, as a killed process does): the next opening
    /// of the folder offers the edits, and they come back as one step that undo takes back to the saved level.
    /// </summary>
    [Fact]
    public void Unsaved_changes_are_kept_beside_the_folder_and_offered_on_the_next_opening()
    {
        // The test owns this folder: a driver given a parent leaves it in place on disposal, so
        // the files outlive each driver until the finally block deletes them.
        string parent = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whistlestop-kept-" + Guid.NewGuid().ToString("N"));
        try
        {
            LevelSnapshot saved, edited;
            Vector2 moved;
            using (var e = new EditorDriver(copyOf: "meadow", name: "meadow", parent: parent))
            {
                saved = FolderLevel(e.Folder);
                Move(e, 3, new Vector2(0, 1));
                Move(e, 4, new Vector2(1, 0));
                edited = EditorDriver.Timeless(e.Session.Level());
                moved = e.Nodes[4].Position;
                // The copy holds the state after the second move, so it is brought up to date with
                // later edits and not written just once.
                Assert.Equal(edited, FolderLevel(e.Session.RecoveryFolder));
                // The full listing shows that the copy lies beside the level's folder and that
                // nothing else is left there.
                Assert.Equal([System.IO.Path.Combine(parent, ".meadow.unsaved"), System.IO.Path.Combine(parent, "meadow")], Directory.GetFileSystemEntries(parent).Order());
            }
            Assert.Equal(saved, FolderLevel(System.IO.Path.Combine(parent, "meadow")));

            // No level is copied this time: the driver opens the folder as the previous one left
            // it.
            using (var e = new EditorDriver(name: "meadow", parent: parent))
            {
                var question = e.Editor.question!;
                Assert.True(question.IsOpen);
                Assert.Contains("never saved", question.title!.Text);
                Assert.Equal(["Restore", "Throw away"], question.Answers.Select(a => a.Name));
                // Enter takes the first answer, Restore.
                e.Press(Key.Enter);
                Assert.False(question.IsOpen);
                Assert.Equal(edited, EditorDriver.Timeless(e.Session.Level()));
                Assert.Equal(moved, e.Nodes[4].Position);
                Assert.False(e.Session.IsSaved);
                // A single undo has to take back both moves made in the earlier session.
                e.Ctrl(Key.Z);
                Assert.Equal(saved, EditorDriver.Timeless(e.Session.Level()));
                // Back at the saved level there is nothing to keep; redo brings the changes and their copy back.
                Assert.False(Directory.Exists(e.Session.RecoveryFolder));
                e.Ctrl(Key.Y);
                // This driver also ends with unsaved changes, and the copy it leaves is what the
                // next opening asks about.
                Assert.Equal(edited, FolderLevel(e.Session.RecoveryFolder));
            }

            using (var e = new EditorDriver(name: "meadow", parent: parent))
            {
                Assert.True(e.Editor.question!.IsOpen);
                // D throws the copy away, so the level shown is the saved one and the window can
                // close without a question.
                e.Press(Key.D);
                Assert.Equal(saved, EditorDriver.Timeless(e.Session.Level()));
                Assert.False(Directory.Exists(e.Session.RecoveryFolder));
                Assert.True(e.Host.CloseWindow());
            }

            using (var e = new EditorDriver(name: "meadow", parent: parent))
                Assert.False(e.Editor.question!.IsOpen);
        }
        finally
        {
            Directory.Delete(parent, recursive: true);
        }
    }

    [Fact]
    public void A_new_level_keeps_its_unsaved_changes_too_and_an_untouched_one_leaves_nothing()
    {
        using var e = new EditorDriver();
        Assert.True(e.Host.CloseWindow());
        e.Press(Key.N);
        e.Click(new Vector2(0, 0));
        // The copy loads as a level of its own although the level's folder has never been created.
        Assert.Single(Game.Level.Load(e.Session.RecoveryFolder)!.Nodes.dataNode);
        Assert.False(Directory.Exists(e.Folder));
        Assert.False(e.Host.CloseWindow());
    }
}
