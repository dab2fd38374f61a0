/*
 * Checks the password rules at each place where they apply: directly in AccountRules, through the
 * /register page over HTTP, and through the add-user command run as a process. It also checks that
 * each problem has a text in both languages and how the page picks its language. The page tests
 * share RegisterAsync, which fetches the form and posts it back, and then read the returned HTML
 * with Problem and NickValue. Refusals are followed by a look into the store, to prove that no
 * account was made.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Whistlestop.Portal.Accounts;
using Whistlestop.Portal.Web;

namespace Whistlestop.Portal.Tests;

public sealed partial class PasswordRuleTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so every row gets a path of its own. Nothing
    /// creates the folder here, and only the add-user test uses it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "whistlestop-portal-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A null expectation means the password is accepted. The rows also fix the order of the
    /// checks: "marta" for the nick "marta" is reported as short, not as holding the nick, and an
    /// empty password is missing, not short. The nick is found whatever its case, as in
    /// "kettle-MARTA-lantern". Spaces and accented letters are allowed.
    /// </summary>
    [Theory]
    [InlineData("password", "Marta", AccountProblem.PasswordWeak)]
    [InlineData("aaaaaaaa", "Marta", AccountProblem.PasswordWeak)]
    [InlineData("        ", "Marta", AccountProblem.PasswordWeak)]
    [InlineData("12345678", "Marta", AccountProblem.PasswordWeak)]
    [InlineData("Password1", "Marta", AccountProblem.PasswordWeak)]
    [InlineData("whistlestop1", "Marta", AccountProblem.PasswordWeak)]
    [InlineData("Jonas2015x", "Jonas", AccountProblem.PasswordContainsNick)]
    [InlineData("kettle-MARTA-lantern", "marta", AccountProblem.PasswordContainsNick)]
    [InlineData("marta", "marta", AccountProblem.PasswordShort)]
    [InlineData("mossy\0kettle-41", "Marta", AccountProblem.PasswordControlCharacter)]
    [InlineData("mossy\tkettle-41", "Marta", AccountProblem.PasswordControlCharacter)]
    [InlineData("", "Marta", AccountProblem.PasswordMissing)]
    [InlineData("short", "Marta", AccountProblem.PasswordShort)]
    [InlineData("mossy-kettle-41", "Marta", null)]
    [InlineData("kolej-mrak-svetlo", "Marta", null)]
    [InlineData("žluťoučký kůň", "Marta", null)]
    [InlineData("blue-engine-7", "Marta", null)]
    public void A_password_is_refused_when_it_is_easy_to_guess_or_holds_the_nick(string password, string nick, AccountProblem? expected) =>
        Assert.Equal(expected, AccountRules.CheckPassword(password, nick));

    /// <summary>
    /// A run of one letter would also count as weak, as "aaaaaaaa" does above, so getting
    /// PasswordLong shows that the length is judged first.
    /// </summary>
    [Fact]
    public void A_password_longer_than_the_limit_is_refused_before_it_is_scored() =>
        Assert.Equal(AccountProblem.PasswordLong, AccountRules.CheckPassword(new string('q', AccountRules.PasswordMax + 1), "Marta"));

    [Fact]
    public void Every_problem_has_words_in_both_languages()
    {
        // Walks the enum itself, so a new AccountProblem without a text in either language fails
        // here.
        foreach (var problem in Enum.GetValues<AccountProblem>())
        {
            Assert.False(string.IsNullOrWhiteSpace(RegisterTexts.English.Problem(problem)));
            Assert.False(string.IsNullOrWhiteSpace(RegisterTexts.Czech.Problem(problem)));
            // Equal texts would mean that one language was copied into the other without being
            // translated.
            Assert.NotEqual(RegisterTexts.English.Problem(problem), RegisterTexts.Czech.Problem(problem));
        }
    }

    /// <summary>
    /// A language without a q value counts as 1, and q=0 means not accepted, so "cs;q=0,en;q=0.1"
    /// gives English. With German first and no English listed, Czech at 0.7 wins. The tag must
    /// match as a whole, so "csb" is not Czech, and English is the fallback.
    /// </summary>
    [Theory]
    [InlineData("cs", "cs")]
    [InlineData("cs-CZ,cs;q=0.9,en;q=0.8", "cs")]
    [InlineData("CS-cz", "cs")]
    [InlineData("de-DE,de;q=0.9,cs;q=0.7", "cs")]
    [InlineData("en-US,en;q=0.9,cs;q=0.8", "en")]
    [InlineData("en;q=0.5,cs;q=0.6", "cs")]
    [InlineData("cs;q=0,en;q=0.1", "en")]
    [InlineData("csb", "en")]
    [InlineData("sk", "en")]
    [InlineData("", "en")]
    public void The_page_speaks_czech_only_to_a_browser_that_ranks_czech_above_english(string acceptLanguage, string expected)
    {
        var context = new DefaultHttpContext();
        // The empty row leaves the header out altogether, as a client with no language preference
        // would.
        if (acceptLanguage.Length > 0)
            context.Request.Headers.AcceptLanguage = acceptLanguage;
        Assert.Equal(expected, RegisterTexts.For(context.Request).Language);
    }

    [Theory]
    [InlineData("en", "password", "too easy to guess")]
    [InlineData("cs", "password", "snadno uhodnout")]
    [InlineData("en", "Tomas-the-engine", "must not contain the nick")]
    [InlineData("cs", "Tomas-the-engine", "nesmí obsahovat přezdívku")]
    [InlineData("en", "mossy\0kettle-41", "invisible control character")]
    [InlineData("cs", "mossy\0kettle-41", "řídicí znak")]
    public async Task The_page_refuses_a_bad_password_in_the_parents_language_and_makes_no_account(string language, string password, string message)
    {
        await using var portal = await TestPortal.StartAsync();
        var (code, page) = await RegisterAsync(portal, language, "Tomas", password);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, code);
        Assert.Contains(message, Problem(page, "password"), StringComparison.Ordinal);
        // The complaint must stand beside the password field and not as a general problem with the
        // form.
        Assert.DoesNotContain("form-problem", page, StringComparison.Ordinal);
        Assert.Contains($"<html lang=\"{language}\">", page, StringComparison.Ordinal);
        // The nick comes back filled in, so the parent need not type it again.
        Assert.Equal("Tomas", NickValue(page));
        Assert.Null(await portal.Store.FindUserAsync("Tomas"));
    }

    [Fact]
    public async Task A_nul_in_the_nick_is_a_word_about_the_nick_not_an_expired_form()
    {
        await using var portal = await TestPortal.StartAsync();
        // The password is a good one, so the nick is the only thing left to refuse.
        var (code, page) = await RegisterAsync(portal, "en", "To\0mas", "mossy-kettle-41");
        Assert.Equal(HttpStatusCode.UnprocessableEntity, code);
        Assert.Contains("letters a-z without accents", Problem(page, "nick"), StringComparison.Ordinal);
        Assert.DoesNotContain("expired", page, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("en", "The account is ready!")]
    [InlineData("cs", "Účet je připravený!")]
    public async Task A_good_password_makes_the_account_and_the_answer_is_in_the_parents_language(string language, string heading)
    {
        await using var portal = await TestPortal.StartAsync();
        var (code, page) = await RegisterAsync(portal, language, "Tomas", "mossy-kettle-41");
        Assert.Equal(HttpStatusCode.OK, code);
        Assert.Contains($"<h1 id=\"ready\">{heading}</h1>", page, StringComparison.Ordinal);
        Assert.Contains("<strong id=\"ready-nick\">Tomas</strong>", page, StringComparison.Ordinal);
        var token = await portal.CreateTokenAsync();
        // Registered as "Tomas" and logged in as "tomas": the stored password works and the nick
        // is matched without regard to case.
        Assert.Equal("success", await portal.LoginAsync(token, "tomas", "mossy-kettle-41"));
    }

    [Theory]
    [InlineData("password\n", "too easy to guess")]
    [InlineData("aaaaaaaa\n", "too easy to guess")]
    [InlineData("        \n", "too easy to guess")]
    [InlineData("ruth-runs-trains\n", "must not contain the nick")]
    public async Task Add_user_refuses_a_weak_password_with_the_same_words_and_adds_no_one(string input, string message)
    {
        var database = Path.Combine(folder, "portal.db");
        // The password goes in on standard input, ended by a newline that must not count as part
        // of it.
        var (code, output) = await PortalProcess.RunAsync(["add-user", "Ruth", "--database", database], input);
        Assert.True(code == 2, output);
        Assert.Contains(message, output, StringComparison.Ordinal);
        // A refused password must not be echoed in the output; the passwords of the second and
        // fourth rows serve as markers for this.
        Assert.DoesNotContain("aaaaaaaa", output, StringComparison.Ordinal);
        Assert.DoesNotContain("ruth-runs", output, StringComparison.Ordinal);
        // The command may refuse before it creates a database, so a missing file is as good as a
        // store without Ruth.
        if (File.Exists(database))
        {
            using var store = new Storage.SqliteStore(database);
            Assert.Null(await store.FindUserAsync("Ruth"));
        }
    }

    /// <summary>Gets the form in the given language and sends it back with the nick and the password twice.</summary>
    private static async Task<(HttpStatusCode Code, string Page)> RegisterAsync(TestPortal portal, string language, string nick, string password)
    {
        // The antiforgery check needs the cookie from the GET together with the hidden field, so
        // one client with cookies makes both requests.
        using var http = new HttpClient(new HttpClientHandler { UseCookies = true }) { BaseAddress = portal.Server.Address };
        http.DefaultRequestHeaders.AcceptLanguage.ParseAdd(language);
        var form = await http.GetStringAsync("/register");
        // Group 1 is the field's name and group 2 its value, which is HTML-decoded before it is
        // encoded again for the form body.
        var token = FormToken().Match(form);
        Assert.True(token.Success, "the form has no antiforgery field");
        // Encoded by hand: a NUL goes out as %00, as a browser sends it.
        var body = string.Join("&", new[]
        {
            (token.Groups[1].Value, WebUtility.HtmlDecode(token.Groups[2].Value)), ("nick", nick), ("password", password), ("password2", password),
        }.Select(f => Uri.EscapeDataString(f.Item1) + "=" + Uri.EscapeDataString(f.Item2)));
        using var content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
        using var response = await http.PostAsync("/register", content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Returns the decoded text of the problem shown for one field, and fails with the whole page
    /// in the message when there is none. The pattern stops at the first tag, so the problem text
    /// must hold no markup.
    /// </summary>
    private static string Problem(string page, string field)
    {
        var match = Regex.Match(page, $"<p class=\"problem\" id=\"{field}-problem\">([^<]*)</p>");
        Assert.True(match.Success, $"the page shows no problem with the {field}: {page}");
        return WebUtility.HtmlDecode(match.Groups[1].Value);
    }

    /// <summary>
    /// Without a match the group is empty, so the caller's comparison fails instead of this method.
    /// </summary>
    private static string NickValue(string page) =>
        WebUtility.HtmlDecode(Regex.Match(page, "id=\"nick\"[^>]*value=\"([^\"]*)\"").Groups[1].Value);

    /// <summary>
    /// Depends on the exact order of type, name and value, so a change to the form's markup must be
    /// followed here.
    /// </summary>
    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]+)\">")]
    private static partial Regex FormToken();

    public void Dispose()
    {
        // Pooled connections keep the database file open after the store is disposed, which can
        // block the delete on some systems.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The folder is missing after most tests here, and a file still in use must not fail a
        // test that has passed.
        try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
    }
}
