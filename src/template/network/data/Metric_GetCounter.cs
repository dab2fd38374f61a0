using System.Text.Json.Serialization;

namespace Brimvale.Network.Data;

/// <summary>The records of <c>getCounter</c>: a named counter's value.</summary>
public sealed class Metric_GetCounter : Envelope<Metric_GetCounter.RequestData, Metric_GetCounter.ResponseData>
{
    public sealed class RequestData
    {
        public string? token;
        public string? key;
    }

    public sealed class ResponseData
    {
        public string? status;
        public string? key;
        [JsonConverter(typeof(NullReadsAsDefault.Int32))]
        public int count;
    }

    public static string Request(string? token, string? key) => Write(Metric_GetCounterJson.Default, "getCounter", new RequestData { token = token, key = key });

    public static ServerResponse Response(string serverResponse) => Read(Metric_GetCounterJson.Default, serverResponse);

    /// <summary><c>bodies[0].data[0]</c> of an answer, read without the rest of the envelope.</summary>
    internal static ResponseData FirstData(string serverResponse) => FirstData(Metric_GetCounterJson.Default, serverResponse);
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Metric_GetCounter.ServerRequest))]
[JsonSerializable(typeof(Metric_GetCounter.ServerResponse))]
internal sealed partial class Metric_GetCounterJson : JsonSerializerContext;
