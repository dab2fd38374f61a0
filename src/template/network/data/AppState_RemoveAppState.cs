/*
 * Builds the JSON request that empties one slot and reads the answer's status, using the envelope
 * code it inherits and the serializer context at the end.
 */
using System.Text.Json.Serialization;

namespace Brimvale.Network.Data;

/// <summary>The records of <c>removeAppState</c>: emptying a slot.</summary>
public sealed class AppState_RemoveAppState : Envelope<AppState_RemoveAppState.RequestData, AppState_RemoveAppState.ResponseData>
{
    public sealed class RequestData
    {
        public string? token;
        public int slotNumber;
    }

    public sealed class ResponseData
    {
        public string? status;
    }

    /// <summary>
    /// Request("t", 2) puts removeAppState in bodies[0].targetURI and an object with token t and
    /// slotNumber 2 in bodies[0].data[0]. The slot number is not range-checked here.
    /// </summary>
    public static string Request(string? token, int slotNumber) =>
        Write(AppState_RemoveAppStateJson.Default, "removeAppState", new RequestData { token = token, slotNumber = slotNumber });

    /// <summary>
    /// Parses the whole envelope; text of another shape throws UnreadableAnswerException.
    /// </summary>
    public static ServerResponse Response(string serverResponse) => Read(AppState_RemoveAppStateJson.Default, serverResponse);

    /// <summary><c>bodies[0].data[0]</c> of an answer, read without the rest of the envelope.</summary>
    internal static ResponseData FirstData(string serverResponse) => FirstData(AppState_RemoveAppStateJson.Default, serverResponse);
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AppState_RemoveAppState.ServerRequest))]
[JsonSerializable(typeof(AppState_RemoveAppState.ServerResponse))]
internal sealed partial class AppState_RemoveAppStateJson : JsonSerializerContext;
