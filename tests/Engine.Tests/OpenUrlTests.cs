/*
 * Checks that Application.OpenUrl hands only absolute http and https addresses to the browser and
 * returns whether it did, with one logged warning for each refusal.
 */
namespace Whistlestop.Engine.Tests;

public class OpenUrlTests
{
    [Theory]
    [InlineData("https://portal.example/register", true)]
    [InlineData("http://127.0.0.1:5080/register?next=home", true)]
    [InlineData("HTTPS://portal.example/", true)]
    [InlineData("https://portal.example/a;rm -rf ~", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("xterm -e sh", false)]
    [InlineData("ftp://portal.example/", false)]
    [InlineData("portal.example/register", false)]
    [InlineData("", false)]
    public void Only_absolute_http_and_https_addresses_reach_the_browser(string address, bool opened)
    {
        // Made anew for each row, so the browser and log counts start at zero.
        using var host = new HeadlessHost();

        Assert.Equal(opened, Application.OpenUrl(address));

        Assert.Equal(opened ? 1 : 0, host.Browser.Opened.Count);
        // Compared as Uri values, so the upper-case HTTPS row does not depend on the case of the
        // scheme.
        if (opened) Assert.Equal(new Uri(address), host.Browser.Opened[0]);
        else Assert.Equal(LogLevel.Warning, Assert.Single(host.Log.Entries).Level);
    }
}
