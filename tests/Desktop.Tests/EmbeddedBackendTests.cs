/*
 * Follows an ad impression from a headless game run into the backend that ran inside it. The game
 * process must have ended first; the test then starts a backend of its own on the same data
 * directory, so what it finds there was really saved to disk. The counts in the game's report, the
 * store and the dashboard page must agree.
 */
using System.Text.Json;
using Backend.Hosting;

namespace Desktop.Tests;

public sealed class EmbeddedBackendTests
{
    [Fact]
    public async Task A_plain_run_sends_an_ad_impression_to_the_backend_inside_the_game_whose_dashboard_opens_with_the_key_it_logged()
    {
        string dir = AppProcess.TempDirectory();
        try
        {
            var r = AppProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--frames", "6000", "--data-dir", dir, "--ad", "interstitial", "--report", "json");

            Assert.Equal(0, r.ExitCode);
            using JsonDocument report = JsonDocument.Parse(r.Output.TrimEnd().Split('\n')[^1]);
            JsonElement kit = report.RootElement.GetProperty("kit");
            // At least one is required first, or the equality below would also hold for 0 and 0.
            Assert.True(kit.GetProperty("impressionsTracked").GetInt32() >= 1, r.Output);
            Assert.Equal(kit.GetProperty("impressionsTracked").GetInt32(), kit.GetProperty("impressionsUploaded").GetInt32());

            // The game says where the key it made is; with it, the dashboard opens.
            string keyFile = Path.Combine(dir, "backend", BackendOptions.KeyFileName);
            Assert.Contains("its dashboard's key is in " + keyFile, r.Output + r.Error, StringComparison.Ordinal);
            // A newline from the file would otherwise end up in the authorization header.
            string key = (await File.ReadAllTextAsync(keyFile)).Trim();

            var options = new BackendOptions { DataDirectory = Path.Combine(dir, "backend") };
            // Port 0 lets the system choose a free one; the real address is read from BaseAddress
            // after the start.
            options.Urls.Add("http://127.0.0.1:0");
            // This is disposed on leaving the try block, before the finally deletes the directory
            // under it.
            await using BackendServer backend = await BackendServer.StartAsync(options);
            List<Backend.Storage.StoredImpression> stored = await Backend.Storage.ImpressionStoreExtensions.ReadAllAsync(backend.Store.Impressions);
            Assert.Equal(kit.GetProperty("impressionsUploaded").GetInt32(), stored.Count);
            using var client = new HttpClient { BaseAddress = backend.BaseAddress };
            client.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", key);
            string page = await client.GetStringAsync("/");
            Assert.Contains("<b id=\"total-impressions\">" + stored.Count + "</b>", page, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
