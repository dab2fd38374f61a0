/*
 * Runs the railroad demo from its level folder to the first choice a player makes. The level is
 * validated, the scene is loaded and stepped in a headless host, the train drives until it stops
 * at node 1, and a click on one of the two signs there sends it on along that track.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Railroad;

public class RailroadDemoTests
{
    [Fact]
    public void The_demo_builds_its_level_and_the_locomotive_sets_off_and_waits_at_the_first_switch()
    {
        using var host = new HeadlessHost(width: 900, height: 1200);
        Assert.Empty(LevelValidator.Validate(Game.Level.Load(Assets.PathOf(RailroadDemo.Folder))!));
        host.Scene("railroad", RailroadDemo.Build);
        SceneManager.LoadScene(0);
        host.Step(3);

        var railroad = Component.FindObjectOfType<Game.Railroad>()!;
        Assert.Equal(6, railroad.nodePaths.Count);
        Assert.All(railroad.nodePaths, exits => Assert.NotEmpty(exits));
        Assert.Equal("a 0→1", railroad.PathManager!.PathBuilders[0].Name);
        Assert.Equal(900f / 1200f * 10f / 16f, SafeFrame.SI!.ScaleRatio, 5);

        var train = Component.FindObjectOfType<Train>()!;
        Assert.True(train.trainMove);
        // The limit of 3000 turns a train that does not stop into a failure instead of an endless
        // loop.
        Assert.True(host.StepUntil(() => !train.trainMove, 3000));
        Assert.Equal(1, train.nextNode.Id);
        var signs = new List<Sign>();
        Component.FindObjectsOfType(signs);
        // A sign counts as shown when its collider is enabled, meaning it can be clicked. Sorting
        // by name keeps the check independent of the order in which signs are found.
        var shown = signs.Where(s => s.GetComponent<CircleCollider2D>()!.Enabled).Select(s => s.path!.Name).Order();
        Assert.Equal(["b 1→2", "c 1→3"], shown);

        var sign = signs.Single(s => s.path!.Name == "c 1→3");
        var at = sign.Transform.Position;
        host.ClickWorld(new Vector2(at.X, at.Y));
        Assert.True(train.trainMove);
        Assert.Equal("c 1→3", train.ticket.pathBuilder.Name);
        Assert.Empty(host.Problems);
    }
}
