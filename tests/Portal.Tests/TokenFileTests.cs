/*
 * Reads the raw database bytes after a login to check that the token and password are not in them
 * as text, while the token's hash is.
 */
namespace Whistlestop.Portal.Tests;

public sealed class TokenFileTests
{
    [Fact]
    public async Task The_database_keeps_only_a_hash_of_each_token()
    {
        await using var portal = await TestPortal.StartAsync();
        var token = await portal.LoggedInTokenAsync();
        portal.Server.Store.Dispose();
        var bytes = await File.ReadAllBytesAsync(portal.DatabasePath);
        // Recent writes may still be in the write-ahead log and not in the main file, so both are
        // searched.
        var wal = portal.DatabasePath + "-wal";
        var all = bytes.Concat(File.Exists(wal) ? await File.ReadAllBytesAsync(wal) : []).ToArray();
        var text = System.Text.Encoding.ASCII.GetString(all);
        Assert.DoesNotContain(token, text, StringComparison.Ordinal);
        Assert.DoesNotContain(TestPortal.Password, text, StringComparison.Ordinal);
        // The hash is binary, so both sides are compared as hexadecimal text.
        Assert.Contains(Convert.ToHexString(Accounts.SessionTokens.Hash(token)), Convert.ToHexString(all), StringComparison.Ordinal);
    }
}
