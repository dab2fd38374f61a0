/*
 * Builds the createToken request and reads the new session out of the answer. Here the useful
 * values sit one level deeper than the data record itself, in its flashvars.
 */
using System.Text.Json.Serialization;

namespace Brimvale.Network.Data;

/// <summary>The records of <c>createToken</c>: a new session for the application.</summary>
public sealed class Token_CreateToken : Envelope<Token_CreateToken.RequestData, Token_CreateToken.ResponseData>
{
    public sealed class RequestData
    {
        public string? appUuid;
        public bool posterEnabled;
        public bool closeButtonEnabled;
        public bool controllerEnabled;
    }

    public sealed class ResponseData
    {
        /// <summary>
        /// Starts as an empty record, so an answer that lacks flashvars still gives an object whose
        /// token is null.
        /// </summary>
        public ResponseFlashvars flashvars = new();
    }

    public sealed class ResponseFlashvars
    {
        public string? token;
        public string? sessionCreated;
    }

    /// <summary>
    /// Only the application id is filled in; the three Enabled flags keep the bool default and go
    /// out as false.
    /// </summary>
    public static string Request(string? uuid) => Write(Token_CreateTokenJson.Default, "createToken", new RequestData { appUuid = uuid });

    public static ServerResponse Response(string serverResponse) => Read(Token_CreateTokenJson.Default, serverResponse);

    /// <summary><c>bodies[0].data[0]</c> of an answer, read without the rest of the envelope.</summary>
    internal static ResponseData FirstData(string serverResponse) => FirstData(Token_CreateTokenJson.Default, serverResponse);
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Token_CreateToken.ServerRequest))]
[JsonSerializable(typeof(Token_CreateToken.ServerResponse))]
internal sealed partial class Token_CreateTokenJson : JsonSerializerContext;
