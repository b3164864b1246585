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

    [Fact]
    public void The_bytes_beside_scene_loads_leave_out_the_next_levels_building_and_only_it()
    {
        // The demo's self-running level end moves on to level 2, whose building comes after the warm-up.
        string dir = AppProcess.TempDirectory();
        var r = AppProcess.Run(Timeout, ["--headless", "--level", "1", "--autoplay", "--demo-ads", "--report", "json", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.Error);
        using JsonDocument doc = JsonDocument.Parse(r.Output.TrimEnd().Split('\n')[^1]);
        JsonElement root = doc.RootElement;
        Assert.Equal("Level 2", root.GetProperty("scene").GetString());
        long load = root.GetProperty("sceneLoadBytes").GetInt64();
        int measured = root.GetProperty("frames").GetInt32() - 120;
        double all = root.GetProperty("allocatedBytesPerFrame").GetDouble(), beside = root.GetProperty("allocatedBytesPerFrameBesideSceneLoads").GetDouble();
        Assert.True(load > 100_000, $"a level's building allocated only {load} B");
        // The whole run's bytes are the load's plus the other frames' (to the rounding of the two figures).
        Assert.InRange(all * measured - (beside * (measured - 1) + load), -0.1 * measured, 0.1 * measured);
        Directory.Delete(dir, true);
    }
}
