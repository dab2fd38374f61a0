using System.Numerics;
using System.Text.RegularExpressions;

namespace Game;

/// <summary>One thing the validator finds wrong with the level being edited, and where on the map it is, when it names a place.</summary>
public sealed record EditorProblem(string Text, Vector2? Place)
{
    /// <summary>What the game does without; the level still plays.</summary>
    public bool IsWarning => Text.StartsWith(LevelValidator.WarningPrefix, StringComparison.Ordinal);

    // The validator names what is wrong by node id, track name or slot number; the first one named is the place.
    private static readonly Regex Named = new(@"[Nn]ode (?<node>\d+)|[Tt]rack '(?<track>[^']+)'|[Tt]rack (?<index>\d+) |[Cc]argo slot (?<slot>\d+)", RegexOptions.CultureInvariant);

    /// <summary>The validator's problems with the level the document describes, each with its place.</summary>
    public static List<EditorProblem> Find(LevelDocument doc, Level level)
    {
        var (problems, warnings) = LevelValidator.Check(level);
        problems.AddRange(warnings);
        var nodes = doc.NodeList;
        var tracks = doc.TrackList;
        var result = new List<EditorProblem>(problems.Count);
        foreach (var text in problems) result.Add(new EditorProblem(text, PlaceOf(text, nodes, tracks, doc.Slots)));
        return result;
    }

    private static Vector2? PlaceOf(string text, Node[] nodes, PathBuilder[] tracks, List<EditSlot> slots)
    {
        var m = Named.Match(text);
        if (!m.Success) return null;
        if (m.Groups["node"].Success && int.TryParse(m.Groups["node"].Value, out int node))
            return node < nodes.Length ? nodes[node].Position : null;
        if (m.Groups["track"].Success)
        {
            var track = Array.Find(tracks, t => t.Name == m.Groups["track"].Value);
            return track?.LabelAnchor() - new Vector2(0f, 1f);
        }
        if (m.Groups["index"].Success && int.TryParse(m.Groups["index"].Value, out int index))
            return index < tracks.Length ? tracks[index].LabelAnchor() - new Vector2(0f, 1f) : null;
        if (int.TryParse(m.Groups["slot"].Value, out int slot) && slot < slots.Count) return new Vector2(slots[slot].x, slots[slot].y);
        return null;
    }
}
