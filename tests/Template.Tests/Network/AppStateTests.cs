/*
 * Checks the app state service in both directions: slot lists and states that come in, and saved
 * states that go out. For the incoming side a local server returns a prepared data object and the
 * tests inspect the response that was heard. For the outgoing side the tests compare the request
 * text the server received. Listening begins before each call. Expected statuses are plain numbers
 * in the rows, and the incoming tests cast them to the Status type of their own event.
 */
using Brimvale.Network.Data;
using Brimvale.Network.Events;
using Brimvale.Tools;
using static Whistlestop.Template.Tests.Network.Operations;

namespace Whistlestop.Template.Tests.Network;

public class AppStateTests
{
    [Theory]
    [InlineData("{\"status\":\"OK\",\"slots\":[{\"slotNumber\":2,\"metadata\":\"meadow\"},{\"slotNumber\":5,\"metadata\":\"\"}]}", 0, "2:meadow 5:")]
    [InlineData("{\"status\":\"OK\"}", 0, "")]
    [InlineData("{\"status\":\"ERROR\",\"slots\":[{\"slotNumber\":2}]}", 1, null)]
    public void The_slot_list_is_passed_on_empty_when_missing_and_absent_on_error(string data, int status, string? slots)
    {
        using var server = new FaultServer(_ => Reply.Json(Body(data)));
        using var client = new Client(server.Pattern);
        var heard = Heard.All();

        Client.AppState.GetAppStates("t0k");
        client.StepUntil(heard);

        var r = heard.Single<AppState_GetAppStatesEvent.Response>();
        Assert.Equal((AppState_GetAppStatesEvent.Status)status, r.eventStatus);
        // Null stays null here while an empty list joins to "", so the rows can tell an absent
        // list (ERROR) from a missing one read as empty (OK). Two slots give "2:meadow 5:", the
        // second having empty metadata.
        Assert.Equal(slots, r.slots == null ? null : string.Join(" ", r.slots.Select(s => $"{s.slotNumber}:{s.metadata}")));
    }

    public sealed record Load(string What, string Data, int Status, string? State, string? ErrorHas)
    {
        /// <summary>
        /// The test runner shows a case by its ToString, so this gives a short name instead of the
        /// record's full member list.
        /// </summary>
        public override string ToString() => What;
    }

    /// <summary>
    /// An empty state loads as "" and a missing one as null, both with OK. Bytes that are not UTF-8
    /// are still OK and come out as the replacement character; only text that is not Base64 fails,
    /// with status 3. The ERROR row sends a state too, and it must not be passed on.
    /// </summary>
    public static TheoryData<Load> Loads => new()
    {
        new Load("accented letters and an emoji", "{\"status\":\"OK\",\"state\":\"" + Coder.EncodeBase64("Příliš žluťoučký kůň 🚂") + "\"}", 0, "Příliš žluťoučký kůň 🚂", null),
        new Load("empty state", "{\"status\":\"OK\",\"state\":\"\"}", 0, "", null),
        new Load("no state", "{\"status\":\"OK\"}", 0, null, null),
        new Load("ERROR", "{\"status\":\"ERROR\",\"state\":\"e30=\"}", 1, null, null),
        new Load("not Base64", "{\"status\":\"OK\",\"state\":\"no base64!\"}", 3, null, "state is not Base64"),
        new Load("Base64 of broken UTF-8", "{\"status\":\"OK\",\"state\":\"/w==\"}", 0, "\uFFFD", null),
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void A_loaded_state_is_decoded_from_Base64_to_text(Load load)
    {
        using var server = new FaultServer(_ => Reply.Json(Body(load.Data)));
        using var client = new Client(server.Pattern);
        var heard = Heard.All();

        Client.AppState.LoadAppState(2, "map", "t0k");
        client.StepUntil(heard);

        var r = heard.Single<AppState_LoadAppStateEvent.Response>();
        Assert.Equal(((AppState_LoadAppStateEvent.Status)load.Status, load.State), (r.eventStatus, r.state));
        // A null ErrorHas means the response must carry no error, not that the error goes
        // unchecked.
        if (load.ErrorHas == null) Assert.Null(r.error);
        else Assert.Contains(load.ErrorHas, r.error);
    }

    /// <summary>
    /// The call is kept as an Action because the save forms take different argument types. It reads
    /// Client.AppState only when run, which must be after the test has created its client.
    /// </summary>
    public sealed record Save(string What, Action Call, string Data)
    {
        public override string ToString() => What;
    }

    /// <summary>
    /// The casts on null pick the overload; a bare null would fit all three forms. An absent record
    /// is sent as one record with empty name and state, but an absent list or array is sent as an
    /// empty list.
    /// </summary>
    public static TheoryData<Save> Saves => new()
    {
        new Save("one record", () => Client.AppState.SaveAppState(1, "m", new StateData { name = "map", state = "raw text, not encoded" }, "t0k"),
            "[{\"name\":\"map\",\"state\":\"raw text, not encoded\"}]"),
        new Save("one absent record", () => Client.AppState.SaveAppState(1, "m", (StateData)null!, "t0k"), "[{\"name\":\"\",\"state\":\"\"}]"),
        new Save("a list", () => Client.AppState.SaveAppState(1, "m", new List<StateData> { new() { name = "a", state = "1" }, new() { name = "b" } }, "t0k"),
            "[{\"name\":\"a\",\"state\":\"1\"},{\"name\":\"b\",\"state\":\"\"}]"),
        new Save("an empty list", () => Client.AppState.SaveAppState(1, "m", new List<StateData>(), "t0k"), "[]"),
        new Save("an absent list", () => Client.AppState.SaveAppState(1, "m", (List<StateData>)null!, "t0k"), "[]"),
        new Save("an array", () => Client.AppState.SaveAppState(1, "m", new[] { new StateData { name = "a" }, new StateData { name = "b" } }, "t0k"),
            "[{\"name\":\"a\",\"state\":\"\"},{\"name\":\"b\",\"state\":\"\"}]"),
        new Save("an empty array", () => Client.AppState.SaveAppState(1, "m", Array.Empty<StateData>(), "t0k"), "[]"),
        new Save("an absent array", () => Client.AppState.SaveAppState(1, "m", (StateData[])null!, "t0k"), "[]"),
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void The_three_save_forms_send_their_states_as_one_list(Save save)
    {
        using var server = new FaultServer(_ => Reply.Json(Body("{\"status\":\"saved\"}")));
        using var client = new Client(server.Pattern);
        var heard = Heard.All();

        save.Call();
        client.StepUntil(heard);

        // The whole text is compared, so member order and the lack of spaces count. Token, slot
        // and metadata are the same in every row, and only the last part varies. States go out as
        // given, without Base64.
        Assert.Equal("{\"version\":3,\"headers\":[],\"bodies\":[{\"targetURI\":\"saveAppState\",\"responseURI\":\"/1\",\"data\":[{\"token\":\"t0k\",\"slotNumber\":1,\"metaData\":\"m\",\"data\":"
            + save.Data + "}]}]}", Assert.Single(server.Requests).Text);
        Assert.Equal((0, "saved"), (heard[0].EventStatus, heard[0].Status));
    }
}
