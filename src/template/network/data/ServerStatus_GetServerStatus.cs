using System.Text.Json.Serialization;

namespace Brimvale.Network.Data;

/// <summary>The records of <c>getServerStatus</c>: whether the portal answers, and its clock.</summary>
public sealed class ServerStatus_GetServerStatus : Envelope<ServerStatus_GetServerStatus.RequestData, ServerStatus_GetServerStatus.ResponseData>
{
    public sealed class RequestData
    {
        public string? token;
    }

    public sealed class ResponseData
    {
        /// <summary>
        /// An answer without the clock leaves now at 0, which reads as the start of 1970, not as
        /// absent.
        /// </summary>
        public string? status;

        /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC.</summary>
        [JsonConverter(typeof(NullReadsAsDefault.Int64))]
        public long now;
    }

    public static string Request(string? token) => Write(ServerStatus_GetServerStatusJson.Default, "getServerStatus", new RequestData { token = token });

    public static ServerResponse Response(string serverResponse) => Read(ServerStatus_GetServerStatusJson.Default, serverResponse);

    /// <summary><c>bodies[0].data[0]</c> of an answer, read without the rest of the envelope.</summary>
    internal static ResponseData FirstData(string serverResponse) => FirstData(ServerStatus_GetServerStatusJson.Default, serverResponse);
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ServerStatus_GetServerStatus.ServerRequest))]
[JsonSerializable(typeof(ServerStatus_GetServerStatus.ServerResponse))]
internal sealed partial class ServerStatus_GetServerStatusJson : JsonSerializerContext;
