/*
 * Steps the home scene headless and checks what moves there on its own, the train that rides round
 * and the clouds that drift, and how both react to a tap. The tests open a fresh host, read
 * positions, let stepped time pass and read them again, then click at a world position. Distances
 * travelled are compared in local coordinates, while clicks use world coordinates.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using static Whistlestop.GameTests.Flow.HomeStart;

namespace Whistlestop.GameTests.Play;

public class HomeLifeTests
{
    [Fact]
    public void The_train_puffs_along_and_comes_round_again_and_a_tap_makes_it_whistle_and_hop()
    {
        using var host = Open();
        var train = Component.FindObjectOfType<HomeTrain>()!;
        float x0 = train.Transform.LocalPosition.X;
        var texture = train.picture!.Texture;
        host.StepSeconds(1f);
        // Speed counts units per second: after one second X has grown by Speed, to one decimal
        // place.
        Assert.Equal(x0 + HomeTrain.Speed, train.Transform.LocalPosition.X, 1);
        Assert.NotNull(train.picture.Texture);
        // Round and round: it never leaves for good.
        float least = float.MaxValue, most = float.MinValue;
        // 1200 frames are twenty seconds at 60 frames a second, which has to be enough for the
        // train to come within one unit of both fromX and toX.
        for (int f = 0; f < 60 * 20; f++)
        {
            host.Step();
            least = MathF.Min(least, train.Transform.LocalPosition.X);
            most = MathF.Max(most, train.Transform.LocalPosition.X);
        }
        Assert.True(least < train.fromX + 1f && most > train.toX - 1f, $"{least} .. {most}");

        host.StepUntil(() => MathF.Abs(train.Transform.Position.X) < 2f, 60 * 20);
        var area = train.GetComponent<BoxCollider2D>()!;
        // The press area is not taken to be centred on the train, so its offset is added before
        // clicking.
        var at = train.Transform.Position + new Vector3(area.Offset, 0f);
        host.ClickWorld(new Vector2(at.X, at.Y));
        Assert.Equal(1, CallsOf(host, AudioCallKind.OneShot, "whistle"));
        Assert.True(train.IsHopping);
        Assert.Equal(Scenes.Home, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void The_clouds_drift_and_bounce_when_tapped_and_the_cards_leave_the_train_in_sight()
    {
        using var host = Open();
        var clouds = new List<DriftingCloud>();
        Component.FindObjectsOfType(clouds);
        Assert.Equal(3, clouds.Count);
        var before = clouds.Select(c => c.Transform.LocalPosition.X).ToList();
        host.StepSeconds(2f);
        // Zip pairs by index, so the old positions must stay in the order of the cloud list.
        Assert.All(clouds.Zip(before), p => Assert.True(p.First.Transform.LocalPosition.X > p.Second));

        var cloud = clouds[0];
        host.ClickWorld(new Vector2(cloud.Transform.Position.X, cloud.Transform.Position.Y));
        // The scale is read halfway through the bounce, then a full BounceSeconds later, when the
        // bounce is over and the scale is back at 1.
        host.StepSeconds(DriftingCloud.BounceSeconds / 2f);
        Assert.True(cloud.Transform.LocalScale.X > 1.1f);
        host.StepSeconds(DriftingCloud.BounceSeconds);
        Assert.Equal(1f, cloud.Transform.LocalScale.X, 3);

        // The cards stand above the train's track: no card covers the train's press area, wherever the train is.
        var train = Component.FindObjectOfType<HomeTrain>()!;
        var trainArea = train.GetComponent<BoxCollider2D>()!;
        // Top edge = position + offset + half the height: with Y -3, offset 0.5 and height 2 it is
        // -1.5.
        float trainTop = train.Transform.LocalPosition.Y + trainArea.Offset.Y + trainArea.Size.Y / 2f;
        var cards = new List<LevelCard>();
        Component.FindObjectsOfType(cards);
        Assert.All(cards, c => Assert.True(c.Transform.LocalPosition.Y - c.GetComponent<BoxCollider2D>()!.Size.Y / 2f > trainTop));
    }
}
