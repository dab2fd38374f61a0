using Brimvale.Network.Data;

namespace Whistlestop.Template.Tests.Network;

/// <summary>
/// Every rule is checked both ways an answer is read: the whole envelope (<c>Response</c>) and only its first data, as
/// the services read it (<c>FirstData</c>).
/// </summary>
public class ResponseReadingTests
{
    /// <summary>
    /// Runs both readers at once and returns their results in the order whole, first. An exception
    /// from either ends the test, so bodies that should be refused are not passed through here.
    /// </summary>
    private static T[] BothWays<T>(Func<string, T> whole, Func<string, T> first, string body) => [whole(body), first(body)];

    private static Metric_GetCounter.ResponseData[] Counter(string body) =>
        BothWays(b => Metric_GetCounter.Response(b).FirstData(), Metric_GetCounter.FirstData, body);

    [Fact]
    public void Only_the_first_data_of_the_first_body_is_read_and_other_members_are_ignored()
    {
        // The second data and the second body carry ERROR and the counts 8 and 9, so a reader that
        // took the last entry, or merged entries, would not give OK, rounds and 7.
        const string body = "{\"version\":3,\"headers\":[{\"x\":1}],\"bodies\":[{\"targetURI\":\"/1/onResult\",\"responseURI\":\"\",\"data\":["
            + "{\"status\":\"OK\",\"key\":\"rounds\",\"count\":7,\"extra\":{\"deep\":[1,2]}},{\"status\":\"ERROR\",\"count\":8}]},"
            + "{\"data\":[{\"status\":\"ERROR\",\"count\":9}]}]}";

        // The version is checked on the full envelope alone, since FirstData returns nothing but
        // the data object.
        Assert.Equal(3, Metric_GetCounter.Response(body).version);
        Assert.All(Counter(body), data => Assert.Equal(("OK", "rounds", 7), (data.status, data.key, data.count)));
    }

    [Fact]
    public void Reading_only_the_first_data_ignores_what_the_rest_of_the_envelope_holds()
    {
        // Outside the first data almost everything has the wrong type: a text version, an object
        // for headers, a numeric targetURI, a count of "eight" and a second body whose data is 5.
        // None of it may raise an error. The full reader is left out because it converts these
        // parts too.
        var data = Metric_GetCounter.FirstData(
            "{\"version\":\"three\",\"headers\":{},\"bodies\":[{\"targetURI\":7,\"data\":[{\"count\":7},{\"count\":\"eight\"}]},{\"data\":5}]}");

        Assert.Equal(7, data.count);
    }

    [Fact]
    public void Names_match_exactly_and_missing_members_read_as_their_defaults()
    {
        // The three names differ from status, key and count in letter case alone, so their values
        // are dropped and the defaults null, null and 0 remain.
        Assert.All(Counter("{\"bodies\":[{\"data\":[{\"Status\":\"ERROR\",\"KEY\":\"x\",\"Count\":5}]}]}"),
            data => Assert.Equal((null, null, 0), (data.status, data.key, data.count)));
    }

    /// <summary>
    /// Three shapes lead to the same tree: an empty object, explicit nulls for the nested objects,
    /// and a null in place of the data itself. The last still counts as a first data, unlike an
    /// empty data array, which is refused.
    /// </summary>
    [Theory]
    [InlineData("{\"bodies\":[{\"data\":[{}]}]}")]
    [InlineData("{\"bodies\":[{\"data\":[{\"integrativeContainer\":null,\"flashvars\":null,\"stage\":null,\"application\":null,\"player\":null}]}]}")]
    [InlineData("{\"bodies\":[{\"data\":[null]}]}")]
    public void Missing_or_null_nested_objects_read_as_objects_of_missing_members(string body)
    {
        foreach (var data in BothWays(b => AppConfig_GetAppConfig.Response(b).FirstData(), AppConfig_GetAppConfig.FirstData, body))
            AssertEmptyTree(data);
    }

    /// <summary>
    /// Reaches through the nested objects without null checks, so a nested object left null fails
    /// the test with a NullReferenceException. Callers can rely on the same rule.
    /// </summary>
    private static void AssertEmptyTree(AppConfig_GetAppConfig.ResponseData data)
    {
        Assert.Null(data.integrativeContainer.urnServiceUrl);
        Assert.Equal((null, 0), (data.flashvars.token, data.flashvars.sessionTicket));
        Assert.Null(data.stage.appUrnPath);
        Assert.Equal((null, null, false, false, 0),
            (data.application.name, data.application.version, data.application.saveStateEnabled, data.application.saveScoreEnabled, data.application.saveStateMaxSlots));
        Assert.Equal((null, null, null, 0), (data.player.nick, data.player.gender, data.player.logged, data.player.id));
    }

    [Theory]
    [InlineData("{\"bodies\":[{\"data\":[{\"status\":\"OK\"}]}]}", 0)]
    [InlineData("{\"bodies\":[{\"data\":[{\"status\":\"OK\",\"slots\":null}]}]}", 0)]
    [InlineData("{\"bodies\":[{\"data\":[{\"slots\":[{\"slotNumber\":1,\"metadata\":\"a\"},null,{}]}]}]}", 3)]
    public void A_missing_list_reads_empty_and_an_absent_element_as_an_empty_record(string body, int count)
    {
        foreach (var data in BothWays(b => AppState_GetAppStates.Response(b).FirstData(), AppState_GetAppStates.FirstData, body))
        {
            // A null inside the list is kept as an empty record and not skipped: the third row has
            // one real slot, a null and an empty object, and so counts 3.
            Assert.Equal(count, data.slots.Count);
            Assert.All(data.slots, Assert.NotNull);
            if (count == 3) Assert.Equal([(1, "a"), (0, null), (0, null)], data.slots.Select(s => (s.slotNumber, s.metadata)));
        }
    }

    /// <summary>Every operation's record class, found in the client itself, so one added later is tried too.</summary>
    public static TheoryData<Type> Operations => new(typeof(Token_Login).Assembly.GetTypes()
        .Where(t => t.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == typeof(Envelope<,>)).OrderBy(t => t.Name));

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_null_in_every_member_of_an_answer_reads_as_missing_numbers_and_flags_included(Type operation)
    {
        var dataType = operation.BaseType!.GetGenericArguments()[1];
        string body = "{\"version\":null,\"headers\":null,\"bodies\":[{\"data\":[" + AllNull(dataType) + "]}]}";
        var whole = operation.GetMethod("Response")!.Invoke(null, [body])!;
        var first = operation.GetMethod("FirstData", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.Invoke(null, [body])!;
        var fromWhole = whole.GetType().GetMethod("FirstData", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(whole, null)!;

        Assert.Equal(0, (int)whole.GetType().GetField("version")!.GetValue(whole)!);
        foreach (var data in new[] { fromWhole, first }) AssertMissing(data);
    }

    /// <summary>An object of the record's members, each null; a nested record's members null in turn, a list's one element too.</summary>
    private static string AllNull(Type record, int depth = 0)
    {
        var members = record.GetFields().Select(f =>
        {
            var list = f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>);
            string value = f.FieldType.IsValueType || f.FieldType == typeof(string) || depth > 2 ? "null"
                : list ? "[" + AllNull(f.FieldType.GetGenericArguments()[0], depth + 1) + "]"
                : AllNull(f.FieldType, depth + 1);
            return $"\"{f.Name}\":{value}";
        });
        return "{" + string.Join(",", members) + "}";
    }

    private static void AssertMissing(object record)
    {
        foreach (var f in record.GetType().GetFields())
        {
            object? value = f.GetValue(record);
            if (f.FieldType.IsValueType) Assert.Equal(Activator.CreateInstance(f.FieldType), value);
            else if (f.FieldType == typeof(string)) Assert.Null(value);
            else if (value is System.Collections.IList list) foreach (var item in list) AssertMissing(item!);
            else
            {
                Assert.IsType(f.FieldType, value);
                AssertMissing(value!);
            }
        }
    }

    [Fact]
    public void Now_is_read_as_a_64_bit_number()
    {
        // 253402300799999 is far above int.MaxValue (2147483647), so a 32-bit member could not
        // hold it.
        var data = ServerStatus_GetServerStatus.Response("{\"bodies\":[{\"data\":[{\"status\":\"OK\",\"now\":253402300799999}]}]}").FirstData();

        Assert.Equal(253402300799999L, data.now);
    }

    /// <summary>
    /// The second column is a fragment of the message. "not JSON" also covers well-formed JSON of
    /// the wrong shape or type, such as an array at the top, a count of 1.5, or 4294967296 (2 to
    /// the power 32, too large for an int). A lone null has its own message, but null followed by
    /// more text is "not JSON". When the first body or its data is missing, a usable second body is
    /// not taken instead.
    /// </summary>
    [Theory]
    [InlineData("", "not JSON")]
    [InlineData("<html>busy</html>", "not JSON")]
    [InlineData("null", "null")]
    [InlineData("[]", "not JSON")]
    [InlineData("{\"bodies\":{}}", "not JSON")]
    [InlineData("{\"bodies\":[{\"data\":[{\"count\":\"seven\"}]}]}", "not JSON")]
    [InlineData("{\"bodies\":[{\"data\":[{\"count\":1.5}]}]}", "not JSON")]
    [InlineData("{\"bodies\":[{\"data\":[{\"count\":4294967296}]}]}", "not JSON")]
    [InlineData("{\"bodies\":[{\"data\":[{\"status\":false}]}]}", "not JSON")]
    [InlineData("{}", "no bodies[0].data[0]")]
    [InlineData("{\"bodies\":[]}", "no bodies[0].data[0]")]
    [InlineData("{\"bodies\":[{}]}", "no bodies[0].data[0]")]
    [InlineData("{\"bodies\":[{\"data\":[]},{\"data\":[{}]}]}", "no bodies[0].data[0]")]
    [InlineData("{\"bodies\":null}", "no bodies[0].data[0]")]
    [InlineData("{\"bodies\":[null,{\"data\":[{}]}]}", "no bodies[0].data[0]")]
    [InlineData("{\"bodies\":[{\"data\":null}]}", "no bodies[0].data[0]")]
    [InlineData("{\"bodies\":[{\"data\":[{}]}]} {}", "not JSON")]
    [InlineData("{\"bodies\":[{\"data\":[{}]}]", "not JSON")]
    [InlineData("{\"bodies\":[{\"data\":[7]}]}", "not JSON")]
    [InlineData("{\"bodies\":[{\"data\":{}}]}", "not JSON")]
    [InlineData("{\"bodies\":[\"body\"]}", "not JSON")]
    [InlineData("null {}", "not JSON")]
    public void A_body_that_is_not_an_envelope_with_a_first_data_says_so(string body, string why)
    {
        // Each reader gets its own Throws, because a shared call would stop at the first exception
        // and leave the second reader untested.
        var whole = Assert.Throws<UnreadableAnswerException>(() => Metric_GetCounter.Response(body).FirstData());
        var first = Assert.Throws<UnreadableAnswerException>(() => Metric_GetCounter.FirstData(body));

        Assert.Contains(why, whole.Message);
        Assert.Contains(why, first.Message);
    }

    [Fact]
    public void A_configuration_tree_reads_without_envelope_and_an_envelope_reads_as_an_empty_tree()
    {
        var tree = AppConfig_GetAppConfig.ResponseConfig(
            "{\"flashvars\":{\"token\":\"t\",\"sessionTicket\":-5},\"player\":{\"nick\":\"Ema\",\"logged\":\"true\",\"id\":12}}");
        Assert.Equal(("t", -5), (tree.flashvars.token, tree.flashvars.sessionTicket));
        Assert.Equal(("Ema", "true", 12), (tree.player.nick, tree.player.logged, tree.player.id));
        Assert.Null(tree.application.name);

        // ResponseConfig looks for its members at the top level, where an envelope has just
        // version, headers and bodies. Those names are ignored, so the status and nick inside the
        // body are not found and no error is raised.
        var envelope = AppConfig_GetAppConfig.ResponseConfig("{\"version\":3,\"headers\":[],\"bodies\":[{\"data\":[{\"status\":\"OK\",\"player\":{\"nick\":\"Ema\"}}]}]}");
        Assert.Equal((null, null, 0), (envelope.status, envelope.player.nick, envelope.flashvars.sessionTicket));
    }
}
