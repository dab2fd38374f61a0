/*
 * Checks the portal's general methods through its HTTP-like call interface, once per kind of
 * storage. The abstract class holds the tests, and two sealed classes at the end hand it a storage
 * kind. Each test gets its own portal, started before it and disposed after it, so saved slots,
 * scores and clock changes do not pass from one test to the next. Most calls take their arguments
 * as JSON text, into which a helper puts the session token. Refusals are read from the status
 * inside the answer, not from an HTTP code.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Whistlestop.Portal.Tests;

/// <summary>
/// xUnit skips abstract classes, so these tests run only through the derived classes, which fix the
/// storage. A test added here therefore runs against every storage kind that has a derived class.
/// </summary>
public abstract class GeneralMethodTests(StorageKind storage) : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case and awaits InitializeAsync before the test
    /// body, so the null set here is never seen by a test.
    /// </summary>
    private TestPortal portal = null!;

    public async Task InitializeAsync() => portal = await TestPortal.StartAsync(storage: storage);

    public async Task DisposeAsync() => await portal.DisposeAsync();

    private Task<JsonElement> Call(string service, string method, JsonObject data) => portal.CallAsync(service, method, data);

    /// <summary>The ten general methods with arguments that are fine in themselves, and whether they need a logged-in user.</summary>
    public static TheoryData<string, string, string, bool> Methods => new()
    {
        { "AppConfig", "getAppConfig", "{}", false },
        { "ServerStatus", "getServerStatus", "{}", false },
        { "AppState", "getAppStates", "{}", true },
        { "AppState", "saveAppState", """{"slotNumber":1,"metaData":"m","data":[{"name":"a","state":"b"}]}""", true },
        { "AppState", "loadAppState", """{"slotNumber":1,"resourceName":"a"}""", true },
        { "AppState", "removeAppState", """{"slotNumber":1}""", true },
        { "Ranking", "getRanking", "{}", false },
        { "Ranking", "saveRank", """{"slotNumber":0,"score":5,"time":0,"finished":false,"answer":"","level":0}""", true },
        { "Metric", "getCounter", """{"key":"trips"}""", false },
        { "Metric", "incrementCounter", """{"key":"trips","increment":1,"signature":0}""", false },
    };

    /// <summary>
    /// Parses the text anew on each call, so the caller owns the object and may change it without
    /// touching the shared rows. A token already in the text is overwritten. The text must be a
    /// JSON object, as AsObject throws on anything else.
    /// </summary>
    private static JsonObject With(string json, string token)
    {
        var data = JsonNode.Parse(json)!.AsObject();
        data["token"] = token;
        return data;
    }

    /// <summary>
    /// Runs over all ten rows, so the methods that need no user must refuse a dead token as well.
    /// The last parameter is not used but has to stand there, because each row carries four values.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Methods))]
    public async Task Every_general_method_answers_ERROR_for_a_token_that_is_not_live(string service, string method, string args, bool _)
    {
        // Both sessions are opened and logged in before the clock moves, so each was live once and
        // ends in its own way: one by lying idle, the other by killToken.
        var idle = await portal.LoggedInTokenAsync();
        var killed = await portal.LoggedInTokenAsync();
        await Call("Token", "killToken", new JsonObject { ["token"] = killed });
        // One minute past the idle time puts the idle session beyond the limit and not on its
        // edge. The clock belongs to the test portal, so nothing really waits.
        portal.Clock.Advance(portal.Options.SessionIdleTime + TimeSpan.FromMinutes(1));
        // Four kinds of token are tried: gone idle, killed, well formed but never issued, and
        // empty. Each gets the same ERROR.
        foreach (var token in new[] { idle, killed, "0123456789abcdef0123456789abcdef", "" })
            Assert.Equal("ERROR", TestPortal.Status(await Call(service, method, With(args, token))));
    }

    /// <summary>
    /// Two portals run over one store. The session is opened and killed at the first and used at
    /// the second, so the second can learn of its end only through the store.
    /// </summary>
    [SkippableFact]
    public async Task A_session_ended_at_another_portal_on_the_same_store_is_dead_here_at_the_next_call()
    {
        var token = await portal.LoggedInTokenAsync();
        await using var other = await TestPortal.StartAsync(o =>
        {
            // Both the file path and the connection string are taken over, so the same setup joins
            // the two portals whichever storage the class runs on.
            o.DatabasePath = portal.DatabasePath;
            o.ConnectionString = portal.Options.ConnectionString;
        }, storage: storage);
        // A JsonNode can hang under only one parent, so each call gets a deep copy and this object
        // stays free for the next one.
        var status = new JsonObject { ["token"] = token };
        // Answered here several times first, so that whatever this portal keeps of the session is there to go stale.
        for (var i = 0; i < 3; i++)
        {
            // One method needs only a live session and the other a logged-in user, so both kinds
            // of check are exercised before the kill and again after it.
            Assert.Equal("OK", TestPortal.Status(await other.CallAsync("ServerStatus", "getServerStatus", status.DeepClone().AsObject())));
            Assert.Equal("OK", TestPortal.Status(await other.CallAsync("AppState", "getAppStates", status.DeepClone().AsObject())));
        }
        await Call("Token", "killToken", new JsonObject { ["token"] = token });
        // No clock is advanced between the kill and these two calls, so a remembered session that
        // merely ran out after a while would still answer OK here and fail the test.
        Assert.Equal("ERROR", TestPortal.Status(await other.CallAsync("ServerStatus", "getServerStatus", status.DeepClone().AsObject())));
        Assert.Equal("ERROR", TestPortal.Status(await other.CallAsync("AppState", "getAppStates", status.DeepClone().AsObject())));
    }

    /// <summary>The general methods apart from the counters, whose answers hang on a counter existing and on a signature.</summary>
    public static TheoryData<string, string, string, bool> DataMethods()
    {
        var data = new TheoryData<string, string, string, bool>();
        // TheoryData is enumerated as arrays of objects, hence the casts. Two of the ten rows are
        // for Metric, so eight remain.
        foreach (var row in Methods)
            if ((string)row[0] != "Metric")
                data.Add((string)row[0], (string)row[1], (string)row[2], (bool)row[3]);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(DataMethods))]
    public async Task Methods_that_keep_data_per_user_answer_ERROR_until_a_user_logs_in(string service, string method, string args, bool needsUser)
    {
        // This token belongs to a session in which nobody has logged in yet. The login below acts
        // on the same token, so the two calls differ only in the user.
        var token = await portal.CreateTokenAsync();
        Assert.Equal(needsUser ? "ERROR" : "OK", TestPortal.Status(await Call(service, method, With(args, token))));
        Assert.Equal("success", await portal.LoginAsync(token));
        // These two methods need something in the slot. The save uses slot 1 and the name "a",
        // just as their rows do; without it they would answer ERROR for an empty slot although a
        // user is logged in.
        if (method is "loadAppState" or "removeAppState")
            await Call("AppState", "saveAppState", With("""{"slotNumber":1,"metaData":"m","data":[{"name":"a","state":"b"}]}""", token));
        Assert.Equal("OK", TestPortal.Status(await Call(service, method, With(args, token))));
    }

    [SkippableFact]
    public async Task GetAppConfig_describes_the_application_the_session_and_the_player()
    {
        var token = await portal.CreateTokenAsync();
        // The answer from before the login is kept, because the ticket in it is compared with the
        // one after the login.
        var before = await Call("AppConfig", "getAppConfig", new JsonObject { ["token"] = token });
        Assert.Equal("OK", TestPortal.Status(before));
        Assert.Equal(token, before.GetProperty("flashvars").GetProperty("token").GetString());
        // The flag travels as the text "false" and not as a JSON boolean; GetString would throw on
        // a boolean.
        Assert.Equal("false", before.GetProperty("player").GetProperty("logged").GetString());
        Assert.Equal("", before.GetProperty("player").GetProperty("nick").GetString());
        // Fields with nothing to tell must be present as empty strings. GetProperty throws if one
        // is left out.
        Assert.Equal("", before.GetProperty("integrativeContainer").GetProperty("urnServiceUrl").GetString());
        Assert.Equal("", before.GetProperty("stage").GetProperty("appUrnPath").GetString());
        var application = before.GetProperty("application");
        Assert.Equal("Whistlestop", application.GetProperty("name").GetString());
        Assert.True(application.GetProperty("saveStateEnabled").GetBoolean());
        Assert.True(application.GetProperty("saveScoreEnabled").GetBoolean());
        // Four slots means the numbers 0 to 3, the range that the slot tests below rely on.
        Assert.Equal(4, application.GetProperty("saveStateMaxSlots").GetInt32());

        await portal.LoginAsync(token);
        var after = await Call("AppConfig", "getAppConfig", new JsonObject { ["token"] = token });
        var player = after.GetProperty("player");
        Assert.Equal("true", player.GetProperty("logged").GetString());
        Assert.Equal(TestPortal.Nick, player.GetProperty("nick").GetString());
        Assert.True(player.GetProperty("id").GetInt32() > 0);
        // One ticket per session, the same on every call; another session has its own.
        var ticket = before.GetProperty("flashvars").GetProperty("sessionTicket").GetInt32();
        Assert.Equal(ticket, after.GetProperty("flashvars").GetProperty("sessionTicket").GetInt32());
        // Eight new sessions must give at least seven different tickets. One chance repeat leaves
        // seven in the set and passes; two repeats leave six and fail.
        var others = new HashSet<int>();
        for (var i = 0; i < 8; i++)
            others.Add(await portal.TicketAsync(await portal.CreateTokenAsync()));
        Assert.True(others.Count >= 7, "tickets repeat: " + string.Join(",", others));
    }

    [SkippableFact]
    public async Task GetServerStatus_tells_the_portals_time_in_milliseconds()
    {
        var token = await portal.CreateTokenAsync();
        // The odd 234 milliseconds matter: an answer cut to whole seconds would be 234 too low.
        // The expected value is the clock's start plus 1234, read as a 64-bit number because
        // milliseconds since 1970 do not fit in 32 bits.
        portal.Clock.Advance(TimeSpan.FromMilliseconds(1234));
        var answer = await Call("ServerStatus", "getServerStatus", new JsonObject { ["token"] = token });
        Assert.Equal(TestPortal.Start.ToUnixTimeMilliseconds() + 1234, answer.GetProperty("now").GetInt64());
    }

    /// <summary>
    /// The cases sit on both sides of each edge: with a maximum of 4, slots 0 and 3 are good while
    /// -1 and 4 are not. The two extremes of int show that far-off numbers are refused in the same
    /// orderly way.
    /// </summary>
    [SkippableTheory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(int.MaxValue, false)]
    [InlineData(int.MinValue, false)]
    public async Task Slots_run_from_0_to_one_below_the_applications_maximum(int slot, bool valid)
    {
        var token = await portal.LoggedInTokenAsync();
        // Save comes first because load and remove need a filled slot, and remove comes last
        // because it empties it. In the $$ strings single braces are plain JSON and only the
        // doubled ones insert the slot.
        var save = await Call("AppState", "saveAppState", With($$"""{"slotNumber":{{slot}},"metaData":"m","data":[{"name":"a","state":"b"}]}""", token));
        var load = await Call("AppState", "loadAppState", With($$"""{"slotNumber":{{slot}},"resourceName":"a"}""", token));
        var remove = await Call("AppState", "removeAppState", With($$"""{"slotNumber":{{slot}}}""", token));
        var expected = valid ? "OK" : "ERROR";
        // Comparing the three statuses as one tuple shows all of them when the test fails, and so
        // which of the calls differed.
        Assert.Equal((expected, expected, expected), (TestPortal.Status(save), TestPortal.Status(load), TestPortal.Status(remove)));
    }

    [SkippableFact]
    public async Task Saved_states_come_back_per_user_and_slot_as_base64_of_utf8()
    {
        var token = await portal.LoggedInTokenAsync();
        // The text mixes accents, an arrow, an emoji that takes two UTF-16 units and four UTF-8
        // bytes, and quotes and braces that JSON must escape. A wrong encoding or a lost escape at
        // any step would change it.
        const string text = "Zürich → Crème brûlée 🚂 {\"x\":1}";
        var states = new JsonArray(new JsonObject { ["name"] = "map", ["state"] = text }, new JsonObject { ["name"] = "score", ["state"] = "12" });
        Assert.Equal("OK", TestPortal.Status(await Call("AppState", "saveAppState",
            new JsonObject { ["token"] = token, ["slotNumber"] = 2, ["metaData"] = "Level 2 · Tuesday", ["data"] = states })));
        // A save with no states and empty metadata still fills its slot, as the list below shows.
        // It is done after slot 2 so that the order of saving differs from the order of the
        // numbers.
        Assert.Equal("OK", TestPortal.Status(await Call("AppState", "saveAppState",
            new JsonObject { ["token"] = token, ["slotNumber"] = 0, ["metaData"] = "", ["data"] = new JsonArray() })));

        var list = await Call("AppState", "getAppStates", new JsonObject { ["token"] = token });
        // Slots come sorted by number, though 2 was saved before 0. The field is "metadata" here
        // but "metaData" in the save. The relaxed encoder is needed because the default one would
        // write the middle dot as an escape, and the texts would not match.
        Assert.Equal("[{\"slotNumber\":0,\"metadata\":\"\"},{\"slotNumber\":2,\"metadata\":\"Level 2 · Tuesday\"}]",
            JsonSerializer.Serialize(list.GetProperty("slots"), new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        var load = await Call("AppState", "loadAppState", new JsonObject { ["token"] = token, ["slotNumber"] = 2, ["resourceName"] = "map" });
        Assert.Equal(text, Encoding.UTF8.GetString(Convert.FromBase64String(load.GetProperty("state").GetString()!)));
        // Resource names are matched with regard to case: "map" exists and "Map" does not.
        Assert.Equal("ERROR", TestPortal.Status(await Call("AppState", "loadAppState",
            new JsonObject { ["token"] = token, ["slotNumber"] = 2, ["resourceName"] = "Map" })));

        // A save replaces the whole slot: the state left out of it is gone.
        await Call("AppState", "saveAppState", new JsonObject
        {
            ["token"] = token, ["slotNumber"] = 2, ["metaData"] = "again", ["data"] = new JsonArray(new JsonObject { ["name"] = "map", ["state"] = "new" }),
        });
        // "score" was in the first save of slot 2 but not in the second, so it can no longer be
        // loaded.
        Assert.Equal("ERROR", TestPortal.Status(await Call("AppState", "loadAppState",
            new JsonObject { ["token"] = token, ["slotNumber"] = 2, ["resourceName"] = "score" })));

        // Another user's slots are their own.
        var (salt, hash) = new Accounts.PasswordHasher(1000).Hash("another-password");
        // The 1000 given to the hasher is also stored with the user, and the two must agree for
        // the login below to check the password at the same cost.
        await portal.Store.AddUserAsync("Jonas", "", salt, hash, 1000, 0);
        var other = await portal.CreateTokenAsync();
        Assert.Equal("success", await portal.LoginAsync(other, "Jonas", "another-password"));
        // A user without saves gets an empty list and not an error, whereas loading from an empty
        // slot is an ERROR.
        Assert.Equal(0, (await Call("AppState", "getAppStates", new JsonObject { ["token"] = other })).GetProperty("slots").GetArrayLength());
        Assert.Equal("ERROR", TestPortal.Status(await Call("AppState", "loadAppState",
            new JsonObject { ["token"] = other, ["slotNumber"] = 2, ["resourceName"] = "map" })));

        Assert.Equal("OK", TestPortal.Status(await Call("AppState", "removeAppState", new JsonObject { ["token"] = token, ["slotNumber"] = 2 })));
        // Removing is not repeatable: the second call finds the slot empty and answers ERROR. The
        // one slot left afterwards is the empty save in slot 0.
        Assert.Equal("ERROR", TestPortal.Status(await Call("AppState", "removeAppState", new JsonObject { ["token"] = token, ["slotNumber"] = 2 })));
        Assert.Equal(1, (await Call("AppState", "getAppStates", new JsonObject { ["token"] = token })).GetProperty("slots").GetArrayLength());
    }

    [SkippableFact]
    public async Task SaveRank_credits_the_users_best_score_and_getRanking_lists_the_best_first()
    {
        var token = await portal.LoggedInTokenAsync();
        int Credit(JsonElement answer) => answer.GetProperty("credit").GetInt32();
        // Credit is the best score of that user in that slot, not the score just sent: 120 gives
        // 120, then 90 still gives 120, then 150 gives 150. Slot 1 keeps its own best, so 7 is
        // credited there although slot 3 holds more.
        Assert.Equal(120, Credit(await Call("Ranking", "saveRank", With("""{"slotNumber":3,"score":120}""", token))));
        Assert.Equal(120, Credit(await Call("Ranking", "saveRank", With("""{"slotNumber":3,"score":90}""", token))));
        Assert.Equal(150, Credit(await Call("Ranking", "saveRank", With("""{"slotNumber":3,"score":150}""", token))));
        Assert.Equal(7, Credit(await Call("Ranking", "saveRank", With("""{"slotNumber":1,"score":7}""", token))));
        var ranking = (await Call("Ranking", "getRanking", new JsonObject { ["token"] = token })).GetProperty("ranking");
        // There is one entry per slot, holding only the best score, and the order follows the
        // score and not the slot number. The raw text is compared, so the names and order of the
        // fields count too.
        Assert.Equal("""[{"nick":"Marta","slotNumber":3,"score":150},{"nick":"Marta","slotNumber":1,"score":7}]""", ranking.GetRawText());
    }

    [SkippableTheory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    public async Task SaveRank_takes_only_the_application_s_slots(int slot)
    {
        // The test application has four slots, 0 to 3.
        var token = await portal.LoggedInTokenAsync();
        // Only the slot and the score are sent, so the message checked next can be about nothing
        // but the slot.
        var answer = await Call("Ranking", "saveRank", new JsonObject { ["token"] = token, ["slotNumber"] = slot, ["score"] = 1 });
        // The upper bound in the message is the maximum less one, 4 - 1 = 3.
        Assert.Equal(("ERROR", "The slot number must lie from 0 to 3."), (TestPortal.Status(answer), answer.GetProperty("message").GetString()));
        // A refused score must leave no trace, so the ranking is still empty.
        Assert.Equal(0, (await Call("Ranking", "getRanking", new JsonObject { ["token"] = token })).GetProperty("ranking").GetArrayLength());
    }
}

/// <summary>
/// Runs the inherited tests on SQLite. It needs no members of its own, as xUnit finds the tests of
/// the base class here.
/// </summary>
public sealed class GeneralMethodTestsOnSqlite() : GeneralMethodTests(StorageKind.Sqlite);

/// <summary>
/// Runs the same tests on PostgreSQL, so both stores are held to the same answers. The Skippable
/// attributes on the tests allow a case to be reported as skipped instead of failed.
/// </summary>
public sealed class GeneralMethodTestsOnPostgres() : GeneralMethodTests(StorageKind.Postgres);
