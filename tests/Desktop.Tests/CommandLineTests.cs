/*
 * Checks how the desktop program answers its command line by running it as a separate process and
 * reading its exit code and output. Exit code 2 is expected for arguments that make no sense, 1
 * for a sensible request the machine cannot fulfil, and 0 for a finished run. Tests that touch the
 * disk get a temporary directory of their own, passed as --data-dir, so they do not share saved
 * data.
 */
using System.Text.Json;

namespace Desktop.Tests;

public sealed class CommandLineTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The cases cover an unknown option, values of the wrong kind, a missing value, an option
    /// given without what it depends on, and levels outside the accepted range at both ends,
    /// including the largest int.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "ten")]
    [InlineData("--report", "xml")]
    [InlineData("--frames")]
    [InlineData("--window-shot", "w.png")]
    [InlineData("--backend", "ftp://host/")]
    [InlineData("--backend", "on")]
    [InlineData("--crosspromo", "popup")]
    [InlineData("--level", "2147483647")]
    [InlineData("--level", "100000")]
    [InlineData("--level", "0")]
    public void Bad_arguments_print_the_usage_and_exit_with_2(params string[] args)
    {
        var r = AppProcess.Run(Timeout, args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage:", r.Error, StringComparison.Ordinal);
        // The message must come first on the error stream, so nothing may be printed there ahead
        // of it.
        Assert.StartsWith("error: ", r.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("conflict", "--level and --scene cannot be used together")]
    [InlineData("not json", "not an input timeline")]
    [InlineData("bad sample", "not an input timeline")]
    public void A_conflicting_choice_or_a_malformed_replay_is_a_usage_error(string what, string message)
    {
        string dir = AppProcess.TempDirectory();
        string replay = Path.Combine(dir, "run.json");
        // The bad sample is well-formed JSON of the wrong shape, so it gets past the JSON parser
        // and must be caught by the check of the samples; the other text already fails as JSON.
        // The conflict case writes the file too but does not pass it.
        File.WriteAllText(replay, what == "bad sample" ? "{\"samples\": [[0.5, 270]]}" : "this is not a timeline");
        string[] args = what == "conflict"
            ? ["--headless", "--level", "3", "--scene", "2", "--data-dir", dir]
            : ["--headless", "--replay", replay, "--data-dir", dir];

        var r = AppProcess.Run(Timeout, args);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Error, StringComparison.Ordinal);
        // The conflict case names no replay file, so only the other two can be expected to mention
        // its path.
        if (what != "conflict") Assert.Contains(replay, r.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", r.Error, StringComparison.Ordinal); // a sentence, not a stack trace
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_record_file_that_cannot_be_written_is_an_error_before_the_run_that_names_it()
    {
        string dir = AppProcess.TempDirectory();
        // The parent folder does not exist, so the file cannot be created there.
        string record = Path.Combine(dir, "no-such-folder", "run.json");

        var r = AppProcess.Run(Timeout, "--headless", "--auto-start", "--record", record, "--data-dir", dir);

        Assert.Equal(1, r.ExitCode);
        Assert.Contains(record, r.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Setting time scale", r.Output + r.Error, StringComparison.Ordinal); // nothing ran
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Without_a_display_the_window_is_not_attempted_and_the_way_out_is_named()
    {
        string dir = AppProcess.TempDirectory();
        // Both variables have to go: one names an X11 display and the other a Wayland one, and
        // either could let a window open.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        // Without --headless the program is being asked for a window.
        var r = AppProcess.Run(Timeout, noDisplay, "--frames", "5", "--data-dir", dir);

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no display", r.Error, StringComparison.Ordinal);
        Assert.Contains("--headless", r.Error, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", r.Error, StringComparison.Ordinal);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void An_unwritable_data_directory_is_an_error_that_names_it()
    {
        string dir = AppProcess.TempDirectory();
        // An ordinary file stands where a parent directory is needed, so creating the directory
        // below it fails whatever the user's permissions are.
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
        // Other output may come before the report, so only the last line is parsed, after the
        // closing newline is trimmed away.
        string last = r.Output.TrimEnd().Split('\n')[^1];
        using JsonDocument doc = JsonDocument.Parse(last);
        JsonElement root = doc.RootElement;
        Assert.Equal(200, root.GetProperty("frames").GetInt32());
        Assert.True(root.GetProperty("simSeconds").GetDouble() > 0);
        Assert.True(root.GetProperty("wallMs").GetDouble() > 0);
        // Only the kind is checked, so the test does not depend on how much a frame allocates.
        Assert.Equal(JsonValueKind.Number, root.GetProperty("allocatedBytesPerFrame").ValueKind);
        Assert.True(root.GetProperty("gcCollections").GetInt32() >= 0);
        // The publisher's backend ran inside the game, its database beside the game's own data.
        Assert.True(File.Exists(Path.Combine(dir, "backend", "backend.db")));
        Directory.Delete(dir, true);
    }
}
