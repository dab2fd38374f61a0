using Brimvale;
using Game;
using Whistlestop.Engine;
using static Whistlestop.GameTests.Flow.HomeStart;

namespace Whistlestop.GameTests.Flow;

/// <summary>
/// The press of play reads, checks and lays out the level while the home scene fades, so the frame that builds the
/// game scene only makes objects. Work is counted by the track picture's own measures (curve samples covered and
/// quad pairs compared), which count on the thread that does the work.
/// </summary>
public class LevelStartTests
{
    private static (long Covers, long Pairs) Work() => (TrackPicture.CoverSamples, MergedTracks.PairsTried);

    [Theory]
    [InlineData("meadow")]
    [InlineData("harbour")]
    [InlineData("snow")]
    public void The_build_frame_lays_no_track_and_the_tracks_match_a_build_on_the_spot(string name)
    {
        List<Vector2Key> onTheSpot;
        using (var reference = new HeadlessHost())
        {
            reference.Scene(Scenes.Game, () => LevelBuilder.Build(Level.FolderOf(name)));
            SceneManager.LoadScene(0);
            reference.Step();
            onTheSpot = TrackVertices();
        }

        using var host = Open();
        var before = Work();
        (long Covers, long Pairs)? inBuildFrame = null;
        long buildFrame = -1;
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.Name != Scenes.Game) return;
            buildFrame = Time.FrameCount;
            var now = Work();
            inBuildFrame = (now.Covers - before.Covers, now.Pairs - before.Pairs);
        };
        host.MoveMouseToWorld(WorldOf(CardOf(name)));
        host.Click();
        // Every frame of the fade: what the main thread has counted up to the frame that builds the scene. Each
        // takes a display frame's time, as it does in a window, so the worker has the fade's time it has there.
        Assert.True(host.StepUntil(() =>
        {
            if (SceneManager.ActiveScene.Name == Scenes.Game) return true;
            Thread.Sleep(16);
            before = Work();
            return SceneManager.ActiveScene.Name == Scenes.Game;
        }, 120));

        Assert.True(buildFrame > 0);
        Assert.Equal((0L, 0L), inBuildFrame);
        var built = TrackVertices();
        Assert.NotEmpty(built);
        Assert.Equal(onTheSpot, built);
        Assert.Empty(host.Problems.Select(p => p.Text));
    }

    [Fact]
    public void A_level_chosen_after_the_press_is_built_on_the_spot()
    {
        using var host = Open();
        host.MoveMouseToWorld(WorldOf(CardOf(LevelChoice.Shipped[0])));
        host.Click();
        host.Step();
        // Another level than the one read ahead: the director's read is not used for it.
        string other = LevelChoice.Shipped[^1];
        LevelChoice.Current = other;
        var before = Work();
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == Scenes.Game, 120));

        Assert.NotNull(Component.FindObjectOfType<Train>());
        Assert.NotEmpty(TrackVertices());
        Assert.True(Work().Pairs > before.Pairs);
        Assert.Empty(host.Problems.Select(p => p.Text));
    }

    [Fact]
    public void A_level_that_breaks_a_rule_read_ahead_is_reported_once_and_not_built()
    {
        using var host = Open();
        var prepared = PreparedLevel.Start(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whistlestop-no-level-" + Guid.NewGuid().ToString("N")));
        Assert.Null(LevelBuilder.Build(prepared, VoiceLanguage.English));
        Assert.Single(host.Problems);
    }

    /// <summary>
    /// The frame that builds the scene makes the level alone; the aids, the celebration, the timer and the pause come
    /// the next frame, the fade still wholly black over both, drawn below the fade and the timer below the corner
    /// buttons as before; the fade begins after that and the train goes when it is over.
    /// </summary>
    [Fact]
    public void The_aids_come_the_frame_after_the_level_under_the_black_fade_and_play_goes_on_as_before()
    {
        using var host = Open();
        host.MoveMouseToWorld(WorldOf(CardOf(LevelChoice.Shipped[0])));
        host.Click();
        Assert.True(host.StepUntil(() =>
        {
            if (SceneManager.ActiveScene.Name == Scenes.Game) return true;
            Thread.Sleep(16);
            return false;
        }, 300));
        static float Fade() => Component.FindObjectOfType<Transition>()!.GetComponentInChildren<UIImage>()!.Color.A;
        static Transform? PlayAidsObject() => Component.FindObjectOfType<Map>()!.Transform.Find("Play aids");
        static bool Aids() => PlayAidsObject() != null || Component.FindObjectOfType<PlayTimer>() != null
            || Component.FindObjectOfType<GamePause>() != null || Component.FindObjectOfType<Celebration>() != null;

        Assert.NotNull(Component.FindObjectOfType<Train>());
        Assert.False(Aids());
        Assert.Equal(1f, Fade());

        host.Step();
        Assert.NotNull(PlayAidsObject());
        var timer = Component.FindObjectOfType<PlayTimer>()!;
        var pause = Component.FindObjectOfType<GamePause>()!;
        Assert.NotNull(Component.FindObjectOfType<Celebration>());
        Assert.Equal(1f, Fade());
        int Root(Component c) => c.Transform.GetSiblingIndex();
        var fade = Component.FindObjectOfType<Transition>()!;
        var home = Component.FindObjectOfType<WayHome>()!;
        Assert.True(Root(timer) < Root(home) && Root(home) < Root(pause) && Root(pause) < Root(fade),
            $"roots: timer {Root(timer)}, home button {Root(home)}, pause {Root(pause)}, fade {Root(fade)}");

        var train = Component.FindObjectOfType<Train>()!;
        Assert.False(train.trainMove);
        // The fade's first step comes the frame after, once the aids are set up.
        host.Step();
        Assert.True(Fade() < 1f);
        Assert.True(host.StepUntil(() => train.trainMove, 60 * 5));
        Assert.Equal(0f, Fade());
        Assert.Empty(host.Problems.Select(p => p.Text));
    }

    private static LevelCard CardOf(string level)
    {
        var cards = new List<LevelCard>();
        Component.FindObjectsOfType(cards);
        return cards.Single(c => c.level == level);
    }

    private readonly record struct Vector2Key(float X, float Y);

    private static List<Vector2Key> TrackVertices()
    {
        var meshes = new List<MeshRenderer>();
        Component.FindObjectsOfType(meshes);
        return meshes.Where(m => m.Name.StartsWith("Tracks", StringComparison.Ordinal))
            .OrderBy(m => m.Name, StringComparer.Ordinal)
            .SelectMany(m => m.Mesh!.Vertices.Select(v => new Vector2Key(v.X, v.Y))).ToList();
    }
}
