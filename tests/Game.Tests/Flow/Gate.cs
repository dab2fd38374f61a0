using System.Numerics;
using System.Text.RegularExpressions;
using Brimvale.Settings;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Flow;

/// <summary>The parents' gate as a grown-up answers it: reads the digits its question names and clicks them.</summary>
internal static class Gate
{
    public static bool IsOpen => ParentsGate.Instance is { IsOpen: true };

    /// <summary>The digits the question names in words, in the order named.</summary>
    public static int[] Read(string question)
    {
        var words = GateTexts.Current.Words;
        var found = new List<(int At, int Digit)>();
        for (int d = 1; d < words.Length; d++)
            foreach (Match m in Regex.Matches(question.ToLowerInvariant(), $@"\b{words[d]}\b")) found.Add((m.Index, d));
        return found.OrderBy(f => f.At).Select(f => f.Digit).ToArray();
    }

    public static void Pass(HeadlessHost host)
    {
        Assert.True(IsOpen, "the parents' gate is not open");
        var gate = ParentsGate.Instance!;
        foreach (int d in Read(gate.Question)) Click(host, gate.digits[d - 1]);
        Assert.False(IsOpen);
    }

    /// <summary>A wrong digit: the first one the question does not start with.</summary>
    public static void Miss(HeadlessHost host)
    {
        var gate = ParentsGate.Instance!;
        int wrong = Enumerable.Range(1, ParentsGate.Digits).First(d => d != gate.Answer[0]);
        Click(host, gate.digits[wrong - 1]);
    }

    public static void Click(HeadlessHost host, UIElement target)
    {
        var r = target.ScreenRect;
        host.MoveMouse(new Vector2(r.X + r.Z / 2f, Screen.Height - (r.Y + r.W / 2f)));
        host.Click();
    }
}
