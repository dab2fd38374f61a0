/*
 * Checks that NullField.Find goes through fields, array entries and dictionary values and returns
 * the path of the first null that is not allowed, or null when there is none.
 */
using Game;

namespace Whistlestop.GameTests.Railroad;

public class NullFieldTests
{
    public sealed class Inner
    {
        public string text = "";
        /// <summary>
        /// Declared nullable, so a null here is accepted, unlike in text.
        /// </summary>
        public string? note;
    }

    public sealed class Outer
    {
        public Inner inner = new();
        /// <summary>
        /// Entries are reported when null although their type is marked nullable; the mark excuses
        /// a field, not an entry.
        /// </summary>
        public Inner?[] list = [];
        public Dictionary<string, Inner?> byName = new();
        public int[] numbers = [];
    }

    public static TheoryData<string, Func<Outer>, string?> Records => new()
    {
        { "whole", () => new Outer { list = [new Inner()], byName = new() { ["a"] = new Inner() } }, null },
        { "a field declared nullable", () => new Outer { inner = new Inner { note = null } }, null },
        { "a field", () => new Outer { inner = new Inner { text = null! } }, "inner.text" },
        { "an entry", () => new Outer { list = [new Inner(), null] }, "list[1]" },
        { "a field of an entry", () => new Outer { list = [new Inner { text = null! }] }, "list[0].text" },
        { "a dictionary value", () => new Outer { byName = new() { ["b"] = null } }, "byName[\"b\"]" },
        { "an array", () => new Outer { numbers = null! }, "numbers" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_first_null_is_named_by_its_path(string _, Func<Outer> record, string? expected)
    {
        Assert.Equal(expected, NullField.Find(record()));
    }
}
