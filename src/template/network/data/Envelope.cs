using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Brimvale.Network.Data;

/// <summary>
/// The service envelope every operation's record class shares: the request around one <typeparamref name="TRequestData"/>
/// and the response around its <typeparamref name="TResponseData"/>. Each operation's class derives from its own closed
/// copy, so <c>Token_Login.ServerRequest</c> names the envelope of that operation, and each closed copy keeps its own
/// contracts.
/// </summary>
public abstract class Envelope<TRequestData, TResponseData>
    where TRequestData : class, new()
    where TResponseData : class, new()
{
    // Each closed copy's contract, looked up once from its operation's context.
    private static JsonTypeInfo<ServerRequest>? request;
    private static JsonTypeInfo<ServerResponse>? response;
    private static JsonTypeInfo<TResponseData>? data;
    private static Wire.Shape? requestShape, responseShape, dataShape;

    public sealed class ServerRequest
    {
        public int version = 3;
        public List<RequestHeaders> headers = new();
        public List<RequestBodies> bodies = new();
    }

    public sealed class RequestHeaders
    {
    }

    public sealed class RequestBodies
    {
        public string? targetURI;
        public string? responseURI = "/1";
        public List<TRequestData> data = new();
    }

    public sealed class ServerResponse
    {
        [JsonConverter(typeof(NullReadsAsDefault.Int32))]
        public int version;
        public List<ResponseHeaders> headers = new();
        public List<ResponseBodies> bodies = new();

        /// <summary><c>bodies[0].data[0]</c>, the one value the client reads from an answer.</summary>
        internal TResponseData FirstData()
        {
            if (bodies.Count == 0 || bodies[0].data.Count == 0)
                throw new UnreadableAnswerException("the answer holds no bodies[0].data[0]");
            return bodies[0].data[0];
        }
    }

    public sealed class ResponseHeaders
    {
    }

    public sealed class ResponseBodies
    {
        public List<TResponseData> data = new();
    }

    /// <summary>The request envelope of one call of <paramref name="targetURI"/> as JSON text.</summary>
    protected static string Write(JsonSerializerContext context, string targetURI, TRequestData data)
    {
        request ??= (JsonTypeInfo<ServerRequest>)context.GetTypeInfo(typeof(ServerRequest))!;
        requestShape ??= Wire.Shape.Of(request);
        var envelope = new ServerRequest { bodies = { new RequestBodies { targetURI = targetURI, data = { data } } } };
        return Wire.Write(envelope, request, requestShape);
    }

    /// <summary>
    /// <c>bodies[0].data[0]</c> of an answer's body, the one value the client reads, without building the rest of the
    /// envelope; the rest must still be JSON. A body that is not an envelope with such a value throws
    /// <see cref="UnreadableAnswerException"/>.
    /// </summary>
    protected static TResponseData FirstData(JsonSerializerContext context, string serverResponse)
    {
        data ??= (JsonTypeInfo<TResponseData>)context.GetTypeInfo(typeof(TResponseData))!;
        dataShape ??= Wire.Shape.Of(data);
        byte[] utf8 = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(serverResponse.Length));
        try
        {
            var reader = new Utf8JsonReader(utf8.AsSpan(0, Encoding.UTF8.GetBytes(serverResponse, utf8)));
            TResponseData? first = null;
            if (!reader.Read()) throw new UnreadableAnswerException("the answer is not JSON of the expected shape: it is empty");
            if (reader.TokenType == JsonTokenType.Null)
            {
                reader.Read();
                throw new UnreadableAnswerException("the answer is null, not an envelope");
            }
            Expect(ref reader, JsonTokenType.StartObject, "the answer");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // As a whole read would, the last of repeated names counts.
                bool bodies = reader.ValueTextEquals("bodies"u8);
                reader.Read();
                if (bodies) first = FirstOf(ref reader, "bodies", FirstBodyData);
                else reader.Skip();
            }
            // Whatever follows the envelope must not be more than white space.
            reader.Read();
            return first ?? throw new UnreadableAnswerException("the answer holds no bodies[0].data[0]");
        }
        catch (JsonException e)
        {
            throw new UnreadableAnswerException("the answer is not JSON of the expected shape: " + e.Message, e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    private delegate TResponseData? ElementReader(ref Utf8JsonReader reader);

    /// <summary>The first element of the list at the reader, read by <paramref name="read"/>; the other elements are skipped.</summary>
    private static TResponseData? FirstOf(ref Utf8JsonReader reader, string what, ElementReader read)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        Expect(ref reader, JsonTokenType.StartArray, what);
        TResponseData? first = null;
        if (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            first = read(ref reader);
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) reader.Skip();
        }
        return first;
    }

    /// <summary><c>data[0]</c> of the body at the reader; an absent body holds no data.</summary>
    private static TResponseData? FirstBodyData(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        Expect(ref reader, JsonTokenType.StartObject, "bodies[0]");
        TResponseData? first = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool data = reader.ValueTextEquals("data"u8);
            reader.Read();
            if (data) first = FirstOf(ref reader, "data", ReadFirst);
            else reader.Skip();
        }
        return first;
    }

    /// <summary>One data value by the reading rules; an absent one reads as an object of absent values.</summary>
    private static TResponseData ReadFirst(ref Utf8JsonReader reader) =>
        (TResponseData)dataShape!.Read(reader.TokenType == JsonTokenType.Null ? dataShape.Absent() : JsonSerializer.Deserialize(ref reader, data!)!);

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType token, string what)
    {
        if (reader.TokenType != token) throw new JsonException($"{what} is {reader.TokenType}, not {token}.");
    }

    /// <summary>Parses one <typeparamref name="TResponseData"/> on its own, without envelope, by the reading rules.</summary>
    protected static TResponseData ReadData(JsonSerializerContext context, string text)
    {
        data ??= (JsonTypeInfo<TResponseData>)context.GetTypeInfo(typeof(TResponseData))!;
        dataShape ??= Wire.Shape.Of(data);
        try
        {
            return Wire.Read(text, data, dataShape) ?? throw new UnreadableAnswerException("the text is null, not an object");
        }
        catch (JsonException e)
        {
            throw new UnreadableAnswerException("the text is not JSON of the expected shape: " + e.Message, e);
        }
    }

    /// <summary>Parses an answer's body; text that is not an envelope of this shape throws <see cref="UnreadableAnswerException"/>.</summary>
    protected static ServerResponse Read(JsonSerializerContext context, string serverResponse)
    {
        response ??= (JsonTypeInfo<ServerResponse>)context.GetTypeInfo(typeof(ServerResponse))!;
        responseShape ??= Wire.Shape.Of(response);
        try
        {
            return Wire.Read(serverResponse, response, responseShape) ?? throw new UnreadableAnswerException("the answer is null, not an envelope");
        }
        catch (JsonException e)
        {
            throw new UnreadableAnswerException("the answer is not JSON of the expected shape: " + e.Message, e);
        }
    }
}
