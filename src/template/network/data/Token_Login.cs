using System.Text.Json.Serialization;

namespace Brimvale.Network.Data;

/// <summary>The records of <c>login</c>: a portal user logging in under a session token.</summary>
public sealed class Token_Login : Envelope<Token_Login.RequestData, Token_Login.ResponseData>
{
    public sealed class RequestData
    {
        public string? token;
        public string? login;
        public string? password;
    }

    public sealed class ResponseData
    {
        public string? status;
    }

    public static string Request(string? token, Credentials? credentials) =>
        Write(Token_LoginJson.Default, "login", new RequestData { token = token, login = credentials?.user, password = credentials?.password });

    public static ServerResponse Response(string serverResponse) => Read(Token_LoginJson.Default, serverResponse);

    /// <summary><c>bodies[0].data[0]</c> of an answer, read without the rest of the envelope.</summary>
    internal static ResponseData FirstData(string serverResponse) => FirstData(Token_LoginJson.Default, serverResponse);
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Token_Login.ServerRequest))]
[JsonSerializable(typeof(Token_Login.ServerResponse))]
internal sealed partial class Token_LoginJson : JsonSerializerContext;
