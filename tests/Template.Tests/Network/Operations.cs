/*
 * Holds the table that drives the theories over the client's calls, together with the helper that
 * wraps a result object in an answer. Tests pick rows from the full table, or from General, which
 * filters it by name each time it is enumerated and leaves out the four token operations. Body
 * places the given JSON as the only element of the data array, so a test writes just the inner
 * object.
 */
using Brimvale.Network.Data;

namespace Whistlestop.Template.Tests.Network;

/// <summary>Every public operation of the six services once, with the channel it answers on and its refusal text.</summary>
public static class Operations
{
    /// <summary>
    /// Name identifies the row and Channel where its answer is heard; they differ for the three
    /// SaveAppState overloads, which share one channel. Call is a delegate, so the client's
    /// services are looked up only when a test invokes it, and the table can be built before any
    /// client exists.
    /// </summary>
    public sealed record Operation(string Name, string Channel, Action Call, string Refusal)
    {
        /// <summary>
        /// Keeps the name of a test case short and tells the overloads apart.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Refusal is compared with the log letter for letter. The four token operations say "Server
    /// communication is disabled!", the others "network services disabled!". General selects by
    /// Name, so renaming one of those four rows would move it under the general status rule.
    /// </summary>
    public static readonly Operation[] All =
    [
        new("CreateToken", "CreateToken", () => Client.Token.CreateToken("6f1c5b9e-0d2a-4c3b-9a8e-1f2d3c4b5a69"), "CreateToken error, Server communication is disabled!"),
        new("GetStatus", "GetStatus", () => Client.Token.GetStatus("t0k"), "GetStatus error, Server communication is disabled!"),
        new("KillToken", "KillToken", () => Client.Token.KillToken("t0k"), "KillToken error, Server communication is disabled!"),
        new("Login", "Login", () => Client.Token.Login(new Credentials { user = "anna", password = "secret" }, "t0k"), "Login error, Server communication is disabled!"),
        new("GetAppConfig", "GetAppConfig", () => Client.AppConfig.GetAppConfig("t0k"), "GetAppConfig error, network services disabled!"),
        new("GetAppStates", "GetAppStates", () => Client.AppState.GetAppStates("t0k"), "GetAppStates error, network services disabled!"),
        new("SaveAppState (one record)", "SaveAppState", () => Client.AppState.SaveAppState(1, "m", new StateData { name = "a", state = "b" }, "t0k"), "SaveAppState error, network services disabled!"),
        new("SaveAppState (list)", "SaveAppState", () => Client.AppState.SaveAppState(1, "m", new List<StateData>(), "t0k"), "SaveAppState error, network services disabled!"),
        new("SaveAppState (array)", "SaveAppState", () => Client.AppState.SaveAppState(1, "m", Array.Empty<StateData>(), "t0k"), "SaveAppState error, network services disabled!"),
        new("LoadAppState", "LoadAppState", () => Client.AppState.LoadAppState(1, "map", "t0k"), "LoadAppState error, network services disabled!"),
        new("RemoveAppState", "RemoveAppState", () => Client.AppState.RemoveAppState(1, "t0k"), "RemoveAppState error, network services disabled!"),
        new("GetCounter", "GetCounter", () => Client.Metric.GetCounter("rounds", "t0k"), "GetCounter error, network services disabled!"),
        new("IncrementCounter", "IncrementCounter", () => Client.Metric.IncrementCounter("rounds", 1, "t0k"), "IncrementCounter error, network services disabled!"),
        new("GetRanking", "GetRanking", () => Client.Ranking.GetRanking("t0k"), "GetRanking error, network services disabled!"),
        new("SaveRank", "SaveRank", () => Client.Ranking.SaveRank(3, 120, "t0k"), "SaveRank error, network services disabled!"),
        new("GetServerStatus", "GetServerStatus", () => Client.ServerStatus.GetServerStatus("t0k"), "GetServerStatus error, network services disabled!"),
    ];

    /// <summary>The operations that decide by the general rule: "ERROR" is an error, anything else is not.</summary>
    public static IEnumerable<Operation> General => All.Where(o => o.Name is not ("CreateToken" or "GetStatus" or "KillToken" or "Login"));

    /// <summary>An answer envelope around one result object.</summary>
    public static string Body(string data) => "{\"version\":3,\"headers\":[],\"bodies\":[{\"targetURI\":\"/1/onResult\",\"responseURI\":\"\",\"data\":[" + data + "]}]}";
}
