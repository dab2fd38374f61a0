/*
 * Sends a score to the portal or asks for the ranking, and reports each outcome as an event on a
 * separate channel. Both methods pass Send a request and a static completion step that works from
 * the Answer alone, so the service name is the one thing calls share.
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
        if (Refused("GetRanking error, network services disabled!")) return;
        Send(rankingService, Ranking_GetRanking.Request(token), GetRankingDone,
            static r => Ranking_GetRankingEvent.InvokeEvent(Ranking_GetRankingEvent.Type.GET_RANKING, r));
    }

    public void SaveRank(int slotNumber, int score, string token)
    {
        if (Refused("SaveRank error, network services disabled!")) return;
        // Slot number and score are neighbouring ints in the request, so swapping them would
        // compile and save the wrong values.
        Send(rankingService, Ranking_SaveRank.Request(token, slotNumber, score), SaveRankDone,
            static r => Ranking_SaveRankEvent.InvokeEvent(Ranking_SaveRankEvent.Type.SAVE_RANK, r));
    }

    private static Ranking_GetRankingEvent.Response GetRankingDone(Answer answer)
    {
        var response = new Ranking_GetRankingEvent.Response { code = answer.Code };
        if (!answer.Received)
        {
            // Needs this channel's Status to keep 2 for a network failure and 3 for an HTTP one.
            response.eventStatus = (Ranking_GetRankingEvent.Status)answer.FailureStatus;
            response.status = answer.FailureText;
        }
        else
        {
            // Just the status is taken from the body, so the event tells listeners whether the
            // request succeeded.
            response.status = Ranking_GetRanking.FirstData(answer.Body).status;
            if (response.status == "ERROR") response.eventStatus = Ranking_GetRankingEvent.Status.ERROR;
        }
        response.error = answer.Error;
        return response;
    }

    private static Ranking_SaveRankEvent.Response SaveRankDone(Answer answer)
    {
        var response = new Ranking_SaveRankEvent.Response { code = answer.Code };
        if (!answer.Received)
        {
            response.eventStatus = (Ranking_SaveRankEvent.Status)answer.FailureStatus;
            response.status = answer.FailureText;
        }
        else
        {
            var data = Ranking_SaveRank.FirstData(answer.Body);
            response.status = data.status;
            // The credit is copied only from an accepted save; after a refusal or a failed
            // exchange it keeps its initial value and should not be read as a result.
            if (data.status == "ERROR") response.eventStatus = Ranking_SaveRankEvent.Status.ERROR;
            else response.credit = data.credit;
        }
        response.error = answer.Error;
        return response;
    }
}
