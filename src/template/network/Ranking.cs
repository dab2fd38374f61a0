/*
 * Each public call passes the guard inherited from Service and posts its JSON through Send; later,
 * on the main loop, a completion step turns the answer into the response raised on that
 * operation's event.
 */
using Brimvale.Network.Data;
using Brimvale.Network.Events;

namespace Brimvale.Network;

/// <summary>Scores of the session: saving one, and asking for the ranking.</summary>
public sealed class Ranking : Service
{
    private readonly string rankingService;

    public Ranking() => rankingService = "Ranking";

    public void GetRanking(string token)
    {
        // A refused call is only logged: nothing is sent and no event is raised, so a caller must
        // not wait for one.
        if (Refused("GetRanking error, network services disabled!")) return;
        Send(rankingService, Ranking_GetRanking.Request(token), GetRankingDone,
            static r => Ranking_GetRankingEvent.InvokeEvent(Ranking_GetRankingEvent.Type.GET_RANKING, r));
    }

    public void SaveRank(int slotNumber, int score, string token)
    {
        if (Refused("SaveRank error, network services disabled!")) return;
        // slotNumber and score are both int, so swapping them here would still compile.
        Send(rankingService, Ranking_SaveRank.Request(token, slotNumber, score), SaveRankDone,
            static r => Ranking_SaveRankEvent.InvokeEvent(Ranking_SaveRankEvent.Type.SAVE_RANK, r));
    }

    private static Ranking_GetRankingEvent.Response GetRankingDone(Answer answer) =>
        Ranking_GetRankingEvent.Answered(answer, r => r.Takes(Ranking_GetRanking.FirstData(answer.Body).status));

    private static Ranking_SaveRankEvent.Response SaveRankDone(Answer answer) =>
        Ranking_SaveRankEvent.Answered(answer, r =>
        {
            var data = Ranking_SaveRank.FirstData(answer.Body);
            // credit is copied only when Takes accepts the portal's status; otherwise the response
            // keeps its initial value.
            if (r.Takes(data.status)) r.credit = data.credit;
        });
}
