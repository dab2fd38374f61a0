using Brimvale.Settings;

namespace Whistlestop.Template.Tests.Settings;

/// <summary>Reads the parents' gate's question as a grown-up does, from its words, and taps what it asks for.</summary>
internal static class GateAnswer
{
    /// <summary>The digits the question names, in the order it names them.</summary>
    public static int[] Read(string question)
    {
        var words = GateTexts.Current.Words;
        var found = new List<(int At, int Digit)>();
        var text = question.ToLowerInvariant();
        for (int d = 1; d < words.Length; d++)
        {
            // Whole words only ("one" must not be found in "done").
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, $@"\b{words[d]}\b"))
                found.Add((m.Index, d));
        }
        return found.OrderBy(f => f.At).Select(f => f.Digit).ToArray();
    }

    public static void Pass(PortalHome home)
    {
        var gate = ParentsGate.Instance!;
        Assert.True(gate.IsOpen);
        foreach (int d in Read(gate.Question)) home.Click(gate.digits[d - 1]);
    }
}
