using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;

namespace Bench.Vehicle;

/// <summary>
/// One frame of the test track with the truck driving: vehicle, wheels, skid marks, track objects, physics and the
/// interface. Each iteration loads the track afresh and drives to the stretch past the last delivery (load gate,
/// hill), so the measured frames are the steady state between pick-ups.
/// </summary>
[MemoryDiagnoser]
public class DrivingFrameBenchmark
{
    /// <summary>Frames measured per iteration: the truck covers about 60 m of the stretch in them.</summary>
    public const int FramesPerIteration = 128;

    private const float StretchStart = 230f;

    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        _host = new HeadlessHost();
        GameSetup.Initialize();
    }

    [IterationSetup]
    public void Drive()
    {
        HeadlessHost host = _host!;
        host.LoadScene(TestTrackBuilder.BuildIndex);
        host.Step(10);
        host.PointerDown(Screen.Width / 2f, 300f);
        host.Step();
        host.PointerUp();
        VehicleChanger changer = Manager.Instance!.vehicleChanger!;
        if (!host.StepUntil(() => changer.Current.Transform.Position.Z >= StretchStart, 3000))
            throw new InvalidOperationException("The truck did not reach the measured stretch.");
        // Let the delivery's coins finish flying.
        host.Step(20);
    }

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(FramesPerIteration, 1)]
    public void Frame() => _host!.Step();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
