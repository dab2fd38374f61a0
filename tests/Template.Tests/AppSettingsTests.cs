/*
 * Checks how `AppSettings.Load` turns a JSON file into settings, and how it reports what it cannot
 * use. Tests write `Good`, or a broken variant of it, into the data folder of their own host, load
 * it, and compare both the settings and that host's log. In the failure cases loading still
 * returns an object, logs errors that name the file, and reports the network as DISABLED.
 */
using Brimvale;
using Brimvale.Data;
using Brimvale.Network;
using Brimvale.Tools;
using Whistlestop.Engine;

namespace Whistlestop.Template.Tests;

public class AppSettingsTests : IDisposable
{
    /// <summary>
    /// Each fragment that a test swaps out occurs once in this text. The mobile and web addresses
    /// share their tails, and only the opening quote in the search text tells them apart. An entry
    /// that repeats a fragment would be changed along with it, because `Replace` touches every
    /// occurrence.
    /// </summary>
    private const string Good = """
        {
          "uuid": "6f1c2a9e-3b4d-4e5f-8a7b-9c0d1e2f3a4b",
          "networkServices": "ENABLED",
          "serverMobile": "TEST",
          "gameVersion": "2.0.1",
          "endpoints": {
            "mobileProduction": "https://portal.example/rest/{0}/amfJson",
            "mobileTest": "http://127.0.0.1:48621/rest/{0}/amfJson",
            "webglProduction": "//portal.example/rest/{0}/amfJson",
            "webglTest": "/rest/{0}/amfJson"
          },
          "portalSite": "https://portal.example/register"
        }
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own host
    /// and log, and `Dispose` ends it.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private string Write(string text)
    {
        var path = Path.Combine(host.DataFolder, "app.json");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Every_value_is_read_from_the_file()
    {
        var settings = AppSettings.Load(Write(Good));

        Assert.Equal("6f1c2a9e-3b4d-4e5f-8a7b-9c0d1e2f3a4b", settings.Uuid);
        Assert.Equal(Tumbi.NetworkServicesStatus.ENABLED, settings.NetworkServices);
        Assert.Equal(RestAPI.TargetServer.TEST, settings.ServerMobile);
        Assert.Equal("2.0.1", settings.GameVersion);
        Assert.Equal(new Endpoints("https://portal.example/rest/{0}/amfJson", "http://127.0.0.1:48621/rest/{0}/amfJson",
            "//portal.example/rest/{0}/amfJson", "/rest/{0}/amfJson"), settings.Endpoints);
        Assert.Equal("https://portal.example/register", settings.PortalSite);
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void The_shipped_file_turns_the_client_on_against_the_local_portal()
    {
        var settings = AppSettings.Load(Assets.PathOf(AppSettings.FileName));

        Assert.Empty(host.Log.Entries);
        Assert.True(Validator.IsUuid(settings.Uuid));
        Assert.Equal(Tumbi.NetworkServicesStatus.ENABLED, settings.NetworkServices);
        Assert.Equal("1.0.0", settings.GameVersion);
        Assert.Equal("http://127.0.0.1:48620/rest/{0}/amfJson", settings.Endpoints.MobileProduction);
        Assert.Equal("http://127.0.0.1:48621/rest/{0}/amfJson", settings.Endpoints.MobileTest);
        Assert.Equal("http://127.0.0.1:48620/register", settings.PortalSite);
    }

    /// <summary>
    /// Each row swaps one fragment of `Good` and gives the exact complaint. `Enum.TryParse` would
    /// accept "1", "TEST, PRODUCTION" and " ENABLED", so those rows hold the loader to exact names.
    /// The uuid row removes the comma too, which keeps the rest valid JSON. An address without
    /// `{0}` is refused, and a mobile address may not start at the path, though a web one may.
    /// </summary>
    [Theory]
    [InlineData("\"networkServices\": \"ENABLED\"", "\"networkServices\": \"ON\"", "\"networkServices\" has the unusable value \"ON\".")]
    [InlineData("\"networkServices\": \"ENABLED\"", "\"networkServices\": \"1\"", "\"networkServices\" has the unusable value \"1\".")]
    [InlineData("\"serverMobile\": \"TEST\"", "\"serverMobile\": \"test\"", "\"serverMobile\" has the unusable value \"test\".")]
    [InlineData("\"serverMobile\": \"TEST\"", "\"serverMobile\": \"TEST, PRODUCTION\"", "\"serverMobile\" has the unusable value \"TEST, PRODUCTION\".")]
    [InlineData("\"networkServices\": \"ENABLED\"", "\"networkServices\": \" ENABLED\"", "\"networkServices\" has the unusable value \" ENABLED\".")]
    [InlineData("\"uuid\": \"6f1c2a9e-3b4d-4e5f-8a7b-9c0d1e2f3a4b\",", "", "\"uuid\" is missing.")]
    [InlineData("\"gameVersion\": \"2.0.1\"", "\"gameVersion\": 2", "\"gameVersion\" has the unusable value 2.")]
    [InlineData("\"https://portal.example/rest/{0}/amfJson\"", "\"https://portal.example/rest/amfJson\"", "\"endpoints.mobileProduction\" has the unusable value \"https://portal.example/rest/amfJson\".")]
    [InlineData("\"http://127.0.0.1:48621/rest/{0}/amfJson\"", "\"/rest/{0}/amfJson\"", "\"endpoints.mobileTest\" has the unusable value \"/rest/{0}/amfJson\".")]
    [InlineData("\"//portal.example/rest/{0}/amfJson\"", "\"portal.example/rest/{0}/amfJson\"", "\"endpoints.webglProduction\" has the unusable value \"portal.example/rest/{0}/amfJson\".")]
    [InlineData("\"https://portal.example/register\"", "\"file:///etc/passwd\"", "\"portalSite\" has the unusable value \"file:///etc/passwd\".")]
    public void A_broken_value_is_named_and_the_network_stays_off(string part, string replacement, string message)
    {
        // `Replace` returns the text unchanged when it finds nothing, and the test would then load
        // the sound file; this stops a row that no longer fits `Good`.
        Assert.Contains(part, Good, StringComparison.Ordinal);
        var path = Write(Good.Replace(part, replacement, StringComparison.Ordinal));

        var settings = AppSettings.Load(path);

        // In the rows that leave networkServices alone, DISABLED overrides an ENABLED that is
        // itself valid.
        Assert.Equal(Tumbi.NetworkServicesStatus.DISABLED, settings.NetworkServices);
        Assert.Contains(new LogEntry(LogLevel.Error, $"App settings file {path}: {message}"), host.Log.Entries);
        Assert.All(host.Log.Entries, e => Assert.Equal(LogLevel.Error, e.Level));
        // The sound values still count.
        Assert.Equal("/rest/{0}/amfJson", settings.Endpoints.WebGLTest);
    }

    [Theory]
    [InlineData(null, "cannot be read")]
    [InlineData("", "is not valid JSON")]
    [InlineData("{\"uuid\": ", "is not valid JSON")]
    [InlineData("[1, 2]", "does not hold a JSON object")]
    public void A_missing_or_broken_file_is_named_and_the_network_stays_off(string? text, string complaint)
    {
        // Null stands for a file that was never written; an empty string is a file that exists
        // with no content.
        var path = text == null ? Path.Combine(host.DataFolder, "absent.json") : Write(text);

        var settings = AppSettings.Load(path);

        Assert.Equal(Tumbi.NetworkServicesStatus.DISABLED, settings.NetworkServices);
        Assert.Equal("1.0.0", settings.GameVersion);
        Assert.Equal(Endpoints.None, settings.Endpoints);
        var error = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith($"App settings file {path} {complaint}", error.Text, StringComparison.Ordinal);
    }
}
