using System.Diagnostics;
using Vantrel.HyperCasual;

namespace Kit.Tests.Core.Analytics;

/// <summary>The impression journal on a disk that fills up: the file-size limit of the shell stands in for a full disk.</summary>
[Collection("Engine")]
public sealed class ImpressionFullDiskTests : IDisposable
{
    private readonly string _appData = TrackerRun.NewDataDirectory();

    public void Dispose()
    {
        ImpressionServer.BaseAddress = null;
        try { Directory.Delete(_appData, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_journal_line_cut_by_a_full_disk_loses_no_later_record_and_only_stored_records_are_reported_tracked()
    {
        if (!OperatingSystem.IsLinux()) return;
        string nowhere = $"http://127.0.0.1:{TrackerRun.FreePort()}/";
        // 64 KiB per file: the queue moves to the journal past 100 records and the journal fills at about 160.
        ChildRun full = Track(nowhere, 260, "full", fileSizeLimitKiB: 64);
        Assert.NotEmpty(full.NotStored);
        Assert.Contains(full.Log, l => l.Contains("journal write failed", StringComparison.Ordinal));
        Assert.Equal("queued 260", full.Log[^1]); // the unstored ones are still held for the next write
        Assert.Empty(full.Tracked.Intersect(full.NotStored));
        byte[] journal = File.ReadAllBytes(Path.Combine(_appData, ImpressionQueueStore.JournalFileName));
        Assert.NotEqual((byte)'\n', journal[^1]); // the last write was cut short

        ChildRun next = Track(nowhere, 5, "next", fileSizeLimitKiB: null);
        Assert.Equal(5, next.Tracked.Count);
        Assert.Empty(next.NotStored);

        ImpressionServer.BaseAddress = nowhere;
        using var run = new TrackerRun(_appData);
        List<string> queued = [.. run.Tracker.impressionList.Select(r => (string)r["id"]!)];
        Assert.All(full.Tracked.Concat(next.Tracked), id => Assert.Contains(id, queued));
        Assert.Equal(next.Tracked, queued[^5..]);
        Assert.DoesNotContain(queued, full.NotStored.Contains);
        Assert.Empty(Directory.EnumerateFiles(_appData, ".write-test-*"));
    }

    [Fact]
    public void A_data_directory_that_cannot_take_a_byte_is_refused_and_keeps_no_probe_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        ChildRun refused = Track($"http://127.0.0.1:{TrackerRun.FreePort()}/", 1, "none", fileSizeLimitKiB: 0, expectSuccess: false);
        Assert.Contains(refused.Log, l => l.Contains("is not writable", StringComparison.Ordinal));
        Assert.Empty(Directory.EnumerateFiles(_appData, ".write-test-*"));
    }

    private sealed record ChildRun(List<string> Log, List<string> Tracked, List<string> NotStored);

    private ChildRun Track(string server, int count, string prefix, int? fileSizeLimitKiB, bool expectSuccess = true)
    {
        string child = $"dotnet '{Path.Combine(AppContext.BaseDirectory, "Kit.Tests.dll")}' {ChildProcess.ImpressionCount} '{_appData}' '{server}' {count} {prefix}";
        // An ignored SIGXFSZ stays ignored in the child, so a write past the limit fails instead of killing it.
        // W^X double mapping sizes a memory file, which the limit would refuse.
        string script = fileSizeLimitKiB is int limit ? $"export DOTNET_EnableWriteXorExecute=0; trap '' XFSZ; ulimit -f {limit}; exec {child} 2>&1" : $"exec {child} 2>&1";
        var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        using Process p = Process.Start(start)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the writer did not finish");
        List<string> log = [.. output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)];
        if (expectSuccess) Assert.True(p.ExitCode == 0, string.Join("\n", log));
        const string TrackedMark = "TrackImpression :: tracked ", NotStoredMark = "TrackImpression :: not stored ";
        return new ChildRun(log,
            [.. log.Where(l => l.Contains(TrackedMark, StringComparison.Ordinal)).Select(l => l[(l.IndexOf(TrackedMark, StringComparison.Ordinal) + TrackedMark.Length)..].Trim())],
            [.. log.Where(l => l.Contains(NotStoredMark, StringComparison.Ordinal)).Select(l => l.Split(' ')[^1].Trim())]);
    }
}
