using System.Text.Json.Serialization;

namespace Brimvale.Network.Data;

/// <summary>The records of <c>saveRank</c>: a score for a slot; time, finished, answer and level are always sent empty.</summary>
public sealed class Ranking_SaveRank : Envelope<Ranking_SaveRank.RequestData, Ranking_SaveRank.ResponseData>
{
    public sealed class RequestData
    {
        public string? token;
        public int slotNumber;
        public int score;
        public int time;
        public bool finished;
        public string? answer = "";
        public int level;
    }

    public sealed class ResponseData
    {
        public string? status;
        [JsonConverter(typeof(NullReadsAsDefault.Int32))]
        public int credit;
    }

    public static string Request(string? token, int slotNumber, int score) =>
        Write(Ranking_SaveRankJson.Default, "saveRank", new RequestData { token = token, slotNumber = slotNumber, score = score });

    public static ServerResponse Response(string serverResponse) => Read(Ranking_SaveRankJson.Default, serverResponse);

    /// <summary><c>bodies[0].data[0]</c> of an answer, read without the rest of the envelope.</summary>
    internal static ResponseData FirstData(string serverResponse) => FirstData(Ranking_SaveRankJson.Default, serverResponse);
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Ranking_SaveRank.ServerRequest))]
[JsonSerializable(typeof(Ranking_SaveRank.ServerResponse))]
internal sealed partial class Ranking_SaveRankJson : JsonSerializerContext;
