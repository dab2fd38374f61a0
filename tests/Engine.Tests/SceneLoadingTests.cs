/*
 * Checks that a scene load waits for the next frame, in which the old scene's objects go and the
 * new scene's are set up. Every test gets a fresh host with three scenes, asks for loads by index
 * and steps frames. The probes, the Keeper singleton and the load notice write into one journal,
 * so its lines give the order of the steps and the frame of each. The first step of a host is
 * frame 1.
 */
namespace Whistlestop.Engine.Tests;

public class SceneLoadingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public SceneLoadingTests()
    {
        Probe.Journal.Clear();
        // The index given to LoadScene follows the order of registration: Intro is 0, Home 1, Game
        // 2. Moving one of these calls changes what the tests below load.
        host.Scene("Intro", () =>
        {
            new GameObject("Keeper").AddComponent<Keeper>();
            Probe.On("IntroThing");
        });
        host.Scene("Home", () =>
        {
            new GameObject("Keeper").AddComponent<Keeper>();
            Probe.On("HomeThing");
        });
        host.Scene("Game", () => Probe.On("GameThing"));
        SceneManager.SceneLoaded += s => Probe.Journal.Add($"loaded {s.BuildIndex}:{s.Name}@{Time.FrameCount}");
    }

    public void Dispose() => host.Dispose();

    /// <summary>A singleton as the long-lived objects are written (<see cref="World.KeepUnique"/>): the first survives loads, a later copy removes itself.</summary>
    private sealed class Keeper : Component
    {
        public int Starts { get; private set; }

        protected internal override void Awake()
        {
            // False means another Keeper already holds the place; the line is written in the
            // copy's Awake, so it comes before that copy's OnDestroy.
            if (!World.Current.KeepUnique(this)) Probe.Journal.Add($"{Name} copy leaves@{Time.FrameCount}");
        }

        protected internal override void Start() => Starts++;

        protected internal override void OnDestroy() => Probe.Journal.Add($"{Name}.OnDestroy@{Time.FrameCount}");
    }

    [Fact]
    public void A_load_replaces_the_scene_and_its_notice_follows_the_set_ups_of_the_new_scene()
    {
        SceneManager.LoadScene(0);
        host.Step();
        Probe.Journal.Clear();

        SceneManager.LoadScene(2);
        // Loading waits for the next frame.
        Assert.Equal("Intro", SceneManager.ActiveScene.Name);
        host.Step();

        // Intro's Keeper has no OnDestroy line here because it outlives the load.
        Assert.Equal(["IntroThing.OnDestroy@2", "GameThing.Awake@2", "loaded 2:Game@2", "GameThing.Start@2", "GameThing.Update@2"], Probe.Journal);
        Assert.Equal((2, "Game"), (SceneManager.ActiveScene.BuildIndex, SceneManager.ActiveScene.Name));
        Assert.Equal(["GameThing"], SceneManager.ActiveScene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void A_survivor_lives_on_across_loads_and_a_second_copy_destroys_itself_at_creation()
    {
        SceneManager.LoadScene(0);
        host.Step();
        var original = World.Current.Unique<Keeper>()!;

        SceneManager.LoadScene(1);
        host.Step();
        SceneManager.LoadScene(2);
        host.Step();
        // Home is loaded in frames 2 and 4, and each time its builder makes a new Keeper that
        // finds the original in place; Game, in frame 3, makes none. Hence two pairs of lines
        // below, at 2 and 4.
        SceneManager.LoadScene(1);
        host.Step(2);

        Assert.Same(original, World.Current.Unique<Keeper>());
        Assert.False(original.GameObject.IsDestroyed);
        Assert.Equal(1, original.Starts);
        Assert.Equal(["Keeper copy leaves@2", "Keeper.OnDestroy@2", "Keeper copy leaves@4", "Keeper.OnDestroy@4"],
            Probe.Journal.Where(j => j.StartsWith("Keeper", StringComparison.Ordinal)));
        var all = new List<Keeper>();
        Component.FindObjectsOfType(all);
        Assert.Same(original, Assert.Single(all));
        Assert.Same(World.Current.Scenes.Persistent, original.GameObject.Scene);
    }

    /// <summary>
    /// With scenes 0 to 2 registered, 3 is the first index past the end.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_scene_index_that_does_not_exist_gives_one_error_line_and_changes_nothing(int index)
    {
        SceneManager.LoadScene(1);
        host.Step();
        Probe.Journal.Clear();

        SceneManager.LoadScene(index);
        host.Step();

        // The update alone shows that the old scene ran on: a load would have added OnDestroy,
        // Awake and "loaded" lines.
        Assert.Equal(["HomeThing.Update@2"], Probe.Journal);
        Assert.Equal((1, "Home"), (SceneManager.ActiveScene.BuildIndex, SceneManager.ActiveScene.Name));
        var line = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(index.ToString(System.Globalization.CultureInfo.InvariantCulture), line.Text);
    }
}
