/*
 * Drives the register page in Chrome, once asking for Czech and once for English, and compares
 * what it shows with RegisterTexts or measures how it fits a narrow window. WithBrowserAsync lends
 * each test a browser with a throwaway profile. Send submits the form and returns only when the
 * old page is gone, so the lookups that follow, Problem among them, read the server's answer.
 * BrowserTheoryAttribute skips these tests where the browser is missing.
 */
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using Whistlestop.Portal.Web;

namespace Whistlestop.Portal.Tests;

/// <summary>The register page in a real browser that asks for Czech or for English.</summary>
public sealed class RegisterPageLanguageTests
{
    /// <summary>
    /// One browser session runs through three refusals to a success, each Send filling in the page
    /// that the one before brought back.
    /// </summary>
    [BrowserTheory]
    [InlineData("cs")]
    [InlineData("en")]
    public async Task A_parent_reads_the_page_in_the_browsers_language_and_is_told_why_a_password_is_refused(string language)
    {
        var texts = language == "cs" ? RegisterTexts.Czech : RegisterTexts.English;
        await using var portal = await TestPortal.StartAsync();
        await WithBrowserAsync(language, browser =>
        {
            browser.Navigate().GoToUrl(new Uri(portal.Server.Address, "/register"));
            Assert.Equal(language, Browser.Element(browser, By.TagName("html")).GetAttribute("lang"));
            Assert.Equal(texts.Header, Browser.Element(browser, By.TagName("header")).Text);
            Assert.Equal(texts.FormHeading, Browser.Element(browser, By.TagName("h1")).Text);
            Assert.Equal(texts.NickHint, Browser.Element(browser, By.Id("nick-hint")).Text);
            Assert.Equal(texts.PasswordHint, Browser.Element(browser, By.Id("password-hint")).Text);
            Assert.Equal(texts.CreateButton, Browser.Element(browser, By.Id("create")).Text);
            // Compared as a sequence, so the order of the labels on the page counts too.
            Assert.Equal([texts.NickLabel, texts.PasswordLabel, texts.PasswordAgainLabel],
                browser.FindElements(By.TagName("label")).Select(l => l.Text));
            Assert.StartsWith(texts.FormTitle, browser.Title, StringComparison.Ordinal);

            Send(browser, "Jiri", "password", "password");
            Assert.Equal(texts.Problem(Accounts.AccountProblem.PasswordWeak), Problem(browser, "password"));
            // The nick survives a refusal that concerns only the password.
            Assert.Equal("Jiri", Browser.Element(browser, By.Id("nick")).GetAttribute("value"));

            // The password is now acceptable, so the accented letters in the nick are what is left
            // to refuse.
            Send(browser, "Jiří", "mossy-kettle-41", "mossy-kettle-41");
            Assert.Equal(texts.Problem(Accounts.AccountProblem.NickCharacters), Problem(browser, "nick"));

            // A NUL cannot be typed; a pasted or scripted one reaches the form this way.
            Send(browser, "Jiri", "mossy\0kettle-41", "mossy\0kettle-41");
            Assert.Equal(texts.Problem(Accounts.AccountProblem.PasswordControlCharacter), Problem(browser, "password"));
            // The NUL is reported at the password field alone, not as a problem of the whole form.
            Assert.Empty(browser.FindElements(By.Id("form-problem")));

            Send(browser, "Jiri", "mossy-kettle-41", "mossy-kettle-41");
            Assert.Equal(texts.ReadyHeading, Browser.Element(browser, By.Id("ready")).Text);
            Assert.Equal("Jiri", Browser.Element(browser, By.Id("ready-nick")).Text);
            // ReadyLead is a format string, so the nick is put in before comparing.
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, texts.ReadyLead, "Jiri"),
                Browser.Element(browser, By.ClassName("lead")).Text);
        });
        var token = await portal.CreateTokenAsync();
        // The account was made as "Jiri" and is used as "jiri": login does not depend on the case
        // of the nick.
        Assert.Equal("success", await portal.LoginAsync(token, "jiri", "mossy-kettle-41"));
    }

    [BrowserTheory]
    [InlineData("cs")]
    [InlineData("en")]
    public async Task At_380_pixels_wide_the_card_keeps_a_margin_on_both_sides(string language)
    {
        await using var portal = await TestPortal.StartAsync();
        await WithBrowserAsync(language, browser =>
        {
            browser.Manage().Window.Size = new System.Drawing.Size(380, 900);
            browser.Navigate().GoToUrl(new Uri(portal.Server.Address, "/register"));
            var width = Convert.ToDouble(browser.ExecuteScript("return document.documentElement.clientWidth;"),
                System.Globalization.CultureInfo.InvariantCulture);
            // The measured width leaves out a scroll bar, so it can be below 380. It, and not 380,
            // is what the margins are measured against.
            Assert.InRange(width, 300, 380);
            AssertMargins(browser, width, "form");

            // The longest texts: every field with its problem shown.
            Send(browser, "J", "password", "other");
            // Makes sure that a problem text is on the page before the layout is measured with it.
            Assert.NotEmpty(Problem(browser, "nick"));
            AssertMargins(browser, width, "problems");
            ((ITakesScreenshot)browser).GetScreenshot().SaveAsFile(Path.Combine(Shots, $"register-380-{language}-problems.png"));

            Send(browser, "Jiri", "mossy-kettle-41", "mossy-kettle-41");
            Browser.Element(browser, By.Id("ready"));
            AssertMargins(browser, width, "ready");
            ((ITakesScreenshot)browser).GetScreenshot().SaveAsFile(Path.Combine(Shots, $"register-380-{language}.png"));
        });
    }

    /// <summary>
    /// Checks that the main element touches neither edge and that nothing makes the page scroll
    /// sideways. In a page 380 wide, a card from 16 to 364 passes with 16 on each side; one from 0
    /// to 380 fails. The page argument only labels the failure message.
    /// </summary>
    private static void AssertMargins(ChromeDriver browser, double width, string page)
    {
        var rect = (IReadOnlyDictionary<string, object>)browser.ExecuteScript(
            "const r = document.querySelector('main').getBoundingClientRect(); return { left: r.left, right: r.right };")!;
        // The driver returns a whole number as long and a fraction as double, so a direct cast to
        // double could fail.
        var left = Convert.ToDouble(rect["left"], System.Globalization.CultureInfo.InvariantCulture);
        var right = Convert.ToDouble(rect["right"], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(left > 0 && width - right > 0, $"{page}: the card runs from {left} to {right} in a page {width} wide");
        // Something other than the card may stick out; scrollWidth then exceeds the width although
        // the card's margins are fine.
        var scrollWidth = Convert.ToDouble(browser.ExecuteScript("return document.documentElement.scrollWidth;"),
            System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(scrollWidth <= width, $"{page}: the page is {scrollWidth} wide in a window {width} wide");
    }

    /// <summary>
    /// A failed assertion inside the callback comes out through the await, and the profile is
    /// deleted either way. The browser is disposed inside the task, so it has closed by then.
    /// </summary>
    private static async Task WithBrowserAsync(string language, Action<ChromeDriver> use)
    {
        var profile = Directory.CreateTempSubdirectory("whistlestop-chromium-");
        try
        {
            // The driver's calls block; off the test's own thread they leave the portal's threads alone.
            await Task.Run(() =>
            {
                using var browser = Browser.Start(profile.FullName, javascript: true, language);
                use(browser);
            });
        }
        finally
        {
            profile.Delete(recursive: true);
        }
    }

    /// <summary>Fills the three fields (through the page's script, so that any character gets in) and sends the form.</summary>
    private static void Send(ChromeDriver browser, string nick, string password, string again)
    {
        // Assigning the value replaces what the field held, so nothing needs clearing after a
        // refused form.
        foreach (var (id, value) in new[] { ("nick", nick), ("password", password), ("password2", again) })
            browser.ExecuteScript("arguments[0].value = arguments[1];", Browser.Element(browser, By.Id(id)), value);
        // Taken before the click, because the wait needs an element of the old page. Without it
        // the next lookup could still find the old page's texts.
        var page = Browser.Element(browser, By.TagName("html"));
        Browser.Element(browser, By.Id("create")).Click();
        Browser.WaitUntilGone(page);
    }

    /// <summary>
    /// Relies on the page's naming: the problem for "nick" has the id "nick-problem".
    /// </summary>
    private static string Problem(ChromeDriver browser, string field) => Browser.Element(browser, By.Id(field + "-problem")).Text;

    /// <summary>
    /// Creates the folder when asked for the path, which does nothing if it is already there, so
    /// callers can save at once.
    /// </summary>
    private static string Shots
    {
        get
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }
}

/// <summary>A theory that needs the browser; reported skipped, with the reason, where there is none.</summary>
public sealed class BrowserTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is not null and reports that text as the reason; with a null
    /// Missing it stays unset and the theory runs.
    /// </summary>
    public BrowserTheoryAttribute()
    {
        if (Browser.Missing is { } reason)
            Skip = reason;
    }
}
