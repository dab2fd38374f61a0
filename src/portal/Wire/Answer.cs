using System.Buffers;
using System.Text.Json;

namespace Whistlestop.Portal.Wire;

/// <summary>
/// The result object of one call, written straight into the answer envelope
/// {"version":3,"headers":[],"bodies":[{"targetURI":"/1/onResult","responseURI":"","data":[ result ]}]}.
/// </summary>
public sealed class Answer
{
    private readonly Action<Utf8JsonWriter> write;

    private Answer(Action<Utf8JsonWriter> write, int refusal = 0, string reason = "", int retryAfterSeconds = 0)
    {
        this.write = write;
        Refusal = refusal;
        Reason = reason;
        RetryAfterSeconds = retryAfterSeconds;
    }

    /// <summary>The HTTP status of an answer given with no envelope (429, 503); 0 for an answer in the envelope.</summary>
    public int Refusal { get; }

    /// <summary>The one-line reason of a refusal.</summary>
    public string Reason { get; }

    public int RetryAfterSeconds { get; }

    public static readonly Answer TooManyAttempts = new(_ => { }, 429, "Too many failed logins from here; try again in a minute.", 60);

    public static readonly Answer TooManySessions = new(_ => { }, 429, "Too many new sessions from here; try again in a minute.", 60);

    public static readonly Answer Busy = new(_ => { }, 503, "The portal is busy checking passwords; try again in a moment.", 1);

    /// <summary>A result whose members <paramref name="members"/> writes, between the object's braces.</summary>
    public static Answer Of(Action<Utf8JsonWriter> members) => new(members);

    public static Answer Status(string status) => new(w => w.WriteString("status", status));

    /// <summary>An "OK" result with one list, <paramref name="item"/> writing each entry's members.</summary>
    public static Answer List<T>(string name, IReadOnlyList<T> items, Action<Utf8JsonWriter, T> item) => new(w =>
    {
        w.WriteString("status", "OK");
        w.WriteStartArray(name);
        foreach (var entry in items)
        {
            w.WriteStartObject();
            item(w, entry);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    /// <summary>The failure answer of the general methods, with a reason for whoever reads the traffic.</summary>
    public static Answer Error(string message) => new(w =>
    {
        w.WriteString("status", "ERROR");
        w.WriteString("message", message);
    });

    public void WriteEnvelope(IBufferWriter<byte> output)
    {
        using var w = new Utf8JsonWriter(output);
        WriteEnvelope(w);
    }

    /// <summary>Writes the envelope through <paramref name="w"/>, which the caller flushes.</summary>
    public void WriteEnvelope(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", 3);
        w.WriteStartArray("headers");
        w.WriteEndArray();
        w.WriteStartArray("bodies");
        w.WriteStartObject();
        w.WriteString("targetURI", "/1/onResult");
        w.WriteString("responseURI", "");
        w.WriteStartArray("data");
        w.WriteStartObject();
        write(w);
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
