using System.Numerics;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Trains;

internal static class TestLevelDriving
{
    /// <summary>Sets off and runs to the junction, where the train waits for a sign.</summary>
    public static void DriveToJunction(this TestLevel level, HeadlessHost host)
    {
        level.Train.Go();
        Assert.True(level.RunUntilStopped(host));
        Assert.Same(level.Junction, level.Train.nextNode);
    }

    /// <summary>From the start, through the junction along b, to the station stop.</summary>
    public static void DriveToStation(this TestLevel level, HeadlessHost host)
    {
        level.DriveToJunction(host);
        host.ClickWorld(level.WorldOf(level.SignB));
        Assert.True(level.RunUntilStopped(host));
        Assert.Same(level.Station, level.Train.nextNode);
    }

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
