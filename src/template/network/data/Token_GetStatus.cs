using System.Text.Json.Serialization;

namespace Brimvale.Network.Data;

/// <summary>The records of <c>getStatus</c>: whether a session token is still alive.</summary>
public sealed class Token_GetStatus : Envelope<Token_GetStatus.RequestData, Token_GetStatus.ResponseData>
{
    public sealed class RequestData
    {
        public string? token;
    }

    public sealed class ResponseData
    {
        public string? tokenStatus;
    }

    public static string Request(string? token) => Write(Token_GetStatusJson.Default, "getStatus", new RequestData { token = token });

    public static ServerResponse Response(string serverResponse) => Read(Token_GetStatusJson.Default, serverResponse);

    /// <summary><c>bodies[0].data[0]</c> of an answer, read without the rest of the envelope.</summary>
    internal static ResponseData FirstData(string serverResponse) => FirstData(Token_GetStatusJson.Default, serverResponse);
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Token_GetStatus.ServerRequest))]
[JsonSerializable(typeof(Token_GetStatus.ServerResponse))]
internal sealed partial class Token_GetStatusJson : JsonSerializerContext;
