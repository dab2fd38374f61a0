using System.Text.Json.Serialization;

namespace Brimvale.Network.Data;

/// <summary>The records of <c>loadAppState</c>: one named state of a slot, as Base64 of its UTF-8 bytes.</summary>
public sealed class AppState_LoadAppState : Envelope<AppState_LoadAppState.RequestData, AppState_LoadAppState.ResponseData>
{
    public sealed class RequestData
    {
        public string? token;
        public int slotNumber;
        public string? resourceName;
    }

    public sealed class ResponseData
    {
        public string? status;
        public string? state;
    }

    public static string Request(string? token, int slotNumber, string? resourceName) =>
        Write(AppState_LoadAppStateJson.Default, "loadAppState", new RequestData { token = token, slotNumber = slotNumber, resourceName = resourceName });

    public static ServerResponse Response(string serverResponse) => Read(AppState_LoadAppStateJson.Default, serverResponse);

    /// <summary><c>bodies[0].data[0]</c> of an answer, read without the rest of the envelope.</summary>
    internal static ResponseData FirstData(string serverResponse) => FirstData(AppState_LoadAppStateJson.Default, serverResponse);
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AppState_LoadAppState.ServerRequest))]
[JsonSerializable(typeof(AppState_LoadAppState.ServerResponse))]
internal sealed partial class AppState_LoadAppStateJson : JsonSerializerContext;
