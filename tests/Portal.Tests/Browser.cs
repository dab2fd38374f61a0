using OpenQA.Selenium.Chrome;

namespace Whistlestop.Portal.Tests;

/// <summary>
/// Debian's chromium and chromium-driver, headless, with a new empty profile per run and nothing that
/// reaches out on its own. The browser is found through WHISTLESTOP_CHROMIUM or on PATH, the driver
/// through WHISTLESTOP_CHROMEDRIVER or on PATH.
/// </summary>
public static class Browser
{
    public static string? Chromium => Find("WHISTLESTOP_CHROMIUM", "chromium", "chromium-browser");

    public static string? Driver => Find("WHISTLESTOP_CHROMEDRIVER", "chromedriver");

    /// <summary>Why the browser tests cannot run here, or null when they can.</summary>
    public static string? Missing =>
        Chromium is null ? "chromium is not installed (tools/install-deps test installs it)"
        : Driver is null ? "chromium-driver is not installed (tools/install-deps test installs it)"
        : null;

    /// <summary>Starts the browser; <paramref name="language"/>, when given, is the one its Accept-Language asks for.</summary>
    public static ChromeDriver Start(string profile, bool javascript, string? language = null)
    {
        // Selenium would otherwise try to fetch a driver of its own.
        Environment.SetEnvironmentVariable("SE_OFFLINE", "true");
        var options = new ChromeOptions { BinaryLocation = Chromium! };
        options.AddArguments("--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--window-size=900,900", $"--user-data-dir={profile}");
        if (Environment.IsPrivilegedProcess)
            options.AddArgument("--no-sandbox");
        if (language is not null)
            options.AddUserProfilePreference("intl.accept_languages", language);
        if (!javascript)
            options.AddUserProfilePreference("profile.managed_default_content_settings.javascript", 2);
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver!)!, Path.GetFileName(Driver!));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    /// <summary>Waits until the page an element belongs to has been replaced, as after a form is sent.</summary>
    public static void WaitUntilGone(OpenQA.Selenium.IWebElement element)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < until)
        {
            try
            {
                _ = element.TagName;
            }
            catch (OpenQA.Selenium.WebDriverException)
            {
                return; // stale, or its node already belongs to no document: the next page is coming
            }
            Thread.Sleep(20);
        }
        throw new TimeoutException("The browser did not load the next page.");
    }

    /// <summary>Finds an element, asking again while the page is still being replaced.</summary>
    public static OpenQA.Selenium.IWebElement Element(OpenQA.Selenium.IWebDriver browser, OpenQA.Selenium.By by)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            try
            {
                var element = browser.FindElement(by);
                _ = element.TagName;
                return element;
            }
            catch (OpenQA.Selenium.WebDriverException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(50);
            }
        }
    }

    private static string? Find(string variable, params string[] names)
    {
        if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } given)
            return File.Exists(given) ? given : null;
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in names)
            {
                var candidate = Path.Combine(folder, name);
                if (File.Exists(candidate))
                    return candidate;
            }
        return null;
    }
}

/// <summary>A test that needs the browser; reported skipped, with the reason, where there is none.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (Browser.Missing is { } reason)
            Skip = reason;
    }
}
