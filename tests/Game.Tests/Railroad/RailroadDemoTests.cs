using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Railroad;

public class RailroadDemoTests
{
    [Fact]
    public void The_demo_builds_a_connected_network_that_runs_without_problems()
    {
        using var host = new HeadlessHost(width: 900, height: 1200);
        host.Scene("railroad", RailroadDemo.Build);
        SceneManager.LoadScene(0);
        host.Step(3);

        var railroad = Component.FindObjectOfType<Game.Railroad>()!;
        Assert.Equal(6, railroad.nodePaths.Count);
        Assert.All(railroad.nodePaths, exits => Assert.NotEmpty(exits));
        Assert.Equal("a 0→1", railroad.PathManager!.PathBuilders[0].Name);
        Assert.Empty(host.Problems);
        Assert.Equal(900f / 1200f * 10f / 16f, SafeFrame.SI!.ScaleRatio, 5);
    }
}
