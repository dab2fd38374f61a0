using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Brimvale.Network.Data;

/// <summary>
/// The two sets of JSON rules of the service envelope, laid over an operation's source-generated context.
/// Writing: every member in declaration order, no white space, an absent text as "", an absent list as [], an absent
/// record (also inside a list) as an object of absent values. Reading: exact names, other members ignored, an absent or
/// null list or record as an empty one, so nested members can be read without testing their objects first.
/// </summary>
internal static class Wire
{
    public static JsonSerializerOptions Writing(IJsonTypeInfoResolver context) => new()
    {
        IncludeFields = true,
        TypeInfoResolver = context.WithAddedModifier(WriteAbsentValues),
        // The body is JSON for a web service, never HTML, so only what JSON itself needs is escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static JsonSerializerOptions Reading(IJsonTypeInfoResolver context) => new()
    {
        IncludeFields = true,
        TypeInfoResolver = context.WithAddedModifier(ReadAbsentValues),
    };

    private static void WriteAbsentValues(JsonTypeInfo type)
    {
        if (type.Kind != JsonTypeInfoKind.Object) return;
        foreach (var member in type.Properties)
        {
            var get = member.Get;
            if (get == null || member.PropertyType.IsValueType) continue;
            if (member.PropertyType == typeof(string))
            {
                member.Get = owner => get(owner) ?? "";
                continue;
            }
            var absent = new Absent(member.PropertyType, type.Options);
            member.Get = owner => absent.Fill(get(owner));
        }
    }

    private static void ReadAbsentValues(JsonTypeInfo type)
    {
        if (type.Kind != JsonTypeInfoKind.Object) return;
        foreach (var member in type.Properties)
        {
            var set = member.Set;
            // An absent text stays absent (null) when read.
            if (set == null || member.PropertyType.IsValueType || member.PropertyType == typeof(string)) continue;
            var absent = new Absent(member.PropertyType, type.Options);
            member.Set = (owner, value) => set(owner, absent.Fill(value));
        }
    }

    /// <summary>The absent values of one member's type: a new empty record or list, and empty records for absent elements.</summary>
    private sealed class Absent(Type type, JsonSerializerOptions options)
    {
        // Looked up on first use: the options cannot hand out type information while they are still being built.
        private JsonTypeInfo? info;
        private JsonTypeInfo? elementInfo;

        /// <summary>The value itself, or a new empty one; a list with absent elements comes back with empty ones in their places.</summary>
        public object Fill(object? value)
        {
            if (value == null) return New(info ??= options.GetTypeInfo(type));
            if (value is not IList list || !HasAbsent(list)) return value;
            info ??= options.GetTypeInfo(type);
            elementInfo ??= options.GetTypeInfo(info.ElementType!);
            var filled = (IList)New(info);
            foreach (var element in list) filled.Add(element ?? New(elementInfo));
            return filled;
        }

        private static bool HasAbsent(IList list)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] == null) return true;
            return false;
        }
    }

    private static object New(JsonTypeInfo info) =>
        info.Type == typeof(string) ? ""
        : info.CreateObject?.Invoke() ?? throw new InvalidOperationException($"{info.Type} has no parameterless constructor for an absent value.");
}
