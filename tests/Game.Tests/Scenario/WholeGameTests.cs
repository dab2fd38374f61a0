using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Scenario;

public class WholeGameTests
{
    [Fact]
    public void A_child_plays_from_the_intro_through_six_depot_rounds()
    {
        using var host = new HeadlessHost();
        Scenes.Register(host.World.Scenes);
        SceneManager.LoadScene(0);
        host.Step();
        Assert.Equal(Scenes.Intro, SceneManager.ActiveScene.Name);

        // The jingle plays to its end and hands over to the home scene by itself.
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == 1, 60 * 30));
        host.Step(30);
        var button = Component.FindObjectOfType<Button>();
        Assert.NotNull(button);
        var press = button.Transform.Position;
        host.ClickWorld(new Vector2(press.X, press.Y));

        // The home scene fades to black before the game scene loads.
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == 2, 600));
        var train = Component.FindObjectOfType<Train>();
        Assert.NotNull(train);
        var parked = train.wagons[0].Transform.Position;

        // The game scene fades in; the train waits for the fade to finish, then sets off.
        int fadeFrames = 0;
        while (!train.trainMove && fadeFrames < 600)
        {
            host.Step();
            fadeFrames++;
            if (!train.trainMove) Assert.Equal(parked, train.wagons[0].Transform.Position);
        }
        Assert.True(train.trainMove);
        Assert.True(fadeFrames > 10, $"The train set off {fadeFrames} frames after the game scene loaded.");

        var player = new MeadowPlayer(host);
        player.PlayUntilRound(6);

        Assert.True(player.SawContestFlag);
        Assert.False(player.Cargo.ShowContestForm);
        Assert.True(player.JunctionStops >= 10, string.Join(" ", player.Route));
        Assert.True(player.StationStops >= 8, string.Join(" ", player.Route));
        Assert.Empty(host.Problems);
    }
}
