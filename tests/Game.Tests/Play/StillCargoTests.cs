/*
 * Pins down when cargo can be picked up at a station: only once the camera has stopped gliding
 * after the train. One seeded run makes the same drag twice, first during the glide, where it must
 * change nothing, then after the picture has been still for 120 frames, where it must load the
 * wagon.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using Whistlestop.GameTests.Scenario;

namespace Whistlestop.GameTests.Play;

public class StillCargoTests
{
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void The_camera_comes_to_rest_within_its_glide_after_a_station_stop_and_only_then_can_cargo_be_picked_up(int seed)
    {
        using var host = new HeadlessHost();
        Rng.Seed(seed);
        var player = GameSceneFixture.Start(host);
        var train = player.Train;
        // Without settling, the run returns mid-glide, which the first drag needs.
        var station = GameSceneFixture.RunToStation(player, settle: false);
        var camera = Camera.Main!.Transform;
        var item = MeadowPlayer.ItemAt(station, player.Cargo.CurrentCollectible(station)!);
        // Wagons with id 0 or below are passed over, as MeadowPlayer does when loading.
        var wagon = train.wagons.First(w => w.id > 0 && w.Empty);

        // At once, while the camera still glides: a press on the item does not pick it up.
        Assert.False(train.StandsStill);
        var slot = item.Transform.Position;
        host.DragWorld(slot, wagon.Transform.Position);
        Assert.True(wagon.Empty);
        Assert.Equal(slot, item.Transform.Position);

        // The glide ends on time, and from then on nothing moves on the screen.
        int frames = 0;
        // The cap keeps an endless glide from hanging the test.
        while (!train.StandsStill && frames < 600)
        {
            host.Step();
            frames++;
        }
        Assert.True(frames * HeadlessHost.FrameSeconds <= train.cameraDecay + 0.1f, $"the camera glided on for {frames} frames after the stop");
        // Screen positions shift if either the camera or the object moves, so they catch both.
        var screenWagon = host.WorldToScreen(Flat(wagon.Transform.Position));
        var screenItem = host.WorldToScreen(Flat(item.Transform.Position));
        var still = camera.Position;
        host.Step(120);
        Assert.Equal(still, camera.Position);
        Assert.True(Vector2.Distance(screenWagon, host.WorldToScreen(Flat(wagon.Transform.Position))) < 0.01f);
        Assert.True(Vector2.Distance(screenItem, host.WorldToScreen(Flat(item.Transform.Position))) < 0.01f);

        // Now the same drag loads the wagon.
        host.DragWorld(item.Transform.Position, wagon.Transform.Position);
        Assert.False(wagon.Empty);
    }
}
