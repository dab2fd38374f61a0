/*
 * Serves an application's high scores and records new ones. Reading the ranking needs only a live
 * session, so guests see it too, while saving a score needs a logged-in user to keep it under. The
 * order of the ranking and the choice of the best score are left to the store.
 */
using Whistlestop.Portal.Storage;
using Whistlestop.Portal.Wire;

namespace Whistlestop.Portal.Services;

/// <summary>The Ranking service: an application's best scores, and the logged-in user's own kept per slot.</summary>
internal sealed class RankingService(IPortalStore store, Sessions sessions)
{
    /// <summary>The table from method name to handler; the portal makes it once and keeps it.</summary>
    public Dictionary<string, RemoteMethod> Methods() => new(StringComparer.Ordinal)
    {
        ["getRanking"] = (call, _) => GetRanking(call.Text("token")),
        ["saveRank"] = (call, _) => SaveRank(call.Text("token"), call.Int("slotNumber"), call.Int("score")),
    };

    private const int RankingSize = 10;

    private async Task<Answer> GetRanking(string token)
    {
        var session = await sessions.Live(token);
        if (session is null)
            return Answer.Error("The token is unknown or no longer valid.");
        // The store returns the ranks highest first and the answer keeps that order.
        var ranks = await store.GetRankingAsync(session.AppId, RankingSize);
        return Answer.List("ranking", ranks, (w, rank) =>
        {
            w.WriteString("nick", rank.Nick);
            w.WriteNumber("slotNumber", rank.SlotNumber);
            w.WriteNumber("score", rank.Score);
        });
    }

    private async Task<Answer> SaveRank(string token, int slotNumber, int score)
    {
        if (await sessions.LoggedIn(token) is not var (_, userId, app))
            return Sessions.NotLoggedIn();
        if (!app.SaveScoreEnabled)
            return Answer.Error("Saving scores is not enabled for this application.");
        // Scores share the slot limit of saved games, but SaveStateEnabled is not asked: an
        // application may take scores with saving states turned off.
        if (slotNumber < 0 || slotNumber >= app.SaveStateMaxSlots)
            return Answer.Error($"The slot number must lie from 0 to {app.SaveStateMaxSlots - 1}.");
        // What comes back is the user's best on that board, not the score just sent: 300 saved
        // after 500 answers with a credit of 500.
        var best = await store.SaveRankAsync(app.Id, userId, slotNumber, score, sessions.Now);
        return Answer.Of(w =>
        {
            w.WriteString("status", "OK");
            w.WriteNumber("credit", best);
        });
    }
}
