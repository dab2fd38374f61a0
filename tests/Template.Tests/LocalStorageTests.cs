using System.Text;
using Brimvale.Data;
using Brimvale.Network.Data;
using Whistlestop.Engine;

namespace Whistlestop.Template.Tests;

public class LocalStorageTests : IDisposable
{
    private const string Nick = "Mařenka";
    /// <summary>
    /// The accented letters and the emoji take several bytes each in UTF-8, so an encoding lost on
    /// the way to disk and back would change the text and fail the comparisons.
    /// </summary>
    private const string Password = "Heslo-ěščř-🚂-42";
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so this initializer gives every
    /// case a fresh host, and Dispose ends it afterwards.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private string PreferencesFile => Path.Combine(host.DataFolder, "preferences.json");

    [Theory]
    [InlineData("", "", false)]
    [InlineData(Nick, "", false)]
    [InlineData("", Password, false)]
    [InlineData(Nick, Password, true)]
    public void Credentials_are_valid_only_with_both_parts(string user, string password, bool valid) =>
        Assert.Equal(valid, new Credentials { user = user, password = password }.Validate());

    [Fact]
    public void A_fresh_install_has_no_login()
    {
        var loaded = Stored.Load();

        Assert.Equal(("", ""), (loaded.user, loaded.password));
        Assert.False(new Credentials().Validate());
        Assert.Empty(host.Problems);
    }

    [Theory]
    // A record with missing parts, or none at all, is saved as what is there; the next start reads no null back.
    [InlineData(false, null, null, "", "")]
    [InlineData(false, Nick, null, Nick, "")]
    [InlineData(false, null, Password, "", Password)]
    [InlineData(true, null, null, "", "")]
    public void Missing_parts_of_a_login_are_saved_as_empty_and_nothing_throws(bool noRecord, string? user, string? password, string nextUser, string nextPassword)
    {
        var thrown = Record.Exception(() => Stored.Save(noRecord ? null! : new Credentials { user = user!, password = password! }));

        Assert.Null(thrown);
        using var next = new HeadlessHost(dataFolder: host.DataFolder);
        var loaded = Stored.Load();
        Assert.Equal((nextUser, nextPassword), (loaded.user, loaded.password));
        Assert.Empty(host.Problems);
    }

    [Fact]
    public void A_saved_login_is_in_the_files_at_once_and_the_password_only_sealed()
    {
        Stored.Save(new Credentials { user = Nick, password = Password });

        // Fresh readers of the files, as the next start of the app has them.
        Assert.Equal(Nick, new Preferences(PreferencesFile).GetString("user"));
        Assert.False(new Preferences(PreferencesFile).HasKey("password"));
        Assert.Equal(Password, new ProtectedStore(host.DataFolder).Get("password"));
        foreach (var file in Directory.GetFiles(host.DataFolder, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.DoesNotContain(Password, Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
            Assert.DoesNotContain(Password, Encoding.Unicode.GetString(bytes), StringComparison.Ordinal);
        }

        var loaded = Stored.Load();
        Assert.Equal((Nick, Password), (loaded.user, loaded.password));
        Assert.True(loaded.Validate());
    }

    [Fact]
    public void The_next_run_logs_in_with_what_the_last_one_saved_and_a_reset_forgets_it()
    {
        var folder = host.DataFolder;
        Stored.Save(new Credentials { user = Nick, password = Password });
        using (new HeadlessHost(dataFolder: Path.Combine(folder, "elsewhere")))
        {
            // Another installation sees nothing of it.
            Assert.Equal("", Stored.Load().user);
        }

        using (var next = new HeadlessHost(dataFolder: folder))
        {
            var loaded = Stored.Load();
            Assert.Equal((Nick, Password), (loaded.user, loaded.password));

            Stored.Reset();

            var after = Stored.Load();
            Assert.Equal(("", ""), (after.user, after.password));
            Assert.Equal("", new Preferences(PreferencesFile).GetString("user", "absent"));
            Assert.Null(new ProtectedStore(folder).Get("password"));
        }
    }

    [Fact]
    public void Without_a_usable_protected_store_the_nick_is_kept_the_password_is_not_and_nothing_throws()
    {
        // The store's file cannot be written where a folder of that name stands.
        Directory.CreateDirectory(Path.Combine(host.DataFolder, "protected.json"));

        Stored.Save(new Credentials { user = Nick, password = Password });
        var loaded = Stored.Load();
        Stored.Reset();

        Assert.Equal((Nick, ""), (loaded.user, loaded.password));
        Assert.False(loaded.Validate());
        Assert.Equal("", Stored.Load().user);
        var warning = Assert.Single(host.Problems);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith($"Protected value \"password\" could not be saved in {host.DataFolder}", warning.Text, StringComparison.Ordinal);
    }
}
