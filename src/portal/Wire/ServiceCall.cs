using System.Text.Json;
using Whistlestop.Portal.Storage;

namespace Whistlestop.Portal.Wire;

/// <summary>
/// One remote call read from the service envelope: the method named by bodies[0].targetURI and its
/// arguments, bodies[0].data[0]. Further bodies and data objects are ignored, as the client reads answers.
/// A missing argument reads as its default (empty text, 0, false, no list); one of the wrong JSON type is
/// refused, since no client of ours sends it. The arguments are read from the parsed body, which must stay until
/// the method has read them.
/// </summary>
public sealed class ServiceCall
{
    private readonly JsonElement data;

    private ServiceCall(string method, JsonElement data)
    {
        Method = method;
        this.data = data;
    }

    public string Method { get; }

    public static ServiceCall Read(JsonDocument document)
    {
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("bodies", out var bodies) || bodies.ValueKind != JsonValueKind.Array || bodies.GetArrayLength() == 0)
            throw new BadRequestException("The body is not a service envelope: it needs a \"bodies\" array with one call.");
        var body = bodies[0];
        if (body.ValueKind != JsonValueKind.Object
            || !body.TryGetProperty("targetURI", out var target) || target.ValueKind != JsonValueKind.String)
            throw new BadRequestException("The call in the envelope names no method (\"targetURI\").");
        if (!body.TryGetProperty("data", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0
            || list[0].ValueKind != JsonValueKind.Object)
            throw new BadRequestException("The call in the envelope has no arguments object (\"data\").");
        return new ServiceCall(TextOf(target, "targetURI"), list[0]);
    }

    public string Text(string name)
    {
        if (!data.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return "";
        return value.ValueKind == JsonValueKind.String ? TextOf(value, name) : throw Wrong(name, "text");
    }

    public int Int(string name)
    {
        if (!data.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return 0;
        // TryGetInt32 throws on a non-number, hence the kind test before it; it returns false for
        // 1.5 or 2147483648, so both are refused rather than rounded or wrapped.
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : throw Wrong(name, "32-bit integer");
    }

    public bool Bool(string name)
    {
        if (!data.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return false;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(name, "boolean"),
        };
    }

    /// <summary>A list of { name, state } objects.</summary>
    public IReadOnlyList<NamedState> States(string name)
    {
        if (!data.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return [];
        if (value.ValueKind != JsonValueKind.Array)
            throw Wrong(name, "list");
        var states = new List<NamedState>(value.GetArrayLength());
        foreach (var item in value.EnumerateArray())
        {
            // A null entry keeps its place as a blank pair, so [null, {"name":"a"}] reads as ("",
            // "") and then ("a", "").
            if (item.ValueKind == JsonValueKind.Null)
            {
                states.Add(new NamedState("", ""));
                continue;
            }
            if (item.ValueKind != JsonValueKind.Object)
                throw Wrong(name, "list of objects");
            states.Add(new NamedState(Member(item, "name", name), Member(item, "state", name)));
        }
        return states;
    }

    private static string Member(JsonElement item, string member, string list)
    {
        if (!item.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null)
            return "";
        return value.ValueKind == JsonValueKind.String ? TextOf(value, $"{list}[].{member}") : throw Wrong($"{list}[].{member}", "text");
    }

    // JSON text may hold bytes that are not UTF-8 or an escaped lone surrogate; it is checked only when read as a string.
    private static string TextOf(JsonElement value, string name)
    {
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new BadRequestException($"The argument \"{name}\" is not valid Unicode text.");
        }
    }

    private static BadRequestException Wrong(string name, string kind) => new($"The argument \"{name}\" must be a {kind}.");
}
