/*
 * Reads the dashboard through a real Chromium, so that sign-in, scripts, tables and charts are
 * checked as a person sees them. The one test first posts records and cross-promotion hits over
 * HTTP, then signs in and compares what is on screen with sums worked out from those records.
 * StartBrowser opens the browser, Rows turns a table into text, and Keep saves a picture when
 * asked. The order matters: figures, row ids and the newest record all follow from what was posted
 * and when.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Server.Tests;

public sealed class DashboardBrowserTests
{
    /// <summary>
    /// The caller owns the driver and must dispose of it, or the browser process stays behind. The
    /// service wants the driver's folder and file name separately, so the one path is split.
    /// </summary>
    private static ChromeDriver StartBrowser()
    {
        ChromeDriverService service = ChromeDriverService.CreateDefaultService(
            Path.GetDirectoryName(BrowserFactAttribute.Driver)!, Path.GetFileName(BrowserFactAttribute.Driver));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var options = new ChromeOptions { BinaryLocation = BrowserFactAttribute.Browser };
        // Root in a container has no sandbox to drop into; the page is our own.
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-dev-shm-usage", "--window-size=1280,1600");
        // The 60 seconds limit each command to the driver, not the whole test.
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// Returns the body rows in page order, one string per cell. Text is what the browser renders,
    /// so escaped markup comes back as the characters a reader sees.
    /// </summary>
    private static List<string[]> Rows(IWebDriver browser, string table) =>
        browser.FindElements(By.CssSelector($"#{table} tbody tr"))
            .Select(row => row.FindElements(By.TagName("td")).Select(cell => cell.Text).ToArray())
            .ToList();

    /// <summary>Keeps what the browser showed where a person can look at it (SCREENSHOTS=folder).</summary>
    private static void Keep(ChromeDriver browser, string name)
    {
        string? folder = Environment.GetEnvironmentVariable("SCREENSHOTS");
        // Without SCREENSHOTS this does nothing, so calls to it can stay in the test.
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        browser.GetScreenshot().SaveAsFile(Path.Combine(folder, name + ".png"));
    }

    [BrowserFact]
    public async Task The_dashboard_asks_a_person_for_a_key_and_then_shows_the_figures_of_the_records_posted()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        // Whole-number division cuts the time down to midnight UTC, and one day less gives
        // yesterday. With Now at 1,000,000 that is 950,400 and then 864,000. Both days are over,
        // so no record is stamped in the future.
        long day2 = TestBackend.Now / 86_400 * 86_400 - 86_400;
        long day1 = day2 - 86_400;
        JsonObject[] records =
        [
            TestBackend.Record("MoPub", "AdColony", 0.010, day1 + 60),
            TestBackend.Record("MoPub", "AdColony", 0.020, day1 + 120),
            TestBackend.Record("MoPub", "Vungle", 0.005, day2 + 60),
            TestBackend.Record("IronSource", "<b>UnityAds</b>", 0.040, day2 + 120),
            TestBackend.Record("IronSource", "ironSource", null, day2 + 180),
        ];
        // The first three records are MoPub's and the rest IronSource's, so the split at 3 must
        // move with the array. They are posted one at a time, which gives the last one id 5.
        for (int i = 0; i < records.Length; i++)
            await backend.PostAsync(i < 3 ? "/send-data/v1" : "/send-data/ironsource/v1", records[i]);
        using (HttpResponseMessage _ = await backend.Anonymous.GetAsync("/crosspromo/impression?creation=tilebloom-interstitial")) { }
        using (HttpResponseMessage _ = await backend.Anonymous.GetAsync("/crosspromo/impression?creation=stackhop-interstitial&install=b")) { }
        // Redirects stay off so that the click is counted without the test visiting the store.
        using (HttpResponseMessage _ = await new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = backend.Server.BaseAddress }
            .GetAsync("/crosspromo/click?creation=tilebloom-interstitial")) { }

        using ChromeDriver browser = StartBrowser();
        // Without a key the browser lands on the sign-in page, and a wrong key is named as such.
        browser.Navigate().GoToUrl(backend.Server.BaseAddress);
        Assert.Equal("Sign in: Cargo Dash backend", browser.Title);
        browser.FindElement(By.Id("key")).SendKeys("cdk_wrong");
        browser.FindElement(By.CssSelector("#signin button")).Click();
        // The wrong key must leave the person on the sign-in page with a reason, not on an error
        // page.
        Assert.Contains("not known", browser.FindElement(By.Id("problem")).Text, StringComparison.Ordinal);
        Keep(browser, "signin");

        // The address the game's inspector shows signs in by itself, and keeps the key out of the address bar.
        browser.Navigate().GoToUrl(backend.Server.DashboardAddress);
        Assert.Equal("Cargo Dash impressions", browser.Title);
        // The key arrives in the address, so the page has to remove it before it can linger in the
        // address bar.
        Assert.DoesNotContain("key=", browser.Url, StringComparison.Ordinal);
        Keep(browser, "dashboard");

        // The record without revenue counts as an impression but adds nothing to the sum: 0.010 +
        // 0.020 + 0.005 + 0.040 = 0.075.
        Assert.Equal("5", browser.FindElement(By.Id("total-impressions")).Text);
        Assert.Equal("0.075 USD", browser.FindElement(By.Id("total-revenue")).Text);
        // The last column is revenue per thousand impressions: AdColony's 0.03 over 2 impressions
        // gives 15.00.
        Assert.Equal(
            [
                ["IronSource", "<b>UnityAds</b>", "1", "0.04", "USD", "40.00"],
                ["IronSource", "ironSource", "1", "0.00", "USD", "0.00"],
                ["MoPub", "AdColony", "2", "0.03", "USD", "15.00"],
                ["MoPub", "Vungle", "1", "0.005", "USD", "5.00"],
            ],
            Rows(browser, "per-network"));
        string Day(long at) => DateTimeOffset.FromUnixTimeSeconds(at).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Newest day first. Day two has three impressions but only two amounts, 0.005 + 0.040.
        Assert.Equal([[Day(day2), "3", "0.045 USD"], [Day(day1), "2", "0.03 USD"]], Rows(browser, "per-day"));
        // Cell 4 holds the clicks. False sorts before true, so the clicked creative comes first
        // whatever order the page uses.
        Assert.Equal(
            [["tilebloom-interstitial", "Interstitial", "default", "1", "1", "100.0%"], ["stackhop-interstitial", "Interstitial", "default", "1", "0", "0.0%"]],
            Rows(browser, "funnel").OrderBy(r => r[4] == "0").ToList());

        // The charts are drawn: a line per currency, a bar part per network and day, a bar per network's eCPM.
        Assert.Single(browser.FindElements(By.CssSelector("#chart-revenue polyline")));
        // There are four pairs of network and day, but ironSource earned nothing, which leaves
        // three bars.
        Assert.Equal(3, browser.FindElements(By.CssSelector("#chart-networks-USD rect")).Count);
        Assert.Equal(3, browser.FindElements(By.CssSelector("#chart-ecpm rect")).Count);
        Assert.Equal(2, browser.FindElements(By.CssSelector("#chart-funnel rect")).Count);

        List<string[]> recent = Rows(browser, "recent");
        Assert.Equal(5, recent.Count);
        // The newest record comes first, and its missing revenue shows as a dash rather than zero.
        // Only the first six cells are compared.
        Assert.Equal(["5", DateTimeOffset.FromUnixTimeSeconds(day2 + 180).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), "id1234", "IronSource", "ironSource", "–"], recent[0][..6]);
        // A network name with markup in it is shown as its text, never as markup.
        Assert.Empty(browser.FindElements(By.CssSelector("#per-network b, #recent td b, svg b")));

        // The date range narrows the figures; the app filter the last records too.
        browser.Navigate().GoToUrl(new Uri(backend.Server.BaseAddress, $"/?from={Day(day1)}&to={Day(day1)}"));
        // The same day at both ends means that whole day, so its two records remain.
        Assert.Equal("2", browser.FindElement(By.Id("total-impressions")).Text);
        Assert.Equal([[Day(day1), "2", "0.03 USD"]], Rows(browser, "per-day"));
        browser.Navigate().GoToUrl(new Uri(backend.Server.BaseAddress, "/?app=none-such"));
        // An app nobody has sent gives zeros and an empty table, not an error.
        Assert.Equal("0", browser.FindElement(By.Id("total-impressions")).Text);
        Assert.Empty(Rows(browser, "recent"));
    }
}
