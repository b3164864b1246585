using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Video;

namespace Bench.Engine;

/// <summary>
/// What stopping a playing video costs the main thread (the embedded square stops one at every rotation), on a
/// machine busy with other processes: <see cref="BusyProcesses"/> idle processes run beside it for the whole run.
/// Each measured call stops a player that is showing frames of a looping creative.
/// Run: <c>dotnet run -c Release --project bench -- --filter '*VideoStopBenchmark*'</c>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 25, invocationCount: 1)]
public class VideoStopBenchmark
{
    private readonly List<Process> _busy = [];
    private HeadlessHost? _host;
    private VideoPlayer? _player;
    private string _video = "";

    [Params(0, 1000)]
    public int BusyProcesses { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        _host = new HeadlessHost();
        _video = FindCreative();
        for (int i = 0; i < BusyProcesses; i++)
        {
            var start = new ProcessStartInfo("sleep") { UseShellExecute = false };
            start.ArgumentList.Add("600");
            _busy.Add(Process.Start(start)!);
        }
    }

    [IterationSetup]
    public void StartPlaying()
    {
        _player = new SceneObject("Screen").AddComponent<VideoPlayer>();
        _player.targetTexture = new Texture2D(1, 1, new byte[4], "video");
        _player.audioOutputMode = VideoAudioOutputMode.None;
        _player.isLooping = true;
        int frames = 0;
        _player.frameReady += (_, _) => frames++;
        _player.url = _video;
        var clock = Stopwatch.StartNew();
        while (frames < 3 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            _host!.Step();
            Thread.Sleep(5);
        }
        if (frames < 3) throw new InvalidOperationException("The video did not play: " + _video);
    }

    [Benchmark]
    public void Stop() => _player!.Stop();

    [IterationCleanup]
    public void RemovePlayer()
    {
        SceneObject.Destroy(_player!.SceneObject);
        _host!.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (Process p in _busy)
        {
            try
            {
                p.Kill();
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            p.Dispose();
        }
        _busy.Clear();
        _host?.Dispose();
    }

    // One of the promoted games' clips that the backend serves, found from the repository's root.
    private static string FindCreative()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "server", "CrossPromo", "Content", "creatives", "stackhop.mp4");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("server/CrossPromo/Content/creatives/stackhop.mp4 was not found above " + AppContext.BaseDirectory);
    }
}
