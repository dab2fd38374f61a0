using System.Text.Json.Serialization;

namespace Brimvale.Network.Data;

/// <summary>The records of <c>incrementCounter</c>: a signed step of a named counter; the only request with its token last.</summary>
public sealed class Metric_IncrementCounter : Envelope<Metric_IncrementCounter.RequestData, Metric_IncrementCounter.ResponseData>
{
    public sealed class RequestData
    {
        public string? key;
        public int increment;
        public int signature;
        public string? token;
    }

    public sealed class ResponseData
    {
        public string? status;
        public string? code;
    }

    public static string Request(string? key, int increment, int signature, string? token) =>
        Write(Metric_IncrementCounterJson.Default, "incrementCounter", new RequestData { key = key, increment = increment, signature = signature, token = token });

    public static ServerResponse Response(string serverResponse) => Read(Metric_IncrementCounterJson.Default, serverResponse);

    /// <summary><c>bodies[0].data[0]</c> of an answer, read without the rest of the envelope.</summary>
    internal static ResponseData FirstData(string serverResponse) => FirstData(Metric_IncrementCounterJson.Default, serverResponse);
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Metric_IncrementCounter.ServerRequest))]
[JsonSerializable(typeof(Metric_IncrementCounter.ServerResponse))]
internal sealed partial class Metric_IncrementCounterJson : JsonSerializerContext;
