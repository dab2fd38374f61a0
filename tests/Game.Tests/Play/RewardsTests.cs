/*
 * Plays one full delivery, from loading at a station through the cheer to the cargo flying into a
 * depot's shed and the first star. The fixture starts the train and finds the station, drags fill
 * the wagons, and a click on the semaphore sends the train off. Sounds are counted in the audio
 * log, while stars and flying cargo are read from the Rewards component.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using Whistlestop.GameTests.Scenario;

namespace Whistlestop.GameTests.Play;

public class RewardsTests
{
    private static int OneShots(HeadlessHost host, string clip) =>
        host.Audio.Calls.Count(c => c.Kind == AudioCallKind.OneShot && c.Clip == clip);

    /// <summary>
    /// Finds flying cargo by the start of its name among the children of Rewards, leaving out
    /// objects already destroyed. Renaming those objects would make the list empty.
    /// </summary>
    private static List<GameObject> Flying(Rewards rewards)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < rewards.Transform.ChildCount; i++)
        {
            var child = rewards.Transform.GetChild(i).GameObject;
            if (child.Name.StartsWith("Delivered", StringComparison.Ordinal) && !child.IsDestroyed) list.Add(child);
        }
        return list;
    }

    /// <summary>
    /// Draws the enabled stars in order, "*" for an earned one and "o" for another, so one delivery
    /// reads * o o o o. Disabled stars are left out, which shortens the array.
    /// </summary>
    private static string[] Stars(Rewards rewards) =>
        rewards.stars.Where(s => s.Enabled).Select(s => s.Texture == rewards.starEarned ? "*" : "o").ToArray();

    [Fact]
    public void A_full_train_is_cheered_and_its_load_flies_into_the_shed_for_a_star()
    {
        using var host = new HeadlessHost();
        Rng.Seed(9);
        var player = GameSceneFixture.Start(host);
        var rewards = Component.FindObjectOfType<Rewards>()!;
        // The start passes the depot with empty wagons: nothing is earned for that.
        host.Step(5);
        Assert.Equal(0, rewards.Delivered);
        Assert.Equal(["o", "o", "o", "o", "o"], Stars(rewards));
        Assert.Equal(0, OneShots(host, "deliver"));

        var station = GameSceneFixture.RunToStation(player);
        while (player.Train.FreeSlots > 0)
        {
            var wanted = player.Cargo.CurrentCollectible(station)!;
            var wagon = player.Train.wagons.First(w => w.id > 0 && w.Empty);
            // Checked before each drop, so a cheer that came before the last wagon was filled
            // would fail here.
            Assert.Equal(0, OneShots(host, "cheer"));
            host.DragWorld(MeadowPlayer.ItemAt(station, wanted).Transform.Position, wagon.Transform.Position);
        }
        host.Step();
        Assert.Equal(1, OneShots(host, "cheer"));
        Assert.True(rewards.burst!.AliveCount > 20);
        Assert.Equal(1, rewards.FullTrains);

        // Noted while the cargo is still in the wagons, to compare with what flies later. The
        // first wagon is skipped, as it carries none.
        var loaded = player.Train.wagons.Skip(1).Select(w => w.GetComponentInChildren<Collectible>()!.config!.image).ToList();
        Node? depot = null;
        // Subscribed before the train leaves, so that the depot is known when the delivery comes.
        player.Train.Delivering += d => depot = d;
        var semaphore = Assert.Single(MeadowPlayer.Shown<Game.Semaphore>()).Transform.Position;
        host.ClickWorld(new Vector2(semaphore.X, semaphore.Y));
        // The condition also plays: at a stop it answers, and as Answer returns false the waiting
        // goes on. Delivered is tested first, so nothing is answered once the load is in.
        Assert.True(host.StepUntil(() => rewards.Delivered == 1 || (!player.Train.trainMove && Answer(player)), 60 * 120));
        Assert.Equal(1, OneShots(host, "deliver"));
        Assert.Equal(["*", "o", "o", "o", "o"], Stars(rewards));
        var flying = Flying(rewards);
        Assert.Equal(loaded.Count, flying.Count);
        // Both sides are sorted by path, because the order of the flying items need not match that
        // of the wagons.
        Assert.Equal(loaded.OrderBy(t => t!.Path), flying.Select(f => f.GetComponent<SpriteRenderer>()!.Texture).OrderBy(t => t!.Path));

        // They end in the shed of that depot and are gone.
        var shed = rewards.sheds[depot!.Id];
        float before = Vector3.Distance(flying[0].Transform.LocalPosition, shed);
        host.StepSeconds(Rewards.FlySeconds / 2f);
        Assert.True(Vector3.Distance(flying[0].Transform.LocalPosition, shed) < before);
        // Adds up to FlySeconds + 0.1, just past the end of the flight.
        host.StepSeconds(Rewards.FlySeconds / 2f + 0.1f);
        Assert.Empty(Flying(rewards));
        Assert.Empty(host.Problems);
    }

    /// <summary>
    /// Returns false so that it can stand inside a wait condition without ending the wait.
    /// </summary>
    private static bool Answer(MeadowPlayer player)
    {
        player.Answer();
        return false;
    }
}
