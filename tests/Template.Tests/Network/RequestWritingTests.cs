/*
 * Compares the JSON text that the static Request methods produce with expected text written out by
 * hand. A table pairs a delayed call with its envelope, and one theory runs the rows. A second
 * theory varies a single token to pin down character escaping, and a last test checks that filling
 * in absent values does not alter the list passed by the caller. Nothing is sent over a network
 * and no state is shared, so the tests can run in any order.
 */
using Brimvale.Network.Data;

namespace Whistlestop.Template.Tests.Network;

public class RequestWritingTests
{
    /// <summary>
    /// Builds the expected text by plain concatenation rather than with a serializer, so a
    /// serializer's habits cannot hide a difference. The data argument is inserted as it stands and
    /// must already be JSON, whereas targetURI is put between quotes without escaping.
    /// </summary>
    private static string Envelope(string targetURI, string data) =>
        "{\"version\":3,\"headers\":[],\"bodies\":[{\"targetURI\":\"" + targetURI + "\",\"responseURI\":\"/1\",\"data\":[" + data + "]}]}";

    /// <summary>One row of a table whose rows are shown by name.</summary>
    public sealed record Case(string What, Func<string> Write, string Expected)
    {
        /// <summary>
        /// A record's generated ToString would print its members, including the delegate and the
        /// long JSON; returning What keeps the row's name short.
        /// </summary>
        public override string ToString() => What;
    }

    /// <summary>
    /// The calls sit in lambdas, so they run inside the theory and an exception fails its own row
    /// instead of the building of the table. Absent strings are expected as "" and an absent list
    /// as [], never as null. Numbers pass through unchecked: slot -1 and int.MinValue are written
    /// as they are. The saveRank row passes three arguments, yet expects time, finished, answer and
    /// level too, at their defaults.
    /// </summary>
    public static TheoryData<Case> Requests => new()
    {
        new Case("createToken", () => Token_CreateToken.Request("6f1c5b9e-0d2a-4c3b-9a8e-1f2d3c4b5a69"),
            Envelope("createToken", "{\"appUuid\":\"6f1c5b9e-0d2a-4c3b-9a8e-1f2d3c4b5a69\",\"posterEnabled\":false,\"closeButtonEnabled\":false,\"controllerEnabled\":false}")),
        new Case("createToken, absent uuid", () => Token_CreateToken.Request(null),
            Envelope("createToken", "{\"appUuid\":\"\",\"posterEnabled\":false,\"closeButtonEnabled\":false,\"controllerEnabled\":false}")),
        new Case("getStatus", () => Token_GetStatus.Request("t0k"), Envelope("getStatus", "{\"token\":\"t0k\"}")),
        new Case("getStatus, absent token", () => Token_GetStatus.Request(null), Envelope("getStatus", "{\"token\":\"\"}")),
        new Case("killToken", () => Token_KillToken.Request("t0k"), Envelope("killToken", "{\"token\":\"t0k\"}")),
        new Case("login", () => Token_Login.Request("t0k", new Credentials { user = "anna", password = "pa\"ss\\wörd" }),
            Envelope("login", "{\"token\":\"t0k\",\"login\":\"anna\",\"password\":\"pa\\\"ss\\\\wörd\"}")),
        new Case("login, absent credentials and token", () => Token_Login.Request(null, null), Envelope("login", "{\"token\":\"\",\"login\":\"\",\"password\":\"\"}")),
        new Case("getAppConfig", () => AppConfig_GetAppConfig.Request("t0k"), Envelope("getAppConfig", "{\"token\":\"t0k\"}")),
        new Case("getAppStates", () => AppState_GetAppStates.Request("t0k"), Envelope("getAppStates", "{\"token\":\"t0k\"}")),
        new Case("saveAppState", () => AppState_SaveAppState.Request("t0k", 2, "level 3", [new StateData { name = "map", state = "e30=" }, new StateData { name = "cargo", state = "W10=" }]),
            Envelope("saveAppState", "{\"token\":\"t0k\",\"slotNumber\":2,\"metaData\":\"level 3\",\"data\":[{\"name\":\"map\",\"state\":\"e30=\"},{\"name\":\"cargo\",\"state\":\"W10=\"}]}")),
        new Case("saveAppState, absent metadata, an absent record", () => AppState_SaveAppState.Request("t0k", 1, null, [null!]),
            Envelope("saveAppState", "{\"token\":\"t0k\",\"slotNumber\":1,\"metaData\":\"\",\"data\":[{\"name\":\"\",\"state\":\"\"}]}")),
        new Case("saveAppState, a record with an absent member", () => AppState_SaveAppState.Request("t0k", 1, "m", [new StateData { name = "only name" }]),
            Envelope("saveAppState", "{\"token\":\"t0k\",\"slotNumber\":1,\"metaData\":\"m\",\"data\":[{\"name\":\"only name\",\"state\":\"\"}]}")),
        new Case("saveAppState, empty list", () => AppState_SaveAppState.Request("t0k", 0, "m", []),
            Envelope("saveAppState", "{\"token\":\"t0k\",\"slotNumber\":0,\"metaData\":\"m\",\"data\":[]}")),
        new Case("saveAppState, absent list", () => AppState_SaveAppState.Request("t0k", -1, "m", null),
            Envelope("saveAppState", "{\"token\":\"t0k\",\"slotNumber\":-1,\"metaData\":\"m\",\"data\":[]}")),
        new Case("loadAppState", () => AppState_LoadAppState.Request("t0k", 4, "map"), Envelope("loadAppState", "{\"token\":\"t0k\",\"slotNumber\":4,\"resourceName\":\"map\"}")),
        new Case("removeAppState", () => AppState_RemoveAppState.Request("t0k", 4), Envelope("removeAppState", "{\"token\":\"t0k\",\"slotNumber\":4}")),
        new Case("getCounter", () => Metric_GetCounter.Request("t0k", "rounds"), Envelope("getCounter", "{\"token\":\"t0k\",\"key\":\"rounds\"}")),
        new Case("incrementCounter, token last", () => Metric_IncrementCounter.Request("rounds", -3, int.MinValue, "t0k"),
            Envelope("incrementCounter", "{\"key\":\"rounds\",\"increment\":-3,\"signature\":-2147483648,\"token\":\"t0k\"}")),
        new Case("getRanking", () => Ranking_GetRanking.Request("t0k"), Envelope("getRanking", "{\"token\":\"t0k\"}")),
        new Case("saveRank", () => Ranking_SaveRank.Request("t0k", 3, 120),
            Envelope("saveRank", "{\"token\":\"t0k\",\"slotNumber\":3,\"score\":120,\"time\":0,\"finished\":false,\"answer\":\"\",\"level\":0}")),
        new Case("getServerStatus", () => ServerStatus_GetServerStatus.Request("t0k"), Envelope("getServerStatus", "{\"token\":\"t0k\"}")),
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_is_written_member_by_member_without_white_space(Case row)
    {
        // The comparison is of exact strings, so member order counts as well as content:
        // incrementCounter must end with its token, while the other requests that carry one begin
        // with it.
        Assert.Equal(row.Expected, row.Write());
    }

    [Theory]
    [InlineData("line\nbreak\ttab", "line\\nbreak\\ttab")]
    [InlineData("bell\u0007", "bell\\u0007")]
    [InlineData("<b>&'</b>", "<b>&'</b>")]
    [InlineData("Příliš žluťoučký kůň", "Příliš žluťoučký kůň")]
    [InlineData("\U0001F682", "\\uD83D\\uDE82")]
    public void Text_keeps_its_letters_and_escapes_only_what_json_needs(string token, string written)
    {
        Assert.Equal(Envelope("getStatus", "{\"token\":\"" + written + "\"}"), Token_GetStatus.Request(token));
    }

    [Fact]
    public void Sending_fills_absent_values_in_the_text_and_leaves_the_callers_records_as_they_were()
    {
        // Its state is left null on purpose: the text must show "" for it while the object keeps
        // the null.
        var partial = new StateData { name = "map" };
        var whole = new StateData { name = "cargo", state = "W10=" };
        var states = new List<StateData> { partial, null!, whole };

        string written = AppState_SaveAppState.Request("t0k", 1, "m", states);

        // The absent record in the middle still takes its place as an object with two empty
        // strings, so the records after it keep their positions.
        Assert.Equal(Envelope("saveAppState", "{\"token\":\"t0k\",\"slotNumber\":1,\"metaData\":\"m\",\"data\":[{\"name\":\"map\",\"state\":\"\"},{\"name\":\"\",\"state\":\"\"},{\"name\":\"cargo\",\"state\":\"W10=\"}]}"), written);
        Assert.Equal(3, states.Count);
        // Same, rather than Equal, proves that the list still holds the caller's own object and
        // not a filled-in copy put in its place.
        Assert.Same(partial, states[0]);
        Assert.Null(partial.state);
        Assert.Null(states[1]);
        Assert.Same(whole, states[2]);
    }
}
