using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvin.Web;

namespace Bench.Downloads;

/// <summary>
/// Downloads one file from a loopback server with the framework's download layer and with curl, in the same run
/// (curl is the baseline, so the Ratio column is the layer's time over curl's). The allocation column and the peak
/// working set printed at the end show whether memory grows with the file's size.
/// Run: <c>dotnet run -c Release --project bench -- --filter '*DownloadBenchmark*'</c>, or bench/Downloads/run.sh.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class DownloadBenchmark
{
    private string _dir = "";
    private string _source = "";
    private string _target = "";
    private LoopbackFileServer? _server;

    [Params(64, 256)]
    public int SizeMiB { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "cargodash-bench-dl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _source = Path.Combine(_dir, "source.bin");
        _target = Path.Combine(_dir, "target.bin");
        var block = new byte[1 << 20];
        new Random(42).NextBytes(block);
        using (var file = File.Create(_source))
            for (int i = 0; i < SizeMiB; i++) file.Write(block);
        _server = new LoopbackFileServer(_source);
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "-o", _target, _server!.Url]) { UseShellExecute = false })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
    }

    [Benchmark]
    public void DownloadLayer()
    {
        var request = new FileDownloadRequest(_server!.Url, _target) { OverwriteIfExists = true };
        using var done = new ManualResetEventSlim();
        float progress = 0;
        request.DownloadProgressChangedTo += p => progress = p;
        request.Executed += done.Set;
        request.StartDownload();
        done.Wait();
        if (request.StatusCode != FileDownloaderStatusCode.Success || progress != 1f)
            throw new InvalidOperationException($"The download failed: {request.StatusCode} {request.Error}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"// Peak working set with {SizeMiB} MiB downloads: {self.PeakWorkingSet64 / (1024 * 1024)} MiB");
        _server?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
