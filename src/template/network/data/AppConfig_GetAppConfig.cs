using System.Text.Json.Serialization;

namespace Brimvale.Network.Data;

/// <summary>
/// The records of <c>getAppConfig</c>: the configuration tree of the application, its session and its player. The same
/// tree, without envelope, is what a web container hands over at start-up (<see cref="ResponseConfig"/>).
/// </summary>
public sealed class AppConfig_GetAppConfig : Envelope<AppConfig_GetAppConfig.RequestData, AppConfig_GetAppConfig.ResponseData>
{
    public sealed class RequestData
    {
        public string? token;
    }

    public sealed class ResponseData
    {
        public string? status;
        public ResponseIntegrativeContainer integrativeContainer = new();
        public ResponseFlashvars flashvars = new();
        public ResponseStage stage = new();
        public ResponseApplication application = new();
        public ResponsePlayer player = new();
    }

    public sealed class ResponseIntegrativeContainer
    {
        public string? urnServiceUrl;
    }

    public sealed class ResponseFlashvars
    {
        public string? token;
        [JsonConverter(typeof(NullReadsAsDefault.Int32))]
        public int sessionTicket;
    }

    public sealed class ResponseStage
    {
        public string? appUrnPath;
    }

    public sealed class ResponseApplication
    {
        public string? name;
        public string? version;
        [JsonConverter(typeof(NullReadsAsDefault.Boolean))]
        public bool saveStateEnabled;
        [JsonConverter(typeof(NullReadsAsDefault.Boolean))]
        public bool saveScoreEnabled;
        [JsonConverter(typeof(NullReadsAsDefault.Int32))]
        public int saveStateMaxSlots;
    }

    public sealed class ResponsePlayer
    {
        public string? nick;
        public string? gender;

        /// <summary>The word true or false, in any case and with any white space around it.</summary>
        public string? logged;
        [JsonConverter(typeof(NullReadsAsDefault.Int32))]
        public int id;
    }

    public static string Request(string? token) => Write(AppConfig_GetAppConfigJson.Default, "getAppConfig", new RequestData { token = token });

    public static ServerResponse Response(string serverResponse) => Read(AppConfig_GetAppConfigJson.Default, serverResponse);

    /// <summary><c>bodies[0].data[0]</c> of an answer, read without the rest of the envelope.</summary>
    internal static ResponseData FirstData(string serverResponse) => FirstData(AppConfig_GetAppConfigJson.Default, serverResponse);

    /// <summary>
    /// One configuration tree without envelope, read by the same rules: objects it lacks come back empty. Text that is
    /// not such a tree throws <see cref="UnreadableAnswerException"/>.
    /// </summary>
    public static ResponseData ResponseConfig(string config) => ReadData(AppConfig_GetAppConfigJson.Default, config);

    /// <summary><c>player.logged</c> as a flag: false when absent; text other than the two words throws <see cref="UnreadableAnswerException"/>.</summary>
    internal static bool Logged(ResponsePlayer player)
    {
        if (player.logged == null) return false;
        if (bool.TryParse(player.logged, out bool logged)) return logged;
        throw new UnreadableAnswerException($"player.logged is neither true nor false: \"{player.logged}\"");
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AppConfig_GetAppConfig.ServerRequest))]
[JsonSerializable(typeof(AppConfig_GetAppConfig.ServerResponse))]
internal sealed partial class AppConfig_GetAppConfigJson : JsonSerializerContext;
