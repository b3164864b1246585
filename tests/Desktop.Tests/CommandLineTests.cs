using System.Text.Json;

namespace Desktop.Tests;

public sealed class CommandLineTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "ten")]
    [InlineData("--report", "xml")]
    [InlineData("--frames")]
    [InlineData("--window-shot", "w.png")]
    [InlineData("--backend", "ftp://host/")]
    [InlineData("--backend", "on")]
    public void Bad_arguments_print_the_usage_and_exit_with_2(params string[] args)
    {
        var r = AppProcess.Run(Timeout, args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage:", r.Error, StringComparison.Ordinal);
        Assert.StartsWith("error: ", r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unwritable_data_directory_is_an_error_that_names_it()
    {
        string dir = AppProcess.TempDirectory();
        string file = Path.Combine(dir, "not-a-directory");
        File.WriteAllText(file, "x");
        var r = AppProcess.Run(Timeout, "--headless", "--frames", "5", "--data-dir", Path.Combine(file, "sub"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(Path.Combine(file, "sub"), r.Error, StringComparison.Ordinal);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_headless_run_reports_its_figures_as_the_last_line()
    {
        string dir = AppProcess.TempDirectory();
        var r = AppProcess.Run(Timeout, "--headless", "--frames", "200", "--data-dir", dir, "--report", "json");
        Assert.Equal(0, r.ExitCode);
        string last = r.Output.TrimEnd().Split('\n')[^1];
        using JsonDocument doc = JsonDocument.Parse(last);
        JsonElement root = doc.RootElement;
        Assert.Equal(200, root.GetProperty("frames").GetInt32());
        Assert.True(root.GetProperty("simSeconds").GetDouble() > 0);
        Assert.True(root.GetProperty("wallMs").GetDouble() > 0);
        Assert.Equal(JsonValueKind.Number, root.GetProperty("allocatedBytesPerFrame").ValueKind);
        Assert.True(root.GetProperty("gcCollections").GetInt32() >= 0);
        // The publisher's backend ran inside the game, its database beside the game's own data.
        Assert.True(File.Exists(Path.Combine(dir, "backend", "backend.db")));
        Directory.Delete(dir, true);
    }
}
