using System.Text.Json.Serialization;

namespace Brimvale.Network.Data;

/// <summary>The records of <c>getRanking</c>; only the status of the answer is read.</summary>
public sealed class Ranking_GetRanking : Envelope<Ranking_GetRanking.RequestData, Ranking_GetRanking.ResponseData>
{
    public sealed class RequestData
    {
        public string? token;
    }

    public sealed class ResponseData
    {
        public string? status;
    }

    public static string Request(string? token) => Write(Ranking_GetRankingJson.Default, "getRanking", new RequestData { token = token });

    public static ServerResponse Response(string serverResponse) => Read(Ranking_GetRankingJson.Default, serverResponse);

    /// <summary><c>bodies[0].data[0]</c> of an answer, read without the rest of the envelope.</summary>
    internal static ResponseData FirstData(string serverResponse) => FirstData(Ranking_GetRankingJson.Default, serverResponse);
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Ranking_GetRanking.ServerRequest))]
[JsonSerializable(typeof(Ranking_GetRanking.ServerResponse))]
internal sealed partial class Ranking_GetRankingJson : JsonSerializerContext;
