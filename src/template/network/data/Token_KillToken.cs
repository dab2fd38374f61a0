/*
 * Builds the killToken request around one session token and reads the answer through the same
 * source-generated context, using the Write, Read and FirstData inherited from Envelope.
 */
using System.Text.Json.Serialization;

namespace Brimvale.Network.Data;

/// <summary>The records of <c>killToken</c>: ending a session.</summary>
public sealed class Token_KillToken : Envelope<Token_KillToken.RequestData, Token_KillToken.ResponseData>
{
    public sealed class RequestData
    {
        public string? token;
    }

    public sealed class ResponseData
    {
        /// <summary>
        /// The outcome comes under tokenStatus, not status. JSON names are matched exactly against
        /// the field's name, so renaming this field would leave it null without an error.
        /// </summary>
        public string? tokenStatus;
    }

    public static string Request(string? token) => Write(Token_KillTokenJson.Default, "killToken", new RequestData { token = token });

    public static ServerResponse Response(string serverResponse) => Read(Token_KillTokenJson.Default, serverResponse);

    /// <summary><c>bodies[0].data[0]</c> of an answer, read without the rest of the envelope.</summary>
    internal static ResponseData FirstData(string serverResponse) => FirstData(Token_KillTokenJson.Default, serverResponse);
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Token_KillToken.ServerRequest))]
[JsonSerializable(typeof(Token_KillToken.ServerResponse))]
internal sealed partial class Token_KillTokenJson : JsonSerializerContext;
