using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Brimvale.Network.Data;

/// <summary>
/// The two sets of JSON rules of the service envelope, applied around an operation's source-generated context.
/// Writing: every member in declaration order, no white space, an absent text as "", an absent list as [], an absent
/// record (also inside a list) as an object of absent values. Reading: exact names, other members ignored, an absent or
/// null list or record as an empty one, a null number or flag as its default (<see cref="NullReadsAsDefault"/>), so nested members can be read without testing their objects first.
/// The absent values are filled in on the records themselves, before writing and after reading, so the context's own
/// generated code does the writing and reading; a rule laid over the contract instead would switch the generated
/// writer off.
/// </summary>
internal static class Wire
{
    // The body is JSON for a web service, never HTML, so only what JSON itself needs is escaped.
    private static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    // A large request (a saved state) does not keep its buffer for the rest of the run.
    private const int KeptBufferBytes = 16 * 1024;

    [ThreadStatic] private static ArrayBufferWriter<byte>? buffer;
    [ThreadStatic] private static Utf8JsonWriter? writer;

    /// <summary><paramref name="value"/> as JSON text by the writing rules; <paramref name="shape"/> is the value's own.</summary>
    public static string Write<T>(T value, JsonTypeInfo<T> info, Shape shape)
    {
        var filled = (T)shape.Written(value)!;
        var bytes = buffer ??= new ArrayBufferWriter<byte>(512);
        var json = writer ??= new Utf8JsonWriter(bytes, Compact);
        try
        {
            JsonSerializer.Serialize(json, filled, info);
            return Encoding.UTF8.GetString(bytes.WrittenSpan);
        }
        finally
        {
            json.Reset(bytes);
            if (bytes.Capacity > KeptBufferBytes) (buffer, writer) = (null, null);
            else bytes.ResetWrittenCount();
        }
    }

    /// <summary><paramref name="text"/> read by the reading rules; JSON that does not fit throws <see cref="JsonException"/>.</summary>
    public static T? Read<T>(string text, JsonTypeInfo<T> info, Shape shape) where T : class
    {
        var value = JsonSerializer.Deserialize(text, info);
        return value == null ? null : (T)shape.Read(value);
    }

    /// <summary>
    /// Where a type's absent values are: its text, list and record members (for a record) or its elements (for a list),
    /// found once from its contract.
    /// </summary>
    internal sealed class Shape
    {
        private readonly JsonTypeInfo info;
        private (JsonPropertyInfo Property, Shape? Nested)[] members = [];
        private Shape? element;

        private Shape(JsonTypeInfo info) => this.info = info;

        private bool IsText => info.Type == typeof(string);

        public static Shape Of(JsonTypeInfo info) => Of(info, new Dictionary<Type, Shape>());

        private static Shape Of(JsonTypeInfo info, Dictionary<Type, Shape> known)
        {
            if (known.TryGetValue(info.Type, out var shape)) return shape;
            shape = new Shape(info);
            known[info.Type] = shape;
            if (info.Kind == JsonTypeInfoKind.Object)
            {
                var found = new List<(JsonPropertyInfo, Shape?)>();
                foreach (var member in info.Properties)
                {
                    if (member.PropertyType.IsValueType || member.Get == null || member.Set == null) continue;
                    found.Add((member, member.PropertyType == typeof(string) ? null : Of(info.Options.GetTypeInfo(member.PropertyType), known)));
                }
                shape.members = found.ToArray();
            }
            else if (info.Kind == JsonTypeInfoKind.Enumerable && typeof(IList).IsAssignableFrom(info.Type))
            {
                shape.element = Of(info.Options.GetTypeInfo(info.ElementType!), known);
            }
            return shape;
        }

        /// <summary>
        /// The value as it is written: the same object when nothing in it is absent, else a copy with the absent values
        /// filled in, so a caller's records are never changed by being sent.
        /// </summary>
        public object? Written(object? value)
        {
            if (value == null) return Written(New());
            if (element != null)
            {
                var list = (IList)value;
                IList? copy = null;
                for (int i = 0; i < list.Count; i++)
                {
                    object? item = list[i];
                    object? filled = element.Written(item);
                    if (copy == null && !ReferenceEquals(filled, item))
                    {
                        copy = (IList)New();
                        for (int j = 0; j < i; j++) copy.Add(list[j]);
                    }
                    copy?.Add(filled);
                }
                return copy ?? value;
            }
            object? record = null;
            foreach (var (property, nested) in members)
            {
                object? member = property.Get!(value);
                object? filled = nested == null ? member ?? "" : nested.Written(member);
                if (ReferenceEquals(filled, member)) continue;
                record ??= Copy(value);
                property.Set!(record, filled);
            }
            return record ?? value;
        }

        /// <summary>The value as read, filled in place (it is the reader's own): absent lists and records empty, absent texts left absent.</summary>
        public object Read(object value)
        {
            if (element != null)
            {
                var list = (IList)value;
                for (int i = 0; i < list.Count; i++)
                    list[i] = list[i] is { } item ? element.Read(item) : element.Read(element.New());
                return value;
            }
            foreach (var (property, nested) in members)
            {
                if (nested == null) continue;
                if (property.Get!(value) is { } member) nested.Read(member);
                else property.Set!(value, nested.Read(nested.New()));
            }
            return value;
        }

        /// <summary>A new value of this type with nothing in it, as an absent one is read.</summary>
        public object Absent() => Read(New());

        private object New() =>
            IsText ? ""
            : info.CreateObject?.Invoke() ?? throw new InvalidOperationException($"{info.Type} has no parameterless constructor for an absent value.");

        private object Copy(object value)
        {
            var copy = New();
            foreach (var property in info.Properties)
                if (property.Get != null && property.Set != null) property.Set(copy, property.Get(value));
            return copy;
        }
    }
}
