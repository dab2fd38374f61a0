/*
 * Builds the JSON request for getAppStates and reads its answer, either as a whole envelope or as
 * the first data value alone, through the serializer context declared at the end.
 */
using System.Text.Json.Serialization;

namespace Brimvale.Network.Data;

/// <summary>The records of <c>getAppStates</c>: the saved-state slots of the session.</summary>
public sealed class AppState_GetAppStates : Envelope<AppState_GetAppStates.RequestData, AppState_GetAppStates.ResponseData>
{
    public sealed class RequestData
    {
        /// <summary>
        /// Fields are serialized under their C# names, so renaming one changes the JSON that is
        /// exchanged.
        /// </summary>
        public string? token;
    }

    public sealed class ResponseData
    {
        public string? status;
        /// <summary>
        /// The initializer stands when the answer has no slots member, which gives an empty list.
        /// </summary>
        public List<SlotMetadata> slots = new();
    }

    public static string Request(string? token) => Write(AppState_GetAppStatesJson.Default, "getAppStates", new RequestData { token = token });

    public static ServerResponse Response(string serverResponse) => Read(AppState_GetAppStatesJson.Default, serverResponse);

    /// <summary><c>bodies[0].data[0]</c> of an answer, read without the rest of the envelope.</summary>
    internal static ResponseData FirstData(string serverResponse) => FirstData(AppState_GetAppStatesJson.Default, serverResponse);
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AppState_GetAppStates.ServerRequest))]
[JsonSerializable(typeof(AppState_GetAppStates.ServerResponse))]
internal sealed partial class AppState_GetAppStatesJson : JsonSerializerContext;
