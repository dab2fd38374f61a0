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

    /// <summary>
    /// The level's pictures and sounds, and those of the aids, the timer and the pause, are loaded during the fade,
    /// a few a frame: neither the frame that builds the scene nor the one that adds the aids loads one.
    /// </summary>
    [Theory]
    [InlineData("meadow")]
    [InlineData("harbour")]
    [InlineData("snow")]
    public void The_fade_loads_every_picture_and_sound_the_scene_s_build_frames_need(string name)
    {
        // What the fade loads is checked here, not how quickly: with the frame's usual 2 ms a loaded machine loads
        // one item a frame and the fade can end before the last.
        var budget = Director.PrefetchBudget;
        Director.PrefetchBudget = TimeSpan.FromMilliseconds(200);
        try
        {
            FadeLoadsEverything(name);
        }
        finally
        {
            Director.PrefetchBudget = budget;
        }
    }

    private static void FadeLoadsEverything(string name)
    {
        using var host = Open();
        var assets = host.World.AssetCache;
        string[] pictures = [], sounds = [];
        var newInBuild = new List<string>();
        long built = -1;
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.Name == Scenes.Game) built = Time.FrameCount;
        };
        host.MoveMouseToWorld(WorldOf(CardOf(name)));
        host.Click();
        // Until the aids are in, the frame after the build: what each frame loaded that the one before had not.
        Assert.True(host.StepUntil(() =>
        {
            if (built > 0)
                newInBuild.AddRange([.. assets.TextureNames.Except(pictures), .. assets.ClipNames.Except(sounds)]);
            (pictures, sounds) = (assets.TextureNames.ToArray(), assets.ClipNames.ToArray());
            if (built > 0 && Time.FrameCount > built) return true;
            Thread.Sleep(16);
            return false;
        }, 300));

        Assert.NotNull(Component.FindObjectOfType<Map>()!.Transform.Find("Play aids"));
        Assert.True(newInBuild.Count == 0, string.Join(", ", newInBuild));
        Assert.Contains(GameScene.PlayPictures[0], pictures);
        Assert.Empty(host.Problems.Select(p => p.Text));
    }

    /// <summary>
    /// Both fades on the way into play hide the whole screen exactly while they are wholly black: the home scene's
    /// wait before the load, and the game scene's frames until its aids are set up. A host paints only the fade
    /// then; from the first frame the fade lets anything through, nothing counts as covered.
    /// </summary>
    [Fact]
    public void The_fades_cover_the_screen_exactly_while_wholly_black()
    {
        using var host = Open();
        host.MoveMouseToWorld(WorldOf(CardOf(LevelChoice.Shipped[0])));
        host.Click();
        var covered = new Dictionary<string, int>();
        var seeThrough = new Dictionary<string, int>();
        Assert.True(host.StepUntil(() =>
        {
            var overlay = Component.FindObjectOfType<Transition>()!.GetComponentInChildren<UIImage>()!;
            var cover = ScreenCover.Find(host.World, Screen.Width, Screen.Height);
            Assert.Equal(overlay.Color.A >= 1f ? overlay : null, cover);
            var count = cover != null ? covered : seeThrough;
            if (cover != null || overlay.Color.A > 0f) count[SceneManager.ActiveScene.Name] = count.GetValueOrDefault(SceneManager.ActiveScene.Name) + 1;
            Thread.Sleep(4);
            return Component.FindObjectOfType<Train>() is { trainMove: true };
        }, 600));

        // The home scene's 0.1 s wait (six frames, the first of them the frame it turned black), and the game
        // scene's build and aids frames.
        Assert.True(covered[Scenes.Home] >= 6, $"{covered[Scenes.Home]} home frames covered");
        Assert.True(covered[Scenes.Game] >= 2, $"{covered[Scenes.Game]} game frames covered");
        // The game scene's fade back (33 steps, the last one clear), and the home scene's to black after the click.
        Assert.Equal(32, seeThrough[Scenes.Game]);
        Assert.True(seeThrough[Scenes.Home] > 10, $"{seeThrough[Scenes.Home]} home frames see through");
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
