/*
 * Checks the bubble with which a station shows the item it wants: when it is visible, what it
 * shows and what a tap on it says. The tests let the train run to a station, give the bubble a
 * step to catch up, then load, leave or tap. The wanted item is read from the cargo queue and
 * compared with the bubble's picture or with the voices in the audio log.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using Whistlestop.GameTests.Scenario;

namespace Whistlestop.GameTests.Play;

public class WantedBubbleTests
{
    private static List<WantedBubble> Bubbles()
    {
        var all = new List<WantedBubble>();
        Component.FindObjectsOfType(all);
        return all;
    }

    /// <summary>
    /// Throws unless exactly one bubble belongs to the station.
    /// </summary>
    private static WantedBubble BubbleOf(Node station) => Bubbles().Single(b => b.station == station);

    /// <summary>
    /// Picture, item and press area must all be on. A check for not visible therefore passes as
    /// soon as one of them is off.
    /// </summary>
    private static bool Visible(WantedBubble b) => b.bubble!.Enabled && b.item!.Enabled && b.GetComponent<CircleCollider2D>()!.Enabled;

    [Fact]
    public void The_bubble_shows_each_wanted_item_in_turn_and_goes_when_the_train_is_full_or_leaves()
    {
        using var host = new HeadlessHost();
        Rng.Seed(5);
        var player = GameSceneFixture.Start(host);
        // Every station of the level has its bubble, all hidden while the train runs.
        Assert.Equal(5, Bubbles().Count);
        // The train has just set off here, so no station is asking for anything.
        Assert.All(Bubbles(), b => Assert.False(Visible(b)));

        var station = GameSceneFixture.RunToStation(player);
        host.Step();
        var bubble = BubbleOf(station);
        var train = player.Train;
        while (train.FreeSlots > 0)
        {
            // Read before the drop and again on each pass, because loading moves the queue on to
            // the next item.
            var wanted = player.Cargo.CurrentCollectible(station)!;
            Assert.True(Visible(bubble));
            Assert.Same(wanted, bubble.Shown);
            Assert.Same(wanted.image, bubble.item!.Texture);
            // The bubbles of other stations must stay hidden while this one asks.
            Assert.All(Bubbles().Where(b => b != bubble), b => Assert.False(Visible(b)));
            var wagon = train.wagons.First(w => w.id > 0 && w.Empty);
            host.DragWorld(MeadowPlayer.ItemAt(station, wanted).Transform.Position, wagon.Transform.Position);
            Assert.False(wagon.Empty);
            // The bubble reads the queue on its own step, which may come before the drop's in a frame.
            host.Step();
        }
        // Full: the train still waits for the semaphore, but nothing more is asked.
        Assert.False(train.trainMove);
        Assert.False(Visible(bubble));
        Assert.Null(bubble.Shown);
    }

    [Fact]
    public void The_bubble_goes_as_the_train_leaves_with_an_empty_wagon()
    {
        using var host = new HeadlessHost();
        Rng.Seed(6);
        var player = GameSceneFixture.Start(host);
        // RunToStation returns only where a slot is free, so the train can be sent off with an
        // empty wagon without loading anything.
        var station = GameSceneFixture.RunToStation(player);
        host.Step();
        Assert.True(Visible(BubbleOf(station)));
        var semaphore = Assert.Single(MeadowPlayer.Shown<Game.Semaphore>());
        host.ClickWorld(new Vector2(semaphore.Transform.Position.X, semaphore.Transform.Position.Y));
        // Gives the bubble a step to notice that the train has left.
        host.Step();
        Assert.True(player.Train.trainMove);
        Assert.False(Visible(BubbleOf(station)));
    }

    [Theory]
    [InlineData("bubble")]
    [InlineData("building")]
    public void A_tap_on_the_bubble_or_the_station_says_the_request_again(string target)
    {
        using var host = new HeadlessHost();
        Rng.Seed(7);
        var player = GameSceneFixture.Start(host);
        var station = GameSceneFixture.RunToStation(player);
        host.Step();
        var bubble = BubbleOf(station);
        var wanted = player.Cargo.CurrentCollectible(station)!;
        // Any target other than "bubble" means the station's building, which stands at a position
        // of its own.
        var at = target == "bubble" ? bubble.Transform.Position : bubble.building!.Transform.Position;
        // The request can already have been spoken on arrival, so the check is for one more play
        // and not for a total of one.
        int before = host.Audio.Calls.Count(c => c.Kind == AudioCallKind.Play && c.Clip == wanted.voice!.Name);

        host.ClickWorld(new Vector2(at.X, at.Y));

        Assert.Equal(before + 1, host.Audio.Calls.Count(c => c.Kind == AudioCallKind.Play && c.Clip == wanted.voice!.Name));
        Assert.Equal(wanted.voice!.Name, GameSceneFixture.LastVoice(host));
        // A tap for the request must not send the train off as a tap on the semaphore does.
        Assert.False(player.Train.trainMove);
    }

    [Fact]
    public void A_tap_on_a_station_the_train_is_not_at_says_nothing()
    {
        using var host = new HeadlessHost();
        Rng.Seed(8);
        var player = GameSceneFixture.Start(host);
        var station = GameSceneFixture.RunToStation(player);
        host.Step();
        var other = Bubbles().First(b => b.station != station);
        // Counts plays of any clip on the voice track, so another line spoken in answer to the tap
        // would fail the test as well.
        int voices = host.Audio.Calls.Count(c => c.Kind == AudioCallKind.Play && c.Source == nameof(Speaker.Track.Voice));
        var at = other.building!.Transform.Position;

        host.ClickWorld(new Vector2(at.X, at.Y));

        Assert.Equal(voices, host.Audio.Calls.Count(c => c.Kind == AudioCallKind.Play && c.Source == nameof(Speaker.Track.Voice)));
    }
}
