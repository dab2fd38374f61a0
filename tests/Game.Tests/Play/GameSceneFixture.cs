using Game;
using Whistlestop.Engine;
using Whistlestop.GameTests.Scenario;

namespace Whistlestop.GameTests.Play;

/// <summary>The shipped game scene on its own, the train set off as the director would after the fade.</summary>
internal static class GameSceneFixture
{
    public static MeadowPlayer Start(HeadlessHost host)
    {
        host.Scene(Scenes.Game, GameScene.Build);
        SceneManager.LoadScene(0);
        // The level's objects, the play aids the frame after and their set-up the next, before the train is set off
        // (in the game the fade takes far longer).
        host.Step(3);
        var player = new MeadowPlayer(host);
        player.Train.Go();
        return player;
    }

    /// <summary>Plays on until the train waits at a station with an empty wagon (and, with <paramref name="settle"/>, the camera has come to rest).</summary>
    public static Node RunToStation(MeadowPlayer player, bool settle = true)
    {
        for (int stops = 0; stops < 40; stops++)
        {
            Assert.True(player.RunUntilStopped(settle: settle));
            var node = player.Train.nextNode;
            if (node.type == Node.Type.Station && player.Train.FreeSlots > 0) return node;
            player.Answer();
        }
        throw new InvalidOperationException("The train never waited at a station.");
    }

    public static string? LastVoice(HeadlessHost host)
    {
        var calls = host.Audio.Calls;
        for (int i = calls.Count - 1; i >= 0; i--)
            if (calls[i].Kind == AudioCallKind.Play && calls[i].Source == nameof(Speaker.Track.Voice)) return calls[i].Clip;
        return null;
    }
}
