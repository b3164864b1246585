/*
 * Opens the dashboard in headless Chrome and compares what a person would read there with records
 * posted just before. The test starts a TestBackend, posts five records over two days through both
 * upload paths, then loads the page and checks its totals and tables. Posting has to finish before
 * the navigation, because the page is loaded once and the later checks all read that load.
 */
using System.Text.Json.Nodes;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Server.Tests;

public sealed class DashboardBrowserTests
{
    private static ChromeDriver StartBrowser()
    {
        // The driver service wants folder and file name apart, so the one configured path is split
        // here.
        ChromeDriverService service = ChromeDriverService.CreateDefaultService(
            Path.GetDirectoryName(BrowserFactAttribute.Driver)!, Path.GetFileName(BrowserFactAttribute.Driver));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var options = new ChromeOptions { BinaryLocation = BrowserFactAttribute.Browser };
        // Root in a container has no sandbox to drop into; the page is our own.
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-dev-shm-usage", "--window-size=1200,900");
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// Cell text is the rendered text, so escaped markup comes back as literal characters.
    /// Restricting the search to td cells under tbody keeps header cells out.
    /// </summary>
    private static List<string[]> Rows(IWebDriver browser, string table) =>
        browser.FindElements(By.CssSelector($"#{table} tbody tr"))
            .Select(row => row.FindElements(By.TagName("td")).Select(cell => cell.Text).ToArray())
            .ToList();

    [BrowserFact]
    public async Task The_dashboard_shows_a_person_the_figures_of_the_records_posted()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        const long day1 = 1_766_361_600; // 2025-12-22 00:00 UTC
        const long day2 = day1 + 86_400;
        // The revenues add up to 0.010 + 0.020 + 0.005 + 0.040 = 0.075. The last record has no
        // revenue but still counts as an impression, hence 5 in total.
        JsonObject[] records =
        [
            TestBackend.Record("MoPub", "AdColony", 0.010, day1 + 60),
            TestBackend.Record("MoPub", "AdColony", 0.020, day1 + 120),
            TestBackend.Record("MoPub", "Vungle", 0.005, day2 + 60),
            TestBackend.Record("IronSource", "<b>UnityAds</b>", 0.040, day2 + 120),
            TestBackend.Record("IronSource", "ironSource", null, day2 + 180),
        ];
        // Indexes 0 to 2 are the MoPub records, 3 and 4 the IronSource ones, and each group goes
        // to its own path.
        for (int i = 0; i < records.Length; i++)
            await backend.PostAsync(i < 3 ? "/send-data/v1" : "/send-data/ironsource/v1", records[i]);

        using ChromeDriver browser = StartBrowser();
        browser.Navigate().GoToUrl(backend.Server.BaseAddress);

        Assert.Equal("Cargo Dash impressions", browser.Title);
        Assert.Equal("5", browser.FindElement(By.Id("total-impressions")).Text);
        Assert.Equal("0.075", browser.FindElement(By.Id("total-revenue")).Text);
        Assert.Equal(
            [
                ["IronSource", "<b>UnityAds</b>", "1", "0.04"],
                ["IronSource", "ironSource", "1", "0.00"],
                ["MoPub", "AdColony", "2", "0.03"],
                ["MoPub", "Vungle", "1", "0.005"],
            ],
            Rows(browser, "per-network"));
        // Newest day first: day2 has three records worth 0.005 + 0.040 = 0.045, day1 has two worth
        // 0.03.
        Assert.Equal([["2025-12-23", "3", "0.045"], ["2025-12-22", "2", "0.03"]], Rows(browser, "per-day"));

        List<string[]> recent = Rows(browser, "recent");
        Assert.Equal(5, recent.Count);
        // The last record posted comes first, at day2 + 180 seconds. Its missing revenue is a dash
        // here, while the per-network sum above shows 0.00.
        Assert.Equal(["5", "2025-12-23 00:03:00", "IronSource", "ironSource", "–"], recent[0][..5]);
        // A network name with markup in it is shown as its text, never as markup.
        Assert.Empty(browser.FindElements(By.CssSelector("#per-network b, #recent td b")));
    }
}
