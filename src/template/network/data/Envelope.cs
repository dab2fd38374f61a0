using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Brimvale.Network.Data;

/// <summary>
/// The service envelope every operation's record class shares: the request around one <typeparamref name="TRequestData"/>
/// and the response around its <typeparamref name="TResponseData"/>. Each operation's class derives from its own closed
/// copy, so <c>Token_Login.ServerRequest</c> names the envelope of that operation, and each closed copy keeps its own
/// serializer options.
/// </summary>
public abstract class Envelope<TRequestData, TResponseData>
    where TRequestData : class, new()
    where TResponseData : class, new()
{
    private static JsonSerializerOptions? writing;
    private static JsonSerializerOptions? reading;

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
    protected static string Write(IJsonTypeInfoResolver context, string targetURI, TRequestData data)
    {
        writing ??= Wire.Writing(context);
        var request = new ServerRequest { bodies = { new RequestBodies { targetURI = targetURI, data = { data } } } };
        return JsonSerializer.Serialize(request, (JsonTypeInfo<ServerRequest>)writing.GetTypeInfo(typeof(ServerRequest)));
    }

    /// <summary>Parses one <typeparamref name="TResponseData"/> on its own, without envelope, by the reading rules.</summary>
    protected static TResponseData ReadData(IJsonTypeInfoResolver context, string text)
    {
        reading ??= Wire.Reading(context);
        try
        {
            return JsonSerializer.Deserialize(text, (JsonTypeInfo<TResponseData>)reading.GetTypeInfo(typeof(TResponseData)))
                ?? throw new UnreadableAnswerException("the text is null, not an object");
        }
        catch (JsonException e)
        {
            throw new UnreadableAnswerException("the text is not JSON of the expected shape: " + e.Message, e);
        }
    }

    /// <summary>Parses an answer's body; text that is not an envelope of this shape throws <see cref="UnreadableAnswerException"/>.</summary>
    protected static ServerResponse Read(IJsonTypeInfoResolver context, string serverResponse)
    {
        reading ??= Wire.Reading(context);
        try
        {
            return JsonSerializer.Deserialize(serverResponse, (JsonTypeInfo<ServerResponse>)reading.GetTypeInfo(typeof(ServerResponse)))
                ?? throw new UnreadableAnswerException("the answer is null, not an envelope");
        }
        catch (JsonException e)
        {
            throw new UnreadableAnswerException("the answer is not JSON of the expected shape: " + e.Message, e);
        }
    }
}
