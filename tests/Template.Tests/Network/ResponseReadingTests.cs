using Brimvale.Network.Data;

namespace Whistlestop.Template.Tests.Network;

public class ResponseReadingTests
{
    [Fact]
    public void Only_the_first_data_of_the_first_body_is_read_and_other_members_are_ignored()
    {
        var response = Metric_GetCounter.Response(
            "{\"version\":3,\"headers\":[{\"x\":1}],\"bodies\":[{\"targetURI\":\"/1/onResult\",\"responseURI\":\"\",\"data\":["
            + "{\"status\":\"OK\",\"key\":\"rounds\",\"count\":7,\"extra\":{\"deep\":[1,2]}},{\"status\":\"ERROR\",\"count\":8}]},"
            + "{\"data\":[{\"status\":\"ERROR\",\"count\":9}]}]}");

        var data = response.FirstData();
        Assert.Equal(3, response.version);
        Assert.Equal(("OK", "rounds", 7), (data.status, data.key, data.count));
    }

    [Fact]
    public void Names_match_exactly_and_missing_members_read_as_their_defaults()
    {
        var data = Metric_GetCounter.Response("{\"bodies\":[{\"data\":[{\"Status\":\"ERROR\",\"KEY\":\"x\",\"Count\":5}]}]}").FirstData();

        Assert.Equal((null, null, 0), (data.status, data.key, data.count));
    }

    [Theory]
    [InlineData("{\"bodies\":[{\"data\":[{}]}]}")]
    [InlineData("{\"bodies\":[{\"data\":[{\"integrativeContainer\":null,\"flashvars\":null,\"stage\":null,\"application\":null,\"player\":null}]}]}")]
    public void Missing_or_null_nested_objects_read_as_objects_of_missing_members(string body)
    {
        var data = AppConfig_GetAppConfig.Response(body).FirstData();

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
        var slots = AppState_GetAppStates.Response(body).FirstData().slots;

        Assert.Equal(count, slots.Count);
        Assert.All(slots, Assert.NotNull);
        if (count == 3) Assert.Equal([(1, "a"), (0, null), (0, null)], slots.Select(s => (s.slotNumber, s.metadata)));
    }

    [Fact]
    public void Now_is_read_as_a_64_bit_number()
    {
        var data = ServerStatus_GetServerStatus.Response("{\"bodies\":[{\"data\":[{\"status\":\"OK\",\"now\":253402300799999}]}]}").FirstData();

        Assert.Equal(253402300799999L, data.now);
    }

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
    public void A_body_that_is_not_an_envelope_with_a_first_data_says_so(string body, string why)
    {
        var e = Assert.Throws<UnreadableAnswerException>(() => Metric_GetCounter.Response(body).FirstData());

        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void A_configuration_tree_reads_without_envelope_and_an_envelope_reads_as_an_empty_tree()
    {
        var tree = AppConfig_GetAppConfig.ResponseConfig(
            "{\"flashvars\":{\"token\":\"t\",\"sessionTicket\":-5},\"player\":{\"nick\":\"Ema\",\"logged\":\"true\",\"id\":12}}");
        Assert.Equal(("t", -5), (tree.flashvars.token, tree.flashvars.sessionTicket));
        Assert.Equal(("Ema", "true", 12), (tree.player.nick, tree.player.logged, tree.player.id));
        Assert.Null(tree.application.name);

        var envelope = AppConfig_GetAppConfig.ResponseConfig("{\"version\":3,\"headers\":[],\"bodies\":[{\"data\":[{\"status\":\"OK\",\"player\":{\"nick\":\"Ema\"}}]}]}");
        Assert.Equal((null, null, 0), (envelope.status, envelope.player.nick, envelope.flashvars.sessionTicket));
    }
}
