using System.Diagnostics;
using System.Text.Json;

namespace DeviceTests.Firebase;

/// <summary>The analytics file after a run whose disk filled up mid-line.</summary>
public sealed class AnalyticsFileTests
{
    [Fact]
    public void After_a_line_cut_short_by_a_full_disk_every_later_line_is_whole()
    {
        if (!OperatingSystem.IsLinux()) return; // the file-size limit of the shell stands in for a full disk
        string dir = Path.Combine(Path.GetTempPath(), "analytics-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // 1 KiB is all the first run may write: its write that crosses it is cut short (EFBIG), as on a full disk.
            Assert.Equal(0, RunWriter(dir, 100, fileSizeLimitKiB: 1));
            string file = Path.Combine(dir, "analytics.jsonl");
            byte[] cut = File.ReadAllBytes(file);
            Assert.Equal(1024, cut.Length);
            Assert.NotEqual((byte)'\n', cut[^1]);

            Assert.Equal(0, RunWriter(dir, 5, fileSizeLimitKiB: null));

            string[] lines = File.ReadAllText(file).Split('\n');
            Assert.Equal(string.Empty, lines[^1]);
            string[] unreadable = [.. lines[..^1].Where(l => !IsJson(l))];
            Assert.Single(unreadable); // the fragment alone
            Assert.Equal(["event_0", "event_1", "event_2", "event_3", "event_4"], lines[^6..^1].Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static int RunWriter(string dir, int events, int? fileSizeLimitKiB)
    {
        string child = $"dotnet '{typeof(AnalyticsFileTests).Assembly.Location}' {ChildProcess.AnalyticsWriter} '{dir}' {events}";
        // An ignored SIGXFSZ stays ignored in the child, so a write past the limit fails instead of killing it.
        // W^X double mapping sizes a memory file, which the limit would refuse.
        string script = fileSizeLimitKiB is int limit ? $"export DOTNET_EnableWriteXorExecute=0; trap '' XFSZ; ulimit -f {limit}; exec {child}" : $"exec {child}";
        var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        using Process p = Process.Start(start)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the writer did not finish");
        Assert.True(p.ExitCode == 0, err.Result);
        return p.ExitCode;
    }

    private static bool IsJson(string line)
    {
        try
        {
            using var _ = JsonDocument.Parse(line);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
