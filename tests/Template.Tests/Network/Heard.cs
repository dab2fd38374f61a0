/*
 * Gathers the responses of all the separate event classes into one list that tests can count,
 * index and compare. A test calls All after building its client and before making a call, since a
 * response raised earlier would not be recorded. The listeners hold on to the returned list, so it
 * keeps growing while the client is stepped, and the test watches that same object.
 */
using Brimvale.Network.Events;

namespace Whistlestop.Template.Tests.Network;

/// <summary>Every response raised on the fourteen network channels, in the order they came, with the members they share.</summary>
internal sealed class Heard : List<Heard.Item>
{
    /// <summary>
    /// Each event class has its own status enum and response type, so the status is stored as an
    /// int to let one assertion serve every channel. The typed object is kept in Response for
    /// members that only one channel has, such as a counter's count.
    /// </summary>
    public sealed record Item(string Channel, int EventStatus, string? Status, long Code, string? Error, object Response);

    /// <summary>Listens on all fourteen channels; the hub's object must be in the scene.</summary>
    public static Heard All()
    {
        var heard = new Heard();
        // The channel label must match the Channel text in the operations table, because the tests
        // compare the two.
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, r => heard.Add(new("CreateToken", (int)r.eventStatus, r.status, r.code, r.error, r)));
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, r => heard.Add(new("GetStatus", (int)r.eventStatus, r.status, r.code, r.error, r)));
        Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, r => heard.Add(new("KillToken", (int)r.eventStatus, r.status, r.code, r.error, r)));
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r => heard.Add(new("Login", (int)r.eventStatus, r.status, r.code, r.error, r)));
        AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, r => heard.Add(new("GetAppConfig", (int)r.eventStatus, r.status, r.code, r.error, r)));
        AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, r => heard.Add(new("GetAppStates", (int)r.eventStatus, r.status, r.code, r.error, r)));
        // The three SaveAppState overloads answer here, so the label does not tell which of them
        // was called.
        AppState_SaveAppStateEvent.AddEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, r => heard.Add(new("SaveAppState", (int)r.eventStatus, r.status, r.code, r.error, r)));
        AppState_LoadAppStateEvent.AddEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, r => heard.Add(new("LoadAppState", (int)r.eventStatus, r.status, r.code, r.error, r)));
        AppState_RemoveAppStateEvent.AddEventListener(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, r => heard.Add(new("RemoveAppState", (int)r.eventStatus, r.status, r.code, r.error, r)));
        Metric_GetCounterEvent.AddEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, r => heard.Add(new("GetCounter", (int)r.eventStatus, r.status, r.code, r.error, r)));
        Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, r => heard.Add(new("IncrementCounter", (int)r.eventStatus, r.status, r.code, r.error, r)));
        Ranking_GetRankingEvent.AddEventListener(Ranking_GetRankingEvent.Type.GET_RANKING, r => heard.Add(new("GetRanking", (int)r.eventStatus, r.status, r.code, r.error, r)));
        Ranking_SaveRankEvent.AddEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, r => heard.Add(new("SaveRank", (int)r.eventStatus, r.status, r.code, r.error, r)));
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, r => heard.Add(new("GetServerStatus", (int)r.eventStatus, r.status, r.code, r.error, r)));
        return heard;
    }

    /// <summary>
    /// Fails the test unless exactly one response was heard in total, on whatever channel. If that
    /// one has another type, the cast throws.
    /// </summary>
    public T Single<T>() => (T)Assert.Single(this).Response;
}
