/*
 * Covers starts that must end with a clear message and exit code 1: device profiles with a bad
 * field and a second game on a data directory already in use. The profile cases are single runs
 * through AppProcess. The second-instance test starts the first game itself, because it must stay
 * alive while the other one tries and be read afterwards.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Desktop.Tests;

/// <summary>Starts that used to end in an unhandled exception or lost progress: bad device profiles, a second instance.</summary>
public sealed class HostileStartTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The second value is the dotted path expected in the message. It points to the innermost
    /// wrong value: a null "sections" is named itself, while a text in "acceptDelay" is named with
    /// both its parents.
    /// </summary>
    [Theory]
    [InlineData("""{ "sections": null }""", "sections")]
    [InlineData("""{ "sections": { "privacy": 5 } }""", "sections.privacy")]
    [InlineData("""{ "sections": { "privacy": { "acceptDelay": "soon" } } }""", "sections.privacy.acceptDelay")]
    [InlineData("""{ "screenWidth": -3 }""", "screenWidth")]
    public void A_bad_device_profile_exits_with_1_naming_the_file_and_the_field(string profile, string field)
    {
        string dir = AppProcess.TempDirectory();
        string file = Path.Combine(dir, "phone.json");
        File.WriteAllText(file, profile);

        var r = AppProcess.Run(Timeout, "--headless", "--frames", "5", "--data-dir", Path.Combine(dir, "data"), "--device", file);

        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"Device profile {file}: field \"{field}\":", r.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", r.Error, StringComparison.Ordinal);
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task A_second_instance_on_the_same_data_directory_exits_with_1_and_the_first_keeps_every_coin()
    {
        string dir = AppProcess.TempDirectory();
        // The first plays level 1 to its end, then idles on for a few seconds of frames while the second tries.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The high frame count keeps the first game busy after the level ends, which leaves time
        // for the second to start and be refused.
        foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "CargoDash.dll"), "--headless", "--level", "1", "--autoplay",
            "--frames", "20000", "--data-dir", dir, "--report", "json"])
            start.ArgumentList.Add(a);
        using Process first = Process.Start(start)!;
        // Reading starts at once and goes on through the whole overlap, so the first game cannot
        // stall on a full pipe.
        Task<string> firstOutput = first.StandardOutput.ReadToEndAsync();
        Task<string> firstError = first.StandardError.ReadToEndAsync();
        try
        {
            string lockFile = Path.Combine(dir, ".lock");
            DateTime until = DateTime.UtcNow.AddSeconds(30);
            // Waits for content and not just for the file, as it may exist before anything is
            // written to it. An early exit of the first game ends the wait at once instead of
            // after 30 seconds.
            while (!File.Exists(lockFile) || new FileInfo(lockFile).Length == 0)
            {
                Assert.True(DateTime.UtcNow < until && !first.HasExited, "the first instance never took the data directory");
                Thread.Sleep(20);
            }

            var second = AppProcess.Run(Timeout, "--headless", "--level", "1", "--autoplay", "--data-dir", dir);

            Assert.Equal(1, second.ExitCode);
            Assert.Contains($"Another instance of Cargo Dash is running with the data directory {dir}", second.Error, StringComparison.Ordinal);
            Assert.False(first.HasExited, "the first instance ended before the second one tried; the test proves nothing");
        }
        finally
        {
            // Runs after a failed assertion too, so no child process is left behind. A normal run
            // is given 60 seconds to finish by itself.
            if (!first.WaitForExit(60_000)) first.Kill(entireProcessTree: true);
        }
        Assert.True(first.ExitCode == 0, await firstError);
        using JsonDocument report = JsonDocument.Parse((await firstOutput).TrimEnd().Split('\n')[^1]);
        int gained = report.RootElement.GetProperty("coins").GetInt32();
        Assert.True(gained > 0, "the first run gained no coins");
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "preferences.json")));
        // The directory started empty, so the stored coins must equal those the first run
        // reported. Any difference means that progress was lost or written by someone else.
        Assert.Equal(gained, prefs.RootElement.GetProperty("int").GetProperty("coins").GetInt32());
        Directory.Delete(dir, true);
    }
}
