namespace Brimvale.Network.Events;

/// <summary>A saved score and the credit the portal gave for it.</summary>
public sealed class Ranking_SaveRankEvent : NetworkChannel<Ranking_SaveRankEvent, Ranking_SaveRankEvent.Type, Ranking_SaveRankEvent.Response>
{
    public enum Type
    {
        SAVE_RANK = 0,
    }

    public sealed class Response : Outcome
    {
        public int credit;
    }
}
