using System.Text;

namespace Whistlestop.Engine.Tests;

public class ProtectedStoreTests : IDisposable
{
    private const string Secret = "Heslo-ěščřž-42";
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private string Folder => host.DataFolder;

    [Fact]
    public void A_secret_comes_back_in_the_next_run_and_no_file_holds_it_in_the_clear()
    {
        new ProtectedStore(Folder).Set("password", Secret);

        var next = new ProtectedStore(Folder);

        Assert.Equal(Secret, next.Get("password"));
        Assert.True(next.Has("password"));
        Assert.Null(next.Get("other"));
        foreach (var file in Directory.GetFiles(Folder, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.DoesNotContain(Secret, Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
            Assert.DoesNotContain(Secret, Encoding.Unicode.GetString(bytes), StringComparison.Ordinal);
        }

        next.Delete("password");
        Assert.Null(new ProtectedStore(Folder).Get("password"));
    }

    [Fact]
    public void The_key_ring_and_the_sealed_values_are_readable_by_the_user_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        new ProtectedStore(Folder).Set("password", Secret);

        var keys = Path.Combine(Folder, "keys");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(keys));
        var files = Directory.GetFiles(keys).Append(Path.Combine(Folder, "protected.json")).ToArray();
        Assert.True(files.Length >= 2);
        foreach (var file in files)
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Theory]
    [InlineData("lost keys")]
    [InlineData("{broken")]
    [InlineData("{\"password\": \"%%% not base64 %%%\"}")]
    [InlineData("{\"password\": \"CfDJ8AAAAAAAAAAAAAAAAAAAAAA\"}")]
    [InlineData("{\"password\": 5}")]
    public void A_lost_key_ring_or_a_corrupt_file_leaves_the_secret_absent_with_one_warning(string damage)
    {
        new ProtectedStore(Folder).Set("password", Secret);
        if (damage == "lost keys") Directory.Delete(Path.Combine(Folder, "keys"), recursive: true);
        else File.WriteAllText(Path.Combine(Folder, "protected.json"), damage);

        var store = new ProtectedStore(Folder);

        Assert.Null(store.Get("password"));
        var warning = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        // A file that could not be read at all is kept aside, named with the time.
        if (damage is "{broken" or "{\"password\": 5}")
        {
            var kept = Assert.Single(Directory.GetFiles(Folder, "protected.json.damaged-*"));
            Assert.Equal(damage, File.ReadAllText(kept));
            Assert.Contains(kept, warning.Text);
        }
        store.Set("password", Secret);
        Assert.Equal(Secret, new ProtectedStore(Folder).Get("password"));
    }

    [Fact]
    public void A_link_planted_at_the_temporary_name_is_not_followed()
    {
        var victim = Path.Combine(Folder, "victim.txt");
        File.WriteAllText(victim, "untouched");
        var store = new ProtectedStore(Folder);
        File.CreateSymbolicLink(Path.Combine(Folder, "protected.json.tmp"), victim);

        store.Set("password", Secret);

        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.Equal(Secret, new ProtectedStore(Folder).Get("password"));
    }
}
