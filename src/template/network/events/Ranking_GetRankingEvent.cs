namespace Brimvale.Network.Events;

/// <summary>Whether the ranking could be had; the lists themselves are not passed on.</summary>
public sealed class Ranking_GetRankingEvent : NetworkChannel<Ranking_GetRankingEvent, Ranking_GetRankingEvent.Type, Ranking_GetRankingEvent.Response>
{
    public enum Type
    {
        GET_RANKING = 0,
    }

    public sealed class Response : Outcome;
}
