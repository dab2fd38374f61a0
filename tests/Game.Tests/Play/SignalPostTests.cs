/*
 * Plays the game scene to a station and checks what happens there and just after the train leaves.
 * The first test follows a semaphore and its post: the semaphore waits and pulses, a click sends
 * the train off and puts the post at go, and after GoSeconds the post is back at red. The second
 * loads an item into a wagon, starts the train the same way and looks at the item's picture in
 * every frame of the ride. Both seed the random numbers before the scene starts.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using Whistlestop.GameTests.Scenario;
using Semaphore = Game.Semaphore;

namespace Whistlestop.GameTests.Play;

public class SignalPostTests
{
    [Fact]
    public void A_waiting_semaphore_says_stop_and_pulses_and_its_post_turns_to_go_with_a_click_as_the_train_leaves()
    {
        using var host = new HeadlessHost();
        Rng.Seed(12);
        var player = GameSceneFixture.Start(host);
        var posts = Component.FindObjectOfType<SignalPosts>()!;
        GameSceneFixture.RunToStation(player);
        host.Step();
        var semaphore = Assert.Single(MeadowPlayer.Shown<Semaphore>());
        Assert.Same(posts.stop, semaphore.GetComponent<SpriteRenderer>()!.Texture);
        Assert.False(posts.PostShown(semaphore));
        // The station's other exit shows nothing that looks tappable: only the semaphore that answers stands there.
        var all = new List<Semaphore>();
        Component.FindObjectsOfType(all);
        // Semaphores of one station share a parent, which is how its other exit is found; Single
        // also demands that there be exactly one.
        var other = all.Single(s => s != semaphore && s.Transform.Parent == semaphore.Transform.Parent);
        Assert.False(other.IsShown);
        Assert.False(posts.PostShown(other));
        // Posts of the other stations still stand at red.
        Assert.Contains(all, s => s.Transform.Parent != semaphore.Transform.Parent && posts.PostShown(s));
        // Each starts at the far end of the range, so the first frame sets both.
        float least = float.MaxValue, most = 0f;
        for (int f = 0; f < (int)(SignalPosts.PulseSeconds * 60); f++)
        {
            host.Step();
            least = MathF.Min(least, semaphore.Transform.LocalScale.X);
            most = MathF.Max(most, semaphore.Transform.LocalScale.X);
        }
        // Scales are read once a frame and may miss the very peak, so four fifths of the growth is
        // enough: a growth of 0.1 would need a spread above 0.08.
        Assert.True(most - least > SignalPosts.PulseGrowth * 0.8f, $"{least} .. {most}");

        // Counted beforehand, because only the one sound added by this click matters.
        int clicks = host.Audio.Calls.Count(c => c.Kind == AudioCallKind.OneShot && c.Clip == "click");
        var at = semaphore.Transform.Position;
        host.ClickWorld(new Vector2(at.X, at.Y));
        Assert.True(player.Train.trainMove);
        Assert.False(semaphore.IsShown);
        Assert.True(posts.ShowsGo(semaphore));
        // The click may come in the middle of a pulse, so the scale has to be put back to one and
        // not left where it was.
        Assert.Equal(Vector3.One, semaphore.Transform.LocalScale);
        Assert.Equal(clicks + 1, host.Audio.Calls.Count(c => c.Kind == AudioCallKind.OneShot && c.Clip == "click"));
        // Once the train has gone, the other exit's post stands at red again.
        Assert.True(posts.PostShown(other));
        Assert.False(posts.ShowsGo(other));
        host.StepSeconds(SignalPosts.GoSeconds + 0.1f);
        Assert.True(posts.PostShown(semaphore));
        Assert.False(posts.ShowsGo(semaphore));
    }

    [Fact]
    public void Loaded_cargo_rides_upright_and_fits_its_wagon_through_the_curves()
    {
        using var host = new HeadlessHost();
        Rng.Seed(13);
        var player = GameSceneFixture.Start(host);
        var station = GameSceneFixture.RunToStation(player);
        var wanted = player.Cargo.CurrentCollectible(station)!;
        var wagon = player.Train.wagons.First(w => w.id > 0 && w.Empty);
        var item = MeadowPlayer.ItemAt(station, wanted);
        host.DragWorld(item.Transform.Position, wagon.Transform.Position);
        var semaphore = Assert.Single(MeadowPlayer.Shown<Semaphore>()).Transform.Position;
        host.ClickWorld(new Vector2(semaphore.X, semaphore.Y));

        // The picture is a child with a transform of its own, which lets it stay upright while the
        // item turns with the wagon.
        var picture = item.Transform.GetChild(0);
        var sprite = picture.GameObject.GetComponent<SpriteRenderer>()!;
        var angles = new HashSet<int>();
        for (int f = 0; f < 240 && player.Train.trainMove; f++)
        {
            host.Step();
            // The item itself turns with the wagon; its picture does not.
            Assert.Same(wagon.Transform, item.Transform.Parent);
            angles.Add((int)MathF.Round(item.Transform.Rotation));
            Assert.Equal(0f, picture.Rotation, 3);
            // Width is the sprite's own times the picture's scale: 1.5 at a scale of 0.5 gives
            // 0.75, the most allowed.
            Assert.True(sprite.Size.X * picture.LocalScale.X <= 0.75f);
        }
        // On straight track an upright picture would prove nothing, so the item must have passed
        // through more than three different whole-degree angles.
        Assert.True(angles.Count > 3, "the train took no curve");
    }
}
