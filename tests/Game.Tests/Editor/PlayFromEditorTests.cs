using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Editor;

public class PlayFromEditorTests
{
    [Fact]
    public void F5_plays_the_level_as_edited_and_Escape_comes_back_with_the_edits_and_their_undo()
    {
        using var e = new EditorDriver(copyOf: "meadow", name: "meadow");
        var node = e.Nodes[7].Position;
        e.Drag(node, node + new Vector2(0.5f, 0.5f));
        var edited = LevelSnapshot.Of(e.Session.Level());

        e.Press(Key.F5);
        e.Host.Step();
        Assert.Equal(EditorScene.Play, SceneManager.ActiveScene.Name);
        var train = Component.FindObjectOfType<Train>();
        Assert.NotNull(train);
        Assert.True(train.trainMove);
        var nodes = new List<Node>();
        Component.FindObjectsOfType(nodes);
        var moved = nodes.Single(n => n.Id == 7);
        Assert.Equal(node + new Vector2(0.5f, 0.5f), moved.Position, new Near());

        e.Press(Key.Escape);
        e.Host.Step();
        Assert.Equal(EditorScene.Editor, SceneManager.ActiveScene.Name);
        Assert.Equal(edited, LevelSnapshot.Of(e.Session.Level()));
        e.Ctrl(Key.Z);
        Assert.Equal(node, e.Nodes[7].Position);
        Assert.Empty(e.Host.Problems);
    }

    [Fact]
    public void F5_on_a_level_with_problems_stays_in_the_editor_and_says_why()
    {
        using var e = new EditorDriver();
        e.Press(Key.F5);
        e.Host.Step();
        Assert.Equal(EditorScene.Editor, SceneManager.ActiveScene.Name);
        Assert.StartsWith("The game cannot start on this level yet", e.Session.Message);
    }

    private sealed class Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        public int GetHashCode(Vector2 v) => 0;
    }
}
