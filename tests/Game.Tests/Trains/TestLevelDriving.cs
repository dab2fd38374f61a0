using System.Numerics;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Trains;

internal static class TestLevelDriving
{
    /// <summary>Sets off and runs to the junction, where the train waits for a sign (with <paramref name="settle"/>, until the camera has come to rest).</summary>
    public static void DriveToJunction(this TestLevel level, HeadlessHost host, bool settle = true)
    {
        level.Train.Go();
        Assert.True(level.RunUntilStopped(host));
        Assert.Same(level.Junction, level.Train.nextNode);
        if (settle) Settle(level, host);
    }

    /// <summary>From the start, through the junction along b, to the station stop (with <paramref name="settle"/>, until the camera has come to rest).</summary>
    public static void DriveToStation(this TestLevel level, HeadlessHost host, bool settle = true)
    {
        level.DriveToJunction(host, settle: false);
        host.ClickWorld(level.WorldOf(level.SignB));
        Assert.True(level.RunUntilStopped(host));
        Assert.Same(level.Station, level.Train.nextNode);
        if (settle) Settle(level, host);
    }

    /// <summary>Cargo can be picked up only once the camera has come to rest over the standing train.</summary>
    private static void Settle(TestLevel level, HeadlessHost host) =>
        Assert.True(host.StepUntil(() => level.Train.StandsStill, 120));

    public static IEnumerable<AudioCall> Calls(this HeadlessHost host, AudioCallKind kind, string source) =>
        host.Audio.Calls.Where(c => c.Kind == kind && c.Source == source);

    public static List<string> Clips(this HeadlessHost host, AudioCallKind kind, string source, int fromCall = 0) =>
        host.Audio.Calls.Skip(fromCall).Where(c => c.Kind == kind && c.Source == source).Select(c => c.Clip).ToList();

    /// <summary>Presses on one world point, drags to another over a frame, and releases there.</summary>
    public static void DragWorld(this HeadlessHost host, Vector2 from, Vector2 to)
    {
        host.MoveMouseToWorld(from);
        host.HoldMouse(true);
        host.Step();
        host.MoveMouseToWorld(to);
        host.Step();
        host.HoldMouse(false);
        host.Step();
    }
}
