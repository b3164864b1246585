using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;

namespace Bench.Engine;

/// <summary>One headless frame with 1 000 active components that override Update.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private HeadlessHost? _host;

    private sealed class Ticker : Component
    {
        public float Sum;
        protected override void Update() => Sum += Time.DeltaTime;
    }

    [Params(1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        _host = new HeadlessHost();
        for (int i = 0; i < Components; i++) new SceneObject("ticker " + i).AddComponent<Ticker>();
        _host.Step(10); // starts and first-frame work out of the way
    }

    [Benchmark]
    public void Frame() => _host!.Step();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
