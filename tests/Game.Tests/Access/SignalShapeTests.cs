/*
 * Plays a seeded headless game up to a station and checks the cues there by movement and
 * visibility rather than by colour. Range measures how far something moves by stepping the host,
 * so each measurement also advances the game. Clicks on an item, a wagon or a semaphore then
 * change the state, and the cues are read again.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using Whistlestop.GameTests.Flow;
using Whistlestop.GameTests.Play;
using Whistlestop.GameTests.Scenario;
using Semaphore = Game.Semaphore;

namespace Whistlestop.GameTests.Access;

/// <summary>Stop and go, and a wagon that wants cargo, told apart by motion and shape, not by colour alone.</summary>
public class SignalShapeTests
{
    /// <summary>
    /// Samples the value after each step, leaving out the value before the first one. Time is
    /// turned into frames at 60 a second, rounded down: 0.5 seconds gives 30 samples. Under one
    /// frame's worth nothing is stepped, and the least comes back above the most.
    /// </summary>
    private static (float Least, float Most) Range(HeadlessHost host, Func<float> read, float seconds)
    {
        float least = float.MaxValue, most = float.MinValue;
        for (int f = 0; f < (int)(seconds * 60); f++)
        {
            host.Step();
            least = MathF.Min(least, read());
            most = MathF.Max(most, read());
        }
        return (least, most);
    }

    [Fact]
    public void Empty_wagons_at_a_waiting_station_show_a_bobbing_arrow_that_a_loaded_one_lacks_and_glow_only_while_an_item_is_lifted()
    {
        using var host = new HeadlessHost();
        // Seeded before the scene starts, so what it draws from Rng repeats on each run.
        Rng.Seed(12);
        var player = GameSceneFixture.Start(host);
        var marks = Component.FindObjectOfType<WagonMarks>()!;
        host.Step(2);
        Assert.False(marks.ArrowShown(1));
        var station = GameSceneFixture.RunToStation(player);
        host.Step();
        Assert.True(marks.ArrowShown(1) && marks.ArrowShown(2));
        Assert.False(marks.Glows(1) || marks.Glows(2));
        // Found by child order, so the test relies on an arrow staying the first child of the
        // marks.
        var arrow = marks.Transform.GetChild(0);
        var (low, high) = Range(host, () => arrow.Position.Y, WagonMarks.BobSeconds);
        // The height is read in world space, so the bob height is scaled to match. Half of it is
        // enough, since samples once a frame may miss both extremes.
        Assert.True(high - low > WagonMarks.BobHeight * 0.5f * marks.Transform.LossyScale.Y, $"the arrow moved {high - low}");

        var item = MeadowPlayer.ItemAt(station, player.Cargo.CurrentCollectible(station)!);
        host.ClickWorld(HomeStart.WorldOf(item));
        host.Step();
        Assert.True(marks.Glows(1) && marks.Glows(2));
        host.ClickWorld(HomeStart.WorldOf(player.Train.wagons[1]));
        host.Step();
        // Loaded: no arrow and no glow over it; the other still wants.
        Assert.False(marks.ArrowShown(1) || marks.Glows(1));
        Assert.True(marks.ArrowShown(2));
        // Wagon 2 is still empty and keeps its arrow, but its glow ends because the item is no
        // longer lifted.
        Assert.False(marks.Glows(2));
    }

    [Fact]
    public void A_post_at_go_hops_while_a_post_at_stop_stands_still()
    {
        using var host = new HeadlessHost();
        Rng.Seed(12);
        var player = GameSceneFixture.Start(host);
        var posts = Component.FindObjectOfType<SignalPosts>()!;
        GameSceneFixture.RunToStation(player);
        host.Step();
        var semaphore = Assert.Single(MeadowPlayer.Shown<Semaphore>());
        var all2 = new List<Semaphore>();
        Component.FindObjectsOfType(all2);
        // Picks a semaphore whose post is visible but not at go; First throws if the scene has
        // none.
        var stopping = all2.First(s => posts.PostShown(s) && !posts.ShowsGo(s));
        var stopPost = PostOf(stopping);
        var (stopLow, stopHigh) = Range(host, () => stopPost.Transform.Position.Y, 0.5f);
        // Exact equality, so even the slightest movement of a stopped post fails.
        Assert.Equal(stopLow, stopHigh);

        var at = semaphore.Transform.Position;
        host.ClickWorld(new Vector2(at.X, at.Y));
        Assert.True(posts.ShowsGo(semaphore));
        var goPost = PostOf(semaphore);
        var (goLow, goHigh) = Range(host, () => goPost.Transform.LocalPosition.Y, SignalPosts.HopSeconds * 2f);
        Assert.True(goHigh - goLow > SignalPosts.HopHeight * 0.8f, $"the go post moved {goHigh - goLow}");
        host.StepSeconds(SignalPosts.GoSeconds);
        // Once the go time has passed the post must rest exactly on the semaphore's spot. Local
        // positions can be compared because both have the same parent.
        Assert.Equal(semaphore.Transform.LocalPosition, goPost.Transform.LocalPosition);
    }

    /// <summary>
    /// Searches the semaphore's siblings for the name "Post " plus its own, so a semaphore named
    /// "A" is matched by "Post A". The first match wins, so siblings need distinct names.
    /// </summary>
    private static SpriteRenderer PostOf(Semaphore semaphore)
    {
        var parent = semaphore.Transform.Parent!;
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.Name == "Post " + semaphore.GameObject.Name) return parent.GetChild(i).GameObject.GetComponent<SpriteRenderer>()!;
        throw new InvalidOperationException("No post beside the semaphore.");
    }
}
