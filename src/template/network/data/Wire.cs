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
        var options = type.Options;
        foreach (var member in type.Properties)
        {
            var get = member.Get;
            var memberType = member.PropertyType;
            if (get == null || memberType.IsValueType) continue;
            if (memberType == typeof(string)) member.Get = owner => get(owner) ?? "";
            else member.Get = owner => Present(get(owner), memberType, options);
        }
    }

    private static void ReadAbsentValues(JsonTypeInfo type)
    {
        if (type.Kind != JsonTypeInfoKind.Object) return;
        var options = type.Options;
        foreach (var member in type.Properties)
        {
            var set = member.Set;
            var memberType = member.PropertyType;
            // An absent text stays absent (null) when read.
            if (set == null || memberType.IsValueType || memberType == typeof(string)) continue;
            member.Set = (owner, value) => set(owner, Present(value, memberType, options));
        }
    }

    /// <summary>The value itself, or a new empty one of its type; a list with absent elements comes back with empty ones in their places.</summary>
    private static object Present(object? value, Type type, JsonSerializerOptions options)
    {
        var info = options.GetTypeInfo(type);
        if (value == null) return New(info);
        if (value is not IList list || info.ElementType is not { IsValueType: false } elementType || !list.Contains(null)) return value;
        var elementInfo = options.GetTypeInfo(elementType);
        var filled = (IList)New(info);
        foreach (var element in list) filled.Add(element ?? New(elementInfo));
        return filled;
    }

    private static object New(JsonTypeInfo info) =>
        info.Type == typeof(string) ? ""
        : info.CreateObject?.Invoke() ?? throw new InvalidOperationException($"{info.Type} has no parameterless constructor for an absent value.");
}
