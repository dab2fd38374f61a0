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

        e.PressPlay();
        // The editor's last picture is held while the scene is built under it; the train sets off as it goes.
        e.Host.StepUntil(() => Component.FindObjectOfType<HeldPicture>() == null, HeldPicture.Frames);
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
        // The new level is still empty, which is enough to be refused.
        e.Press(Key.F5);
        e.Host.Step();
        Assert.Equal(EditorScene.Editor, SceneManager.ActiveScene.Name);
        Assert.StartsWith("The game cannot start on this level yet", e.Session.Message);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.4f)]
    public void The_first_frame_of_the_played_level_looks_at_the_train_on_its_track(float zoom)
    {
        // The editor first shows the whole map, far wider than the game's view; zoomed in, narrower.
        using var e = new EditorDriver(copyOf: "meadow", name: "meadow");
        Camera.Main!.OrthographicSize *= zoom;
        e.Host.Step();
        // The frame that builds the scene is the first one drawn.
        e.PressPlay();

        var camera = Camera.Main!;
        var centre = new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y);
        var half = new Vector2(camera.OrthographicSize * camera.Aspect, camera.OrthographicSize);
        bool Shown(Vector2 p) => MathF.Abs(p.X - centre.X) < half.X && MathF.Abs(p.Y - centre.Y) < half.Y;
        var train = Component.FindObjectOfType<Train>()!;
        var locomotive = train.Locomotive.Transform.Position;
        Assert.True(Shown(new Vector2(locomotive.X, locomotive.Y)), $"the locomotive at {locomotive} is outside the view round {centre}");
        var tracks = new List<PathBuilder>();
        Component.FindObjectsOfType(tracks);
        int shownPoints = tracks.Sum(t => t.path.CalculateEvenlySpacedPoints(0.5f).Count(p => Shown(new Vector2(t.Transform.TransformPoint(new Vector3(p, 0)).X, t.Transform.TransformPoint(new Vector3(p, 0)).Y))));
        Assert.True(shownPoints > 8, $"only {shownPoints} track points lie in the first frame's view");
        Assert.Equal(1f, SafeFrame.SI!.ScaleRatio, 3);
        Assert.Empty(e.Host.Problems);
    }

    /// <summary>
    /// F5 checks the edited level and lays its tracks on a worker while the editor goes on drawing; the frame that
    /// builds the played scene lays none on the main thread (the track picture's measures count per thread), and
    /// the tracks are those of the same level built on the spot.
    /// </summary>
    [Fact]
    public void F5_lays_the_tracks_on_a_worker_and_the_build_frame_lays_none()
    {
        Level captured;
        List<(float X, float Y)> played;
        using (var e = new EditorDriver(copyOf: "meadow", name: "meadow"))
        {
            var node = e.Nodes[7].Position;
            e.Drag(node, node + new Vector2(0.5f, 0.5f));
            static (long, long) Work() => (TrackPicture.CoverSamples, MergedTracks.PairsTried);
            var before = Work();
            (long, long)? inBuildFrame = null;
            SceneManager.SceneLoaded += scene =>
            {
                if (scene.Name != EditorScene.Play) return;
                var now = Work();
                inBuildFrame = (now.Item1 - before.Item1, now.Item2 - before.Item2);
            };
            e.Press(Key.F5);
            Assert.True(e.Host.StepUntil(() =>
            {
                if (SceneManager.ActiveScene.Name == EditorScene.Play) return true;
                Thread.Sleep(16);
                before = Work();
                return SceneManager.ActiveScene.Name == EditorScene.Play;
            }, 600));
            Assert.Equal((0L, 0L), inBuildFrame);
            captured = e.Session.Captured();
            played = TrackVertices();
            Assert.NotEmpty(played);
            Assert.NotNull(Component.FindObjectOfType<Train>());
            Assert.Empty(e.Host.Problems);
        }
        using var reference = new HeadlessHost();
        reference.Scene(Scenes.Game, () => LevelBuilder.Build(captured, VoiceLanguage.Current));
        SceneManager.LoadScene(0);
        reference.Step();
        Assert.Equal(played, TrackVertices());
    }

    [Fact]
    public void F5_loads_the_played_level_s_pictures_and_sounds_first_so_its_build_frame_loads_none()
    {
        using var e = new EditorDriver(copyOf: "meadow", name: "meadow");
        var assets = e.Host.World.AssetCache;
        string[] pictures = [], sounds = [];
        List<string>? newInBuild = null;
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.Name != EditorScene.Play) return;
            newInBuild = [.. assets.TextureNames.Except(pictures), .. assets.ClipNames.Except(sounds)];
        };
        e.Press(Key.F5);
        Assert.True(e.Host.StepUntil(() =>
        {
            if (SceneManager.ActiveScene.Name == EditorScene.Play) return true;
            Thread.Sleep(16);
            (pictures, sounds) = (assets.TextureNames.ToArray(), assets.ClipNames.ToArray());
            return false;
        }, 600));

        Assert.NotNull(newInBuild);
        Assert.True(newInBuild.Count == 0, string.Join(", ", newInBuild));
        // The wait loaded them: the editor itself shows neither the cargo's pictures nor any sound.
        var level = e.Session.Captured();
        Assert.Subset(pictures.ToHashSet(), PreparedLevel.PicturesOf(level).ToHashSet());
        Assert.Subset(sounds.ToHashSet(), LevelBuilder.SoundsOf(level, VoiceLanguage.Current).ToHashSet());
        Assert.NotNull(Component.FindObjectOfType<Train>());
        Assert.Empty(e.Host.Problems);
    }

    /// <summary>
    /// F5 holds the editor's last picture over the screen while the played scene is built under it: the level's
    /// objects in the first frame, the aids in the next, the world standing still until the picture goes, a
    /// few frames on. What stands then is what the scene built in one frame holds, and the game plays.
    /// </summary>
    [Fact]
    public void F5_builds_the_played_scene_under_the_editor_s_last_picture_and_then_drops_it()
    {
        List<string> direct;
        using (var reference = new EditorDriver(copyOf: "meadow", name: "meadow"))
        {
            // Loaded without F5 there is no picture to hold: the scene is built in one frame and the train goes in it.
            SceneManager.LoadScene(EditorScene.Play);
            reference.Host.Step(1 + Running);
            Assert.Null(Component.FindObjectOfType<HeldPicture>());
            direct = Objects();
        }

        using var e = new EditorDriver(copyOf: "meadow", name: "meadow");
        e.PressPlay();
        var world = e.Host.World;
        var held = Component.FindObjectOfType<HeldPicture>();
        Assert.NotNull(held);
        var cover = ScreenCover.Find(world, world.ScreenWidth, world.ScreenHeight);
        Assert.NotNull(cover);
        Assert.Equal("screen", cover.Texture!.Path);
        Assert.Equal((world.ScreenWidth, world.ScreenHeight), (cover.Texture.Width, cover.Texture.Height));
        // The build frame makes the level alone; the train waits for the picture to go.
        Assert.DoesNotContain(Objects(), o => o.Contains("/Play aids ", StringComparison.Ordinal));
        var train = Component.FindObjectOfType<Train>()!;
        int frames = 0;
        var started = new List<int>();
        while (Component.FindObjectOfType<HeldPicture>() != null && frames < 10)
        {
            Assert.NotNull(ScreenCover.Find(world, world.ScreenWidth, world.ScreenHeight));
            if (train.trainMove) started.Add(frames);
            e.Host.Step();
            frames++;
        }
        Assert.Equal(HeldPicture.Frames, frames);
        Assert.Empty(started);
        Assert.Null(ScreenCover.Find(world, world.ScreenWidth, world.ScreenHeight));
        Assert.True(train.trainMove);
        // The same frames after the train set off in both: the round is dealt as it goes.
        e.Host.Step(Running);
        Assert.Equal(direct, Objects());
        Assert.Contains(direct, o => o.Contains("/Play aids ", StringComparison.Ordinal));
        var from = train.Locomotive.Transform.Position;
        e.Host.Step(30);
        Assert.True(Vector3.Distance(from, train.Locomotive.Transform.Position) > 0.1f, "the train did not move once the picture went");
        Assert.Empty(e.Host.Problems);
    }

    /// <summary>
    /// Escape or F5 in the played level keeps its last picture and holds it while the editor is built under it: the
    /// editor in the first frame, its first check and drawing in the next, its world drawn under the picture in the
    /// third, which then goes. The editor then stands as it did before the game: its level, problems and undo.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.F5)]
    public void Back_to_the_editor_builds_it_under_the_game_s_last_picture_and_then_drops_it(Key key)
    {
        using var e = new EditorDriver(copyOf: "meadow", name: "meadow");
        var node = e.Nodes[7].Position;
        e.Drag(node, node + new Vector2(0.5f, 0.5f));
        var edited = LevelSnapshot.Of(e.Session.Level());
        var problems = e.Editor.Problems.Select(p => p.ToString()).ToList();
        e.PressPlay();
        e.Host.StepUntil(() => Component.FindObjectOfType<HeldPicture>() == null, HeldPicture.Frames);
        Assert.Null(Component.FindObjectOfType<HeldPicture>());

        // The frame the key is seen in is still the game's, and its picture is the one kept.
        e.Press(key);
        Assert.Equal(EditorScene.Play, SceneManager.ActiveScene.Name);
        Assert.NotNull(e.Session.HeldPicture);
        var world = e.Host.World;
        int frames = 0;
        while (frames < 10)
        {
            e.Host.Step();
            if (Component.FindObjectOfType<HeldPicture>() == null) break;
            Assert.Equal(EditorScene.Editor, SceneManager.ActiveScene.Name);
            var cover = ScreenCover.Find(world, world.ScreenWidth, world.ScreenHeight);
            Assert.NotNull(cover);
            Assert.Equal("screen", cover.Texture!.Path);
            // The build frame only builds: the level is checked and its status written from the next.
            Assert.Equal(frames == 0, string.IsNullOrEmpty(e.Editor.status!.Text));
            frames++;
        }
        Assert.Equal(HeldPicture.Frames, frames);
        Assert.Null(ScreenCover.Find(world, world.ScreenWidth, world.ScreenHeight));
        Assert.Null(e.Session.HeldPicture);

        Assert.Equal(edited, LevelSnapshot.Of(e.Session.Level()));
        Assert.Equal(problems, e.Editor.Problems.Select(p => p.ToString()).ToList());
        Assert.Equal(LevelEditor.PickKind.None, e.Editor.Selected.Kind);
        Assert.Equal(node + new Vector2(0.5f, 0.5f), e.Nodes[7].Position, new Near());
        e.Ctrl(Key.Z);
        Assert.Equal(node, e.Nodes[7].Position);
        Assert.Empty(e.Host.Problems);
    }

    private const int Running = 2;

    /// <summary>
    /// Every object of the active scene with its components, by path, each root's in order; the roots by name, as
    /// the aids' roots made a frame later follow the scene's last (the one that goes back to the editor, unseen).
    /// </summary>
    private static List<string> Objects()
    {
        var blocks = new List<List<string>>();
        void Walk(Transform t, string path, List<string> into)
        {
            path += "/" + t.GameObject.Name;
            into.Add(path + " " + string.Join(",", t.GameObject.Components.Select(c => c.GetType().Name)));
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), path, into);
        }
        foreach (var root in SceneManager.ActiveScene.Roots)
        {
            var block = new List<string>();
            Walk(root.Transform, "", block);
            blocks.Add(block);
        }
        return [.. blocks.OrderBy(b => b[0], StringComparer.Ordinal).SelectMany(b => b)];
    }

    private static List<(float X, float Y)> TrackVertices()
    {
        var meshes = new List<MeshRenderer>();
        Component.FindObjectsOfType(meshes);
        return meshes.Where(m => m.Name.StartsWith("Tracks", StringComparison.Ordinal))
            .OrderBy(m => m.Name, StringComparer.Ordinal)
            .SelectMany(m => m.Mesh!.Vertices.Select(v => (v.X, v.Y))).ToList();
    }

    private sealed class Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        public int GetHashCode(Vector2 v) => 0;
    }
}
