/*
 * Checks that the editor's status lines and key list fit their panels and the window, without
 * drawing anything. FontWidths reads character widths straight from the font file, Lines uses them
 * to count wrapped lines, and AssertFits turns that count into a height and compares it with the
 * text's box. The tests bring the editor into states with long texts and measure those. All of
 * them share one parsed font, which is not changed after it is built.
 */
using System.Buffers.Binary;
using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Editor;

/// <summary>
/// The editor's panels of text at 1280 × 720, measured with the game's own font as the window lays text out: the
/// lines given, each wrapped at the panel's width, 1.15 font sizes apart; all of it must lie inside the panel, and
/// the panel inside the window.
/// </summary>
public class HelpTextTests
{
    /// <summary>
    /// Static, so the font file is read and parsed once for all tests of the class.
    /// </summary>
    private static readonly FontWidths Font = new(File.ReadAllBytes(Assets.PathOf("fonts/Comfortaa-Bold.ttf")));

    /// <summary>Lines the text takes in a box of that width, wrapped at spaces as the window wraps it.</summary>
    private static int Lines(string text, float width, float size)
    {
        int count = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            var words = paragraph.Split(' ');
            var line = "";
            // A paragraph takes a line even when empty, so "a\n\nb" counts as three.
            count++;
            foreach (var word in words)
            {
                var longer = line.Length == 0 ? word : line + " " + word;
                // The test for a non-empty line keeps a word wider than the box from adding a
                // blank line before it; such a word stands alone and is not broken.
                if (line.Length > 0 && Font.Width(longer, size) > width)
                {
                    count++;
                    line = word;
                }
                else line = longer;
            }
        }
        return count;
    }

    private static void AssertFits(UIText text)
    {
        // The text must be a direct child of an object with an image, which is taken as its panel.
        var panel = text.Transform.Parent!.GameObject.GetComponent<UIImage>()!.ScreenRect;
        Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.X + panel.Z <= Screen.Width + 0.5f && panel.Y + panel.W <= Screen.Height + 0.5f,
            $"{text.Transform.Parent.GameObject.Name} panel at {panel} leaves the {Screen.Width} × {Screen.Height} window");
        var box = text.ScreenRect;
        // Font sizes are in canvas units while rectangles are in pixels, so the size is scaled
        // before it is compared with the box.
        float size = text.FontSize * UIElement.CanvasScale;
        int lines = Lines(text.Text, box.Z, size);
        // Five lines at 20 px need 5 × 20 × 1.15 = 115 px; the half pixel allowed below absorbs
        // rounding.
        float height = lines * size * 1.15f;
        Assert.True(height <= box.W + 0.5f, $"{lines} lines ({height:0} px) in a box {box.W:0} px high:\n{text.Text}");
        Assert.True(box.Y >= panel.Y && box.Y + box.W <= panel.Y + panel.W + 0.5f, "the text's box leaves its panel");
    }

    [Fact]
    public void The_status_lines_fit_in_their_panel_whatever_they_say()
    {
        using var e = EditorDriver.WithBentTrack();
        // Wrapping and panel sizes depend on the window, so the measured size is pinned first.
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        // A track with every flag shown, the changes not saved, and a refusal to save naming problems.
        e.Press(Key.H);
        e.Press(Key.E);
        AssertFits(e.Editor.status!);
        e.Ctrl(Key.S);
        Assert.StartsWith("The game would refuse this level", e.Session.Message);
        e.Editor.Refresh();
        AssertFits(e.Editor.status!);
        Assert.Contains("F1 shows the keys", e.Editor.status!.Text);
        e.Press(Key.Escape);

        // The longest a save's failure says: the folder twice in full.
        var folder = e.Folder;
        // The message is set by hand, so no write has to fail; the real folder path gives it a
        // realistic length.
        e.Session.Message = $"Not saved: {folder} cannot be written (Access to the path '{folder}/.nodes.json.saving' is denied.). The files there are unchanged.";
        e.Editor.Refresh();
        AssertFits(e.Editor.status!);
    }

    [Fact]
    public void F1_shows_the_list_of_keys_which_fits_beside_the_map_and_F1_hides_it()
    {
        using var e = new EditorDriver(copyOf: "meadow", name: "meadow");
        Assert.False(e.Editor.KeysShown);
        e.Press(Key.F1);
        Assert.True(e.Editor.KeysShown);
        Assert.Contains("F1 hides the keys", e.Editor.status!.Text);
        var keys = e.Editor.keyList!;
        AssertFits(keys);
        // Every key the editor answers to is in the list.
        foreach (var key in new[] { "V", "N", "1, 2, 3", "T", "A", "E", "X", "O", "U", "H", "R", "F", "G", "C", "W", "K", "J", "M", "L", "P", "Tab", "Ctrl+Z", "Ctrl+Y", "Ctrl+S", "F5", "Home", "F1" })
            Assert.True(LevelEditor.KeyLines.Any(l => l.StartsWith(key + " ", StringComparison.Ordinal) || l.Contains("   " + key + " ", StringComparison.Ordinal) || l.Contains(", " + key + " ", StringComparison.Ordinal)), $"{key} is not in the list");
        // It does not cover the problem list or the status lines.
        var list = keys.Transform.Parent!.GameObject.GetComponent<UIImage>()!.ScreenRect;
        foreach (var other in new[] { e.Editor.problemList!, e.Editor.status! })
        {
            var r = other.Transform.Parent!.GameObject.GetComponent<UIImage>()!.ScreenRect;
            // Two rectangles overlap when each begins before the other ends on both axes. Panels
            // that merely touch, one ending at 300 and the next starting there, pass because 300 <
            // 300 is false.
            bool overlap = list.X < r.X + r.Z && r.X < list.X + list.Z && list.Y < r.Y + r.W && r.Y < list.Y + list.W;
            Assert.False(overlap, $"the key list at {list} covers {other.Transform.Parent.GameObject.Name} at {r}");
        }
        e.Press(Key.F1);
        Assert.False(e.Editor.KeysShown);
    }

    /// <summary>
    /// Advance widths from a TrueType font's tables, scaled as the window's font reader scales them: by the pixel
    /// height over the font's ascent less its descent, with the text's letter spacing of 0.02 sizes.
    /// </summary>
    private sealed class FontWidths
    {
        /// <summary>
        /// Advance widths in font units by glyph number; glyphs past the end share the last entry.
        /// </summary>
        private readonly ushort[] advances;
        /// <summary>
        /// Character code to glyph number, filled by ReadCmap.
        /// </summary>
        private readonly Dictionary<int, int> glyphs = new();
        private readonly float height;

        public FontWidths(byte[] font)
        {
            var data = font.AsSpan();
            // TrueType numbers are big-endian. The count of tables is at byte 4, and the 16-byte
            // records start at byte 12, each with a tag first and its offset at byte 8, so the
            // third record begins at 44.
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
            var at = new Dictionary<string, int>();
            for (int i = 0; i < tables; i++)
            {
                var record = data.Slice(12 + 16 * i, 16);
                at[System.Text.Encoding.ASCII.GetString(record[..4])] = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            }
            var hhea = data[at["hhea"]..];
            // The descent is stored as a negative number, so subtracting it adds: 900 and -200
            // give 1100.
            height = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]) - BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
            // This count from hhea is needed before hmtx can be read, since hmtx does not state
            // its own length.
            int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
            advances = new ushort[metrics];
            // An entry is four bytes, the advance and then a side bearing that is skipped.
            for (int i = 0; i < metrics; i++) advances[i] = BinaryPrimitives.ReadUInt16BigEndian(data[(at["hmtx"] + 4 * i)..]);
            ReadCmap(data, at["cmap"]);
        }

        /// <summary>
        /// Uses the first Windows Unicode subtable (platform 3, encoding 1) in format 4 and passes
        /// over others; a font without one throws.
        /// </summary>
        private void ReadCmap(ReadOnlySpan<byte> data, int cmap)
        {
            int subtables = BinaryPrimitives.ReadUInt16BigEndian(data[(cmap + 2)..]);
            for (int s = 0; s < subtables; s++)
            {
                var entry = data[(cmap + 4 + 8 * s)..];
                int platform = BinaryPrimitives.ReadUInt16BigEndian(entry), encoding = BinaryPrimitives.ReadUInt16BigEndian(entry[2..]);
                // Subtable offsets count from the start of the cmap table, not of the file.
                int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(entry[4..]);
                if (platform != 3 || encoding != 1 || BinaryPrimitives.ReadUInt16BigEndian(data[offset..]) != 4) continue;
                // The file stores twice the number of segments.
                int segments = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 6)..]) / 2;
                // Four parallel arrays of two-byte values; the extra 2 skips a padding word after
                // the ends. With 10 segments they begin 14, 36, 56 and 76 bytes into the subtable.
                int ends = offset + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
                for (int i = 0; i < segments; i++)
                {
                    int end = BinaryPrimitives.ReadUInt16BigEndian(data[(ends + 2 * i)..]);
                    int start = BinaryPrimitives.ReadUInt16BigEndian(data[(starts + 2 * i)..]);
                    int delta = BinaryPrimitives.ReadInt16BigEndian(data[(deltas + 2 * i)..]);
                    int range = BinaryPrimitives.ReadUInt16BigEndian(data[(ranges + 2 * i)..]);
                    // Codes from 0x2200 upwards are not recorded, so Width measures them as glyph
                    // 0.
                    for (int c = start; c <= end && c < 0x2200; c++)
                    {
                        // With range 0 the glyph is the code plus delta, modulo 65536: code 65
                        // with delta -29 gives 36. Otherwise range is a byte distance from its own
                        // place in the file to a glyph list, where 0 means no glyph and must not
                        // have delta added.
                        int glyph = range == 0
                            ? (c + delta) & 0xFFFF
                            : BinaryPrimitives.ReadUInt16BigEndian(data[(ranges + 2 * i + range + 2 * (c - start))..]) is var g && g != 0 ? (g + delta) & 0xFFFF : 0;
                        glyphs[c] = glyph;
                    }
                }
                return;
            }
            throw new InvalidDataException("the font has no Unicode character map");
        }

        public float Width(string text, float size)
        {
            float units = 0;
            foreach (var c in text)
            {
                int glyph = glyphs.GetValueOrDefault(c);
                // An unmapped character falls back to glyph 0, and the clamp gives glyphs beyond
                // the table the last stored advance.
                units += advances[Math.Min(glyph, advances.Length - 1)];
            }
            // Letter spacing goes between characters, so n characters have n - 1 gaps, and the Max
            // keeps an empty text at zero. With 2200 units, height 1100, size 20 and five
            // characters: 40 + 4 × 0.4 = 41.6 px.
            return units * size / height + size * 0.02f * Math.Max(0, text.Length - 1);
        }
    }
}
