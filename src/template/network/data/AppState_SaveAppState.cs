/*
 * Builds the JSON request that stores a slot's metadata and states, and reads back a status, using
 * the inherited envelope code and the serializer context at the end.
 */
using System.Text.Json.Serialization;

namespace Brimvale.Network.Data;

/// <summary>The records of <c>saveAppState</c>: a slot's metadata and its named states, sent as given.</summary>
public sealed class AppState_SaveAppState : Envelope<AppState_SaveAppState.RequestData, AppState_SaveAppState.ResponseData>
{
    public sealed class RequestData
    {
        public string? token;
        public int slotNumber;
        public string? metaData;
        /// <summary>
        /// Unlike the lists of the envelope, this one has no initializer, so it stays null when the
        /// caller passes null.
        /// </summary>
        public List<StateData>? data;
    }

    public sealed class ResponseData
    {
        public string? status;
    }

    /// <summary>
    /// The list is turned into text before this returns, so changing it afterwards does not affect
    /// a request already built.
    /// </summary>
    public static string Request(string? token, int slotNumber, string? metaData, List<StateData>? data) =>
        Write(AppState_SaveAppStateJson.Default, "saveAppState", new RequestData { token = token, slotNumber = slotNumber, metaData = metaData, data = data });

    public static ServerResponse Response(string serverResponse) => Read(AppState_SaveAppStateJson.Default, serverResponse);

    /// <summary><c>bodies[0].data[0]</c> of an answer, read without the rest of the envelope.</summary>
    internal static ResponseData FirstData(string serverResponse) => FirstData(AppState_SaveAppStateJson.Default, serverResponse);
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AppState_SaveAppState.ServerRequest))]
[JsonSerializable(typeof(AppState_SaveAppState.ServerResponse))]
internal sealed partial class AppState_SaveAppStateJson : JsonSerializerContext;
