using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Whistlestop.Fuzz;

/// <summary>
/// Damages a level file the ways files get damaged or forged: flipped bits, a cut, numbers huge, tiny, negative or
/// past a float's range, values turned null or into another type, deep nesting, entries dropped, doubled or copied
/// by the thousand, and
/// small changes to numbers that keep the file plausible, so that some damaged levels still pass the check and play.
/// </summary>
public static class Mutator
{
    private static readonly string[] HugeNumbers =
    [
        "1e30", "-1e30", "3.4028235e38", "1e39", "-1e39", "1e308", "-1e308", "1e-45", "1e-320", "2147483647", "2147483648",
        "-2147483648", "-2147483649", "9223372036854775808", "99999", "10001", "-10001", "65536", "0", "-0", "1e5",
        // Near the edge of the map the check allows, on both sides of it.
        "9999", "-9999", "499", "-499.5", "500", "501", "1000", "1001",
    ];

    private static readonly int[] Copies = [10, 100, 1000, 5000, 100_000];

    private static readonly string[] NonFinite = ["NaN", "Infinity", "-Infinity", "\"NaN\"", "\"Infinity\"", "1e999"];

    /// <summary>The damaged bytes and what was done, for the report.</summary>
    public static (byte[] Bytes, string What) Mutate(string text, Random random)
    {
        int count = random.Next(1, 4);
        var what = new List<string>();
        byte[]? bytes = null;
        // A damage that finds nothing to work on (no array for a doubling) is drawn again.
        for (int attempts = 0; what.Count < count && attempts < 20; attempts++)
        {
            int kind = random.Next(11);
            if (kind == 0)
            {
                bytes ??= Encoding.UTF8.GetBytes(text);
                int flips = random.Next(1, 9);
                for (int f = 0; f < flips && bytes.Length > 0; f++) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                what.Add($"{flips} bit flips");
                text = Encoding.UTF8.GetString(bytes);
                continue;
            }
            if (kind == 1)
            {
                bytes ??= Encoding.UTF8.GetBytes(text);
                int at = random.Next(bytes.Length + 1);
                bytes = bytes[..at];
                what.Add($"cut at byte {at}");
                text = Encoding.UTF8.GetString(bytes);
                continue;
            }
            if (kind == 2)
            {
                var replaced = ReplaceNumberToken(text, NonFinite[random.Next(NonFinite.Length)], random, out var token);
                if (replaced == null) continue;
                text = replaced;
                bytes = null;
                what.Add(token);
                continue;
            }
            // A flip can turn one key into another already there; the tree refuses such an object, the game's reader does not.
            try
            {
                JsonNode? root;
                try
                {
                    root = JsonNode.Parse(text);
                }
                catch (System.Text.Json.JsonException)
                {
                    continue;
                }
                if (root == null) continue;
                if (Choose(root, random) is not var (parent, key, value)) continue;
                string path = (value?.GetPath() ?? parent.GetPath() + "." + key);
                JsonNode? replacement;
                string change;
                switch (kind)
                {
                    case 3:
                        replacement = JsonNode.Parse(HugeNumbers[random.Next(HugeNumbers.Length)]);
                        change = $"{path} = {replacement!.ToJsonString()}";
                        break;
                    case 4:
                        replacement = null;
                        change = $"{path} = null";
                        break;
                    case 5:
                        replacement = random.Next(5) switch
                        {
                            0 => JsonValue.Create("x"),
                            1 => JsonValue.Create(true),
                            2 => new JsonObject(),
                            3 => new JsonArray(),
                            _ => JsonValue.Create(7),
                        };
                        change = $"{path} = {replacement.ToJsonString()}";
                        break;
                    case 6:
                        int depth = random.Next(2) == 0 ? random.Next(2, 70) : random.Next(70, 3000);
                        // Past the reader's depth limit no tree can hold it: it goes in as text, in place of a marker.
                        var nesting = random.Next(2) == 0 ? new string('[', depth) + new string(']', depth) : Nested(depth);
                        if (parent is JsonArray nestIn) nestIn[(int)key] = NestMark;
                        else ((JsonObject)parent)[(string)key] = NestMark;
                        text = root.ToJsonString().Replace($"\"{NestMark}\"", nesting, StringComparison.Ordinal);
                        bytes = null;
                        what.Add($"{path} nested {depth} deep");
                        continue;
                    case 7:
                        if (parent is JsonArray dropFrom) dropFrom.RemoveAt((int)key);
                        else ((JsonObject)parent).Remove((string)key);
                        text = root.ToJsonString();
                        what.Add($"{path} dropped");
                        bytes = null;
                        continue;
                    case 8:
                        if (parent is not JsonArray twice) continue;
                        twice.Insert((int)key, value?.DeepClone());
                        text = root.ToJsonString();
                        what.Add($"{path} doubled");
                        bytes = null;
                        continue;
                    case 10:
                        if (parent is not JsonArray many) continue;
                        int copies = Copies[random.Next(Copies.Length)];
                        for (int c = 0; c < copies; c++) many.Insert((int)key, value?.DeepClone());
                        text = root.ToJsonString();
                        what.Add($"{path} copied {copies} times");
                        bytes = null;
                        continue;
                    default:
                        // A number past a double's range ("1e999") reads as infinity and could not be written back.
                        if (value is not JsonValue number || !number.TryGetValue(out double d) || !double.IsFinite(d)) continue;
                        double nudged = random.Next(3) switch
                        {
                            0 => d + random.Next(-3, 4),
                            1 => d * (0.5 + random.NextDouble()),
                            _ => d + (random.NextDouble() - 0.5) * 0.02,
                        };
                        if (Math.Abs(d % 1) < 1e-12 && Math.Abs(nudged) < 1e9) nudged = Math.Round(nudged);
                        if (nudged == d || !double.IsFinite(nudged)) nudged = d + 1;
                        replacement = JsonValue.Create(nudged);
                        change = $"{path} {d.ToString(CultureInfo.InvariantCulture)} -> {replacement.ToJsonString()}";
                        break;
                }
                if (parent is JsonArray array) array[(int)key] = replacement;
                else ((JsonObject)parent)[(string)key] = replacement;
                text = root.ToJsonString();
                what.Add(change);
                bytes = null;
            }
            catch (ArgumentException)
            {
            }
        }
        return (bytes ?? Encoding.UTF8.GetBytes(text), what.Count == 0 ? "unchanged" : string.Join("; ", what));
    }

    private const string NestMark = "nest-here-7f3a";

    private static string Nested(int depth)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++) sb.Append("{\"a\":");
        sb.Append('1');
        sb.Append('}', depth);
        return sb.ToString();
    }

    /// <summary>
    /// A place in the tree, found by walking down from the top through a random child at each level and stopping
    /// on the way now and then: a level's few settings are hit as often as its hundreds of scenery pieces.
    /// </summary>
    private static (JsonNode Parent, object Key, JsonNode? Value)? Choose(JsonNode root, Random random)
    {
        var node = root;
        (JsonNode, object, JsonNode?)? chosen = null;
        while (true)
        {
            var children = new List<(JsonNode, object, JsonNode?)>();
            if (node is JsonObject obj)
                foreach (var (name, child) in obj) children.Add((node, name, child));
            else if (node is JsonArray array)
                for (int i = 0; i < array.Count; i++) children.Add((node, i, array[i]));
            if (children.Count == 0) return chosen;
            chosen = children[random.Next(children.Count)];
            var next = chosen.Value.Item3;
            if (next is not (JsonObject or JsonArray) || random.Next(4) == 0) return chosen;
            node = next;
        }
    }

    /// <summary>Replaces one number in the text, where JSON has no form for what replaces it.</summary>
    private static string? ReplaceNumberToken(string text, string with, Random random, out string what)
    {
        var starts = new List<int>();
        for (int i = 0; i < text.Length; i++)
            if ((char.IsAsciiDigit(text[i]) || text[i] == '-') && (i == 0 || text[i - 1] is ' ' or ':' or '[' or ',' or '\n')) starts.Add(i);
        what = "";
        if (starts.Count == 0) return null;
        int at = starts[random.Next(starts.Count)];
        int end = at + 1;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] is '.' or 'e' or 'E' or '+' or '-')) end++;
        what = $"number at char {at} '{text[at..end]}' -> {with}";
        return text[..at] + with + text[end..];
    }
}
