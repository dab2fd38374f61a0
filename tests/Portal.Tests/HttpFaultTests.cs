/*
 * Checks how the portal answers requests that are faulty at the HTTP or envelope level, and what
 * it logs about them. Most tests in the first class share the setup of a portal with a small body
 * limit and look at status codes and plain text. The test for unexpected faults starts a second
 * portal with a captured log, because it destroys a table and counts log lines. The second class
 * sends bytes that are not valid Unicode and expects a refusal with a single warning.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Whistlestop.Portal.Tests;

public sealed class HttpFaultTests : IAsyncLifetime
{
    private TestPortal portal = null!;

    /// <summary>
    /// A limit of 4096 bytes lets bodies of 5000 and 8000 characters count as too large while the
    /// ordinary ones fit easily.
    /// </summary>
    public async Task InitializeAsync() => portal = await TestPortal.StartAsync(o => o.MaxRequestBodyBytes = 4096);

    public async Task DisposeAsync() => await portal.DisposeAsync();

    /// <summary>
    /// The token "x" is not live, yet the request is well formed, so it earns HTTP 200 with the bad
    /// news inside the answer. That makes it the good body against which a wrong address or content
    /// type is tried.
    /// </summary>
    private static readonly string GoodStatus = TestPortal.Envelope("getStatus", new JsonObject { ["token"] = "x" });

    /// <summary>
    /// Each row gives service, body, content type and expected code. Service names are
    /// case-sensitive, and a method is known only at its own service, so getStatus at AppState is a
    /// 400. Slot numbers must be JSON integers that fit in 32 bits: "1", 1.5 and 4294967296, which
    /// is 2 to the 32nd, are refused. The hundred nested arrays go past the default depth of 64 in
    /// System.Text.Json.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> Faults => new()
    {
        { "Token", GoodStatus, "application/json", HttpStatusCode.OK },
        { "Token", GoodStatus, "application/json; charset=utf-8", HttpStatusCode.OK },
        { "Token", GoodStatus, "text/plain", HttpStatusCode.UnsupportedMediaType },
        { "Token", GoodStatus, "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType },
        { "Token", GoodStatus, "application/json; charset=latin1", HttpStatusCode.UnsupportedMediaType },
        { "Tokens", GoodStatus, "application/json", HttpStatusCode.NotFound },
        { "token", GoodStatus, "application/json", HttpStatusCode.NotFound },
        { "AppState", GoodStatus, "application/json", HttpStatusCode.BadRequest },
        { "Token", TestPortal.Envelope("dropTable", new JsonObject()), "application/json", HttpStatusCode.BadRequest },
        { "Token", "", "application/json", HttpStatusCode.BadRequest },
        { "Token", "{\"version\":3,", "application/json", HttpStatusCode.BadRequest },
        { "Token", "[1,2,3]", "application/json", HttpStatusCode.BadRequest },
        { "Token", "{}", "application/json", HttpStatusCode.BadRequest },
        { "Token", "{\"bodies\":[]}", "application/json", HttpStatusCode.BadRequest },
        { "Token", "{\"bodies\":[{\"targetURI\":5,\"data\":[{}]}]}", "application/json", HttpStatusCode.BadRequest },
        { "Token", "{\"bodies\":[{\"targetURI\":\"getStatus\",\"data\":[]}]}", "application/json", HttpStatusCode.BadRequest },
        { "Token", "{\"bodies\":[{\"targetURI\":\"getStatus\",\"data\":[\"x\"]}]}", "application/json", HttpStatusCode.BadRequest },
        { "Token", "{\"bodies\":[{\"targetURI\":\"getStatus\",\"data\":[{\"token\":42}]}]}", "application/json", HttpStatusCode.BadRequest },
        { "AppState", "{\"bodies\":[{\"targetURI\":\"removeAppState\",\"data\":[{\"token\":\"t\",\"slotNumber\":\"1\"}]}]}", "application/json", HttpStatusCode.BadRequest },
        { "AppState", "{\"bodies\":[{\"targetURI\":\"removeAppState\",\"data\":[{\"token\":\"t\",\"slotNumber\":1.5}]}]}", "application/json", HttpStatusCode.BadRequest },
        { "AppState", "{\"bodies\":[{\"targetURI\":\"removeAppState\",\"data\":[{\"token\":\"t\",\"slotNumber\":4294967296}]}]}", "application/json", HttpStatusCode.BadRequest },
        { "AppState", "{\"bodies\":[{\"targetURI\":\"saveAppState\",\"data\":[{\"token\":\"t\",\"data\":{}}]}]}", "application/json", HttpStatusCode.BadRequest },
        { "Token", new string('[', 100) + new string(']', 100), "application/json", HttpStatusCode.BadRequest },
        { "Token", TestPortal.Envelope("getStatus", new JsonObject { ["token"] = new string('x', 5000) }), "application/json", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Each_fault_of_a_request_gets_its_own_status_and_a_plain_reason(string service, string body, string contentType, HttpStatusCode expected)
    {
        var (code, text) = await portal.PostAsync(service, body, contentType);
        Assert.Equal(expected, code);
        // The type name and the " at " of a stack trace stand for internal details that must not
        // reach the caller, whatever the code.
        Assert.DoesNotContain("Exception", text, StringComparison.Ordinal);
        Assert.DoesNotContain(" at ", text, StringComparison.Ordinal);
        // A refusal must also say something: an empty body would pass the two checks above but
        // tell the caller nothing.
        if (expected != HttpStatusCode.OK)
            Assert.False(string.IsNullOrWhiteSpace(text));
    }

    [Fact]
    public async Task A_body_too_large_is_refused_also_when_it_comes_without_a_length()
    {
        var body = Encoding.UTF8.GetBytes(TestPortal.Envelope("getStatus", new JsonObject { ["token"] = new string('x', 8000) }));
        using var content = new StreamContent(new MemoryStream(body));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/rest/Token/amfJson") { Content = content };
        // Chunked sending leaves out Content-Length, so the portal cannot refuse by the announced
        // size. The limit has to take hold while the body is being read, and the answer must still
        // be 413.
        request.Headers.TransferEncodingChunked = true;
        using var response = await portal.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task Other_http_methods_on_the_service_address_are_not_allowed()
    {
        // The address exists but takes only POST, so a GET earns 405 and not the 404 of an unknown
        // address.
        using var response = await portal.Http.GetAsync("/rest/Token/amfJson");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    [Fact]
    public async Task An_answer_is_the_envelope_with_the_result_first_in_the_first_body()
    {
        var (code, body) = await portal.PostAsync("Token", GoodStatus);
        Assert.Equal(HttpStatusCode.OK, code);
        // The whole text is compared, so the order of the fields, the empty headers and the fixed
        // targetURI are part of what is promised to clients. A change in serializer settings would
        // show up here.
        Assert.Equal("""{"version":3,"headers":[],"bodies":[{"targetURI":"/1/onResult","responseURI":"","data":[{"tokenStatus":"dead"}]}]}""", body);
    }

    [Fact]
    public async Task Bodies_and_data_beyond_the_first_are_ignored()
    {
        // The request carries a second data entry and a second body with another method. Neither
        // may cause an error; the answer comes from getStatus with the first entry alone.
        const string body = """
            {"version":3,"headers":[],"bodies":[
              {"targetURI":"getStatus","responseURI":"/1","data":[{"token":""},{"token":"second"}]},
              {"targetURI":"killToken","responseURI":"/2","data":[{"token":"third"}]}]}
            """;
        var (code, text) = await portal.PostAsync("Token", body);
        Assert.Equal(HttpStatusCode.OK, code);
        Assert.Contains("\"tokenStatus\":\"dead\"", text, StringComparison.Ordinal);
    }

    // What the service answers for a fault it has no answer of its own for, and what the other addresses answer
    // with nothing to say: the status's own page.
    public static TheoryData<string, string, HttpStatusCode, string, string, string?> Unexpected => new()
    {
        { "POST", "/rest/ServerStatus/amfJson", HttpStatusCode.InternalServerError, "text/plain; charset=utf-8", "The portal could not answer this request.\n",
            "Error Microsoft.AspNetCore.Diagnostics.ExceptionHandlerMiddleware: An unhandled exception has occurred while executing the request. Microsoft.Data.Sqlite.SqliteException" },
        { "POST", "/rest/AppConfig/amfJson", HttpStatusCode.InternalServerError, "text/plain; charset=utf-8", "The portal could not answer this request.\n",
            "Error Microsoft.AspNetCore.Diagnostics.ExceptionHandlerMiddleware: An unhandled exception has occurred while executing the request. Microsoft.Data.Sqlite.SqliteException" },
        { "GET", "/rest/ServerStatus/amfJson", HttpStatusCode.MethodNotAllowed, "text/plain", "Status Code: 405; Method Not Allowed", null },
        { "GET", "/no/such/page", HttpStatusCode.NotFound, "text/plain", "Status Code: 404; Not Found", null },
        { "POST", "/rest/ServerStatus", HttpStatusCode.NotFound, "text/plain", "Status Code: 404; Not Found", null },
    };

    /// <summary>
    /// Runs each row on a portal whose sessions table is gone. The two POST rows that reach a
    /// service need that table and end in a 500; the other three are settled by the address or the
    /// HTTP method and keep their 405 or 404. A null in the last column means that nothing may be
    /// logged as a warning or an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unexpected))]
    public async Task A_fault_without_an_answer_of_its_own_gets_the_plain_error_answer_and_one_error_line(string method, string path,
        HttpStatusCode expected, string type, string text, string? logged)
    {
        var log = new CapturedLog();
        // This local portal hides the field of the same name. It has its own log and its own
        // database, so dropping the table harms no other test.
        await using var portal = await TestPortal.StartAsync(logging: b => b.AddProvider(log));
        var token = await portal.CreateTokenAsync();
        // Shows that the token and the service work before the table goes, so the later failure
        // can only come from the drop.
        Assert.Equal("OK", TestPortal.Status(await portal.CallAsync("ServerStatus", "getServerStatus", new JsonObject { ["token"] = token })));
        // The sessions go from under the running portal: no lookup can be answered.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={portal.DatabasePath};Pooling=False"))
        {
            connection.Open();
            using var drop = connection.CreateCommand();
            // With foreign keys on, SQLite deletes the rows before it drops a table, which
            // references from other tables could block. Switching them off holds for this
            // connection only.
            drop.CommandText = "PRAGMA foreign_keys=OFF; DROP TABLE sessions;";
            drop.ExecuteNonQuery();
        }
        // Built by hand because the rows vary the HTTP method and the path and include addresses
        // that do not exist.
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        // Only a POST carries a body. The method in the envelope is picked to fit the service in
        // the path, so the request is valid and gets as far as the session lookup.
        if (method == "POST")
            request.Content = new StringContent(TestPortal.Envelope(path.Contains("AppConfig", StringComparison.Ordinal) ? "getAppConfig" : "getServerStatus",
                new JsonObject { ["token"] = token }), Encoding.UTF8, "application/json");
        using var response = await portal.Http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        // The type is compared as a whole: the portal's own error text names its charset, while
        // the status page does not.
        Assert.Equal(type, response.Content.Headers.ContentType?.ToString());
        // A status's own page is padded with spaces after its text.
        Assert.Equal(text, (await response.Content.ReadAsStringAsync()).TrimEnd(' '));
        // Lines of lower levels are left out, since ordinary request logging may write any number
        // of them.
        var lines = log.Lines.Where(l => l.StartsWith("Warning", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal)).ToList();
        if (logged is null)
            Assert.Empty(lines);
        else
        {
            // Single demands exactly one line, so a fault logged twice fails too. Only the start
            // is compared, because the rest holds details of the exception.
            Assert.StartsWith(logged, Assert.Single(lines), StringComparison.Ordinal);
            // The cause must be in the log, even though the caller sees only the general sentence.
            Assert.Contains("no such table: sessions", lines[0], StringComparison.Ordinal);
            // The error answer must forbid caching, so that a passing fault is not served again
            // later. This is checked only for the rows that expect a log line, which are the 500s.
            Assert.True(response.Headers.CacheControl is { NoCache: true, NoStore: true }, $"Cache-Control: {response.Headers.CacheControl}");
        }
    }

}

/// <summary>
/// Needs no shared setup: each case starts its own portal, so the captured log holds only what that
/// one request caused.
/// </summary>
public sealed class MalformedTextTests
{
    // Each holds text that JSON can carry but that is not Unicode: an escaped lone surrogate, or raw bytes that are not UTF-8.
    public static TheoryData<string, string, byte[]> Bodies => new()
    {
        { "Token", "lone surrogate in the password", Encoding.UTF8.GetBytes("""{"bodies":[{"targetURI":"login","data":[{"token":"t","login":"Marta","password":"\ud800"}]}]}""") },
        { "Token", "lone surrogate in the method", Encoding.UTF8.GetBytes("""{"bodies":[{"targetURI":"log\udc00in","data":[{}]}]}""") },
        { "Token", "raw bytes in the token", [.. Encoding.UTF8.GetBytes("""{"bodies":[{"targetURI":"getStatus","data":[{"token":"a"""), 0xFF, 0xFE, .. Encoding.UTF8.GetBytes("\"}]}]}")] },
        { "AppState", "raw bytes in a state", [.. Encoding.UTF8.GetBytes("""{"bodies":[{"targetURI":"saveAppState","data":[{"token":"t","data":[{"name":"n","state":"""), (byte)'"', 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\"}]}]}]}")] },
        { "Metric", "lone surrogate in a counter key", Encoding.UTF8.GetBytes("""{"bodies":[{"targetURI":"getCounter","data":[{"token":"t","key":"\udfff"}]}]}""") },
    };

    /// <summary>
    /// The second parameter serves only to name the case in the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Text_that_is_not_unicode_is_refused_with_400_and_one_warning(string service, string what, byte[] body)
    {
        var log = new CapturedLog();
        await using var portal = await TestPortal.StartAsync(logging: b => b.AddProvider(log));
        // The body is sent as bytes because some rows could not pass through a string unchanged:
        // 0xFF and 0xFE never occur in UTF-8, and 0xC3 opens a two-byte character that 0x28 cannot
        // complete.
        using var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        using var response = await portal.Http.PostAsync($"/rest/{service}/amfJson", content);
        // Assert.True is used for its message, which tells both the case and the code received.
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{what}: {(int)response.StatusCode}");
        Assert.DoesNotContain("Exception", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        var lines = log.Lines.Where(l => l.StartsWith("Warning", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal)).ToList();
        // Warnings and errors are counted together, so one warning plus one error would fail here,
        // and a lone error fails at the next check.
        var line = Assert.Single(lines);
        Assert.StartsWith("Warning", line, StringComparison.Ordinal);
        // The warning must do without a stack trace: bad input is the sender's fault and not a
        // failure inside the portal.
        Assert.DoesNotContain(" at ", line, StringComparison.Ordinal);
    }
}
