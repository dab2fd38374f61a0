/*
 * Runs failed, successful and malformed logins, a save and a token kill against a portal that logs
 * at trace level, then searches everything captured for the secrets used.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Whistlestop.Portal.Tests;

public sealed class LogTests
{
    [Fact]
    public async Task No_password_token_or_saved_state_reaches_the_log_even_at_trace_level()
    {
        var log = new CapturedLog();
        // The inner block disposes the portal before the log is read, so lines written during
        // shutdown are searched too.
        await using (var portal = await TestPortal.StartAsync(logging: b => b.AddProvider(log).SetMinimumLevel(LogLevel.Trace)))
        {
            var token = await portal.CreateTokenAsync();
            Assert.Equal("fail", await portal.LoginAsync(token, TestPortal.Nick, "not-the-password-42"));
            Assert.Equal("success", await portal.LoginAsync(token));
            await portal.CallAsync("AppState", "saveAppState", new JsonObject
            {
                ["token"] = token, ["slotNumber"] = 1, ["metaData"] = "meta-secret", ["data"] = new JsonArray(new JsonObject { ["name"] = "n", ["state"] = "state-secret" }),
            });
            // A numeric password makes the request malformed, which takes the live token through
            // the error path.
            await portal.PostAsync("Token", "{\"bodies\":[{\"targetURI\":\"login\",\"data\":[{\"token\":\"" + token + "\",\"password\":5}]}]}");
            await portal.CallAsync("Token", "killToken", new JsonObject { ["token"] = token });
        }
        // Without this, a log that captured nothing would pass every check below.
        Assert.NotEmpty(log.Lines);
        foreach (var secret in new[] { TestPortal.Password, "not-the-password-42", "state-secret", "meta-secret" })
            Assert.DoesNotContain(secret, log.All, StringComparison.Ordinal);
        // Any run of 32 lowercase hex digits fails the test, so identifiers written in that form
        // must stay out of the log as well.
        Assert.DoesNotMatch("[0-9a-f]{32}", log.All);
    }
}
