using System.Text.Json;

namespace Desktop.Tests;

public sealed class RunReportTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    [Theory]
    // Level 1 plays for about 14.7 s; a run of 300 frames (5 s) ends before the level's tenth second.
    [InlineData(new[] { "--level", "1", "--autoplay" }, true)]
    [InlineData(new[] { "--level", "1", "--autoplay", "--frames", "300" }, false)]
    public void The_settled_median_step_counts_from_the_levels_tenth_second(string[] run, bool settled)
    {
        string dir = AppProcess.TempDirectory();
        var r = AppProcess.Run(Timeout, ["--headless", .. run, "--report", "json", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.Error);
        using JsonDocument doc = JsonDocument.Parse(r.Output.TrimEnd().Split('\n')[^1]);
        JsonElement root = doc.RootElement;
        Assert.Equal(settled, root.TryGetProperty("medianStepFromTenthSecondMs", out JsonElement median));
        if (settled)
        {
            double ms = median.GetDouble();
            Assert.InRange(ms, 0.0001, root.GetProperty("worstStepMs").GetDouble());
        }
        Directory.Delete(dir, true);
    }
}
