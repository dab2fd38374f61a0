/*
 * Tests registration in two ways: by typing into a browser with scripts off, and by posting the
 * form over plain HTTP. Every test starts a TestPortal of its own and checks the result twice
 * over, in the server's answer and then by a login or a lookup in the store. A post is accepted
 * only with the hidden token from a page loaded earlier by the same client, whose cookie belongs
 * to it; FormToken reads that token from the HTML.
 */
using System.Net;
using System.Text.RegularExpressions;
using OpenQA.Selenium;

namespace Whistlestop.Portal.Tests;

public sealed class RegisterPageTests
{
    private static string Shots
    {
        get
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>
    /// The nick and password mistakes are made one at a time in a single session, so each answer
    /// can be tied to one cause.
    /// </summary>
    [BrowserFact]
    public async Task A_parent_makes_an_account_in_the_browser_after_fixing_a_taken_nick_and_mismatched_passwords()
    {
        await using var portal = await TestPortal.StartAsync();
        var profile = Directory.CreateTempSubdirectory("whistlestop-chromium-");
        try
        {
            // With scripts off, the form has to work by posting and reloading alone.
            using var browser = Browser.Start(profile.FullName, javascript: false);
            browser.Navigate().GoToUrl(new Uri(portal.Server.Address, "/register"));
            Assert.Contains("Make a Whistlestop account", Browser.Element(browser, By.TagName("h1")).Text, StringComparison.Ordinal);
            Assert.Equal("password", Browser.Element(browser, By.Id("password")).GetAttribute("type"));
            ((ITakesScreenshot)browser).GetScreenshot().SaveAsFile(Path.Combine(Shots, "register-form.png"));

            // Types as a parent would. A refused form comes back with the nick filled in, so
            // without Clear the second call would produce "martaLena_7".
            void Send(string nick, string password, string again)
            {
                foreach (var (id, value) in new[] { ("nick", nick), ("password", password), ("password2", again) })
                {
                    var field = Browser.Element(browser, By.Id(id));
                    field.Clear();
                    field.SendKeys(value);
                }
                // Held from the old page so that WaitUntilGone can tell when the answer has
                // replaced it; otherwise Problem could read the page before.
                var page = Browser.Element(browser, By.TagName("html"));
                Browser.Element(browser, By.Id("create")).Click();
                Browser.WaitUntilGone(page);
            }
            string Problem(string field) => Browser.Element(browser, By.Id(field + "-problem")).Text;

            // Both passwords are good, so the only thing wrong is the nick, which the portal must
            // already know when the test begins.
            Send("marta", "a-good-password-7", "a-good-password-7");
            Assert.Contains("taken", Problem("nick"), StringComparison.Ordinal);
            Assert.Equal("marta", Browser.Element(browser, By.Id("nick")).GetAttribute("value"));
            // The nick is given back but the password is not. A missing attribute counts as empty.
            Assert.Empty(Browser.Element(browser, By.Id("password")).GetAttribute("value") ?? "");

            Send("Lena_7", "a-good-password-7", "a-good-password-8");
            Assert.Contains("not the same", Problem("password2"), StringComparison.Ordinal);
            ((ITakesScreenshot)browser).GetScreenshot().SaveAsFile(Path.Combine(Shots, "register-problem.png"));

            // Five characters, the same twice: the length is wrong but the two match.
            Send("Lena_7", "short", "short");
            Assert.Contains("at least 8", Problem("password"), StringComparison.Ordinal);

            Send("Lena_7", "a-good-password-7", "a-good-password-7");
            Assert.Equal("The account is ready!", Browser.Element(browser, By.Id("ready")).Text);
            Assert.Equal("Lena_7", Browser.Element(browser, By.Id("ready-nick")).Text);
            ((ITakesScreenshot)browser).GetScreenshot().SaveAsFile(Path.Combine(Shots, "register-ready.png"));
        }
        finally
        {
            // The browser was disposed when the try block ended, so its profile is no longer in
            // use.
            profile.Delete(recursive: true);
        }
        var token = await portal.CreateTokenAsync();
        // Registered as "Lena_7" and logged in as "lena_7", so the case of a nick does not matter
        // at login.
        Assert.Equal("success", await portal.LoginAsync(token, "lena_7", "a-good-password-7"));
    }

    /// <summary>
    /// Each row breaks one rule and names a piece of the message for it. "a b c" has five
    /// characters, so its length passes and the spaces are refused; two empty passwords do match,
    /// so the answer asks for a password.
    /// </summary>
    [Theory]
    [InlineData("", "a-good-password-7", "a-good-password-7", "Please choose a nick")]
    [InlineData("ab", "a-good-password-7", "a-good-password-7", "3 to 20")]
    [InlineData("a b c", "a-good-password-7", "a-good-password-7", "letters a-z")]
    [InlineData("<script>", "a-good-password-7", "a-good-password-7", "letters a-z")]
    [InlineData("Tomas", "", "", "Please choose a password")]
    [InlineData("Tomas", "a-good-password-7", "", "not the same")]
    public async Task The_server_checks_every_field_and_says_what_to_fix(string nick, string password, string again, string message)
    {
        await using var portal = await TestPortal.StartAsync();
        // The token comes in two halves, a cookie and a hidden field; the client must keep the
        // cookie from the GET for the POST to be accepted.
        using var http = new HttpClient(new HttpClientHandler { UseCookies = true }) { BaseAddress = portal.Server.Address };
        var form = await http.GetStringAsync("/register");
        var (name, value) = FormToken(form);
        using var response = await http.PostAsync("/register", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            [name] = value, ["nick"] = nick, ["password"] = password, ["password2"] = again,
        }));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, response.StatusCode);
        var page = await response.Content.ReadAsStringAsync();
        Assert.Contains(message, page, StringComparison.Ordinal);
        // In the row with that nick, the page that shows it again must have it encoded.
        Assert.DoesNotContain("<script>", page, StringComparison.Ordinal);
        // Bears on the two rows that use this nick: a refused password must leave no account
        // behind.
        Assert.Null(await portal.Store.FindUserAsync("Tomas"));
    }

    [Fact]
    public async Task A_form_sent_without_its_antiforgery_token_makes_no_account()
    {
        await using var portal = await TestPortal.StartAsync();
        // The page is not loaded first, so neither cookie nor field is sent. The other values are
        // valid, which leaves the missing token as the cause of the refusal.
        using var http = new HttpClient { BaseAddress = portal.Server.Address };
        using var response = await http.PostAsync("/register", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["nick"] = "Forged", ["password"] = "a-good-password-7", ["password2"] = "a-good-password-7",
        }));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("fill it in again", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Null(await portal.Store.FindUserAsync("Forged"));
    }

    [Fact]
    public async Task Accounts_made_from_one_address_are_limited()
    {
        // Lowered to 2 so that the third account already goes over the limit.
        await using var portal = await TestPortal.StartAsync(o => o.RegistrationsPerAddress = 2);
        using var http = new HttpClient(new HttpClientHandler { UseCookies = true }) { BaseAddress = portal.Server.Address };
        var codes = new List<HttpStatusCode>();
        foreach (var nick in new[] { "First", "Second", "Third" })
        {
            // Loaded anew for each account, so the third refusal cannot come from a used token.
            var (name, value) = FormToken(await http.GetStringAsync("/register"));
            using var response = await http.PostAsync("/register", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                [name] = value, ["nick"] = nick, ["password"] = "a-good-password-7", ["password2"] = "a-good-password-7",
            }));
            codes.Add(response.StatusCode);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], codes);
        // The status alone would not show it: the refused request must not have stored the account
        // either.
        Assert.Null(await portal.Store.FindUserAsync("Third"));
    }

    /// <summary>
    /// Expects type, name and value in exactly this order and takes the first match. The field's
    /// name is read from the page too, so the tests need not know it, and the value is decoded as a
    /// browser would before sending.
    /// </summary>
    private static (string Name, string Value) FormToken(string page)
    {
        var match = Regex.Match(page, "<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]+)\">");
        Assert.True(match.Success, "the form has no antiforgery field");
        return (match.Groups[1].Value, WebUtility.HtmlDecode(match.Groups[2].Value));
    }
}
