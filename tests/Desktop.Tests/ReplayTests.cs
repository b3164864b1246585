using System.Text.Json;

namespace Desktop.Tests;

public sealed class ReplayTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private static (int RunFrames, string Pose, string Outcome) Replay(string dataDir)
    {
        var r = AppProcess.Run(Timeout, "--headless", "--level", "3", "--autoplay", "--report", "json", "--data-dir", dataDir);
        Assert.True(r.ExitCode == 0, r.Error);
        using JsonDocument doc = JsonDocument.Parse(r.Output.TrimEnd().Split('\n')[^1]);
        JsonElement root = doc.RootElement;
        return (root.GetProperty("runFrames").GetInt32(), root.GetProperty("finalPose").GetString()!, root.GetProperty("outcome").GetString()!);
    }

    [Fact]
    public void A_replay_runs_the_same_on_a_fresh_data_directory_and_on_one_that_has_been_played_in()
    {
        // A played-in directory has the consent answered, progress and coins saved: the first launch's privacy
        // popup, which holds the game for a moment, does not come up there.
        string used = AppProcess.TempDirectory(), fresh = AppProcess.TempDirectory();
        var warm = AppProcess.Run(Timeout, "--headless", "--level", "2", "--autoplay", "--data-dir", used);
        Assert.True(warm.ExitCode == 0, warm.Error);

        var first = Replay(fresh);
        var second = Replay(used);

        Assert.Equal("completed", first.Outcome);
        Assert.Equal(first, second);
        Directory.Delete(used, true);
        Directory.Delete(fresh, true);
    }
}
