using System.Diagnostics;
using System.Text.Json;
using Engine;
using Engine.Hosting;

namespace Desktop.Report;

/// <summary>Figures of a run for the <c>--report json</c> line: frames, simulated and wall time, allocation, frame times.</summary>
internal sealed class RunStatistics
{
    public const int WarmUpFrames = 120;

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly List<double> _frameMs = new(1 << 16);
    private readonly int _gcAtStart = GcCount();
    private long _allocatedAtWarmUp;
    private int _framesAtWarmUp;
    private double _wallAtWarmUp;
    private float _simAtWarmUp;
    private long _compiledAtWarmUp;
    private TimeSpan _compileTimeAtWarmUp;
    private long _lastTicks = Stopwatch.GetTimestamp();
    // Taken at the end of each frame, so that shutting down after the last frame (services stopping, files
    // flushed) counts neither as frame time nor as frame allocation.
    private double _wallAtLastFrame;
    private long _allocatedAtLastFrame;
    private float _simAtLastFrame;
    private int _gcAtLastFrame;
    private long _compiledAtLastFrame;
    private TimeSpan _compileTimeAtLastFrame;

    public int Frames { get; private set; }

    /// <summary>
    /// Whether to read the process's CPU time at every frame (window runs): the frame's whole cost on this machine,
    /// the software GL's rasterising threads included, which the frame time hides while spare cores take it.
    /// </summary>
    public bool MeasuresCpu { get; init; }

    // Index of the first frame after the level's outcome was known: from there on the level's end (its panels, ads
    // and the next level's loading).
    private int _levelEndFrame = -1;

    // Frames after the warm-up that allocated anything at all: steady frames allocate nothing, so the bytes per frame
    // come from the few frames where something happens (a pick-up, the finish, an ad, the next level's building).
    private int _allocatingFrames;

    /// <summary>
    /// Seconds of the level's own play (unscaled, as the player sees them) after which its frames count as settled:
    /// a JIT build is still compiling the level's code optimised before then.
    /// </summary>
    public const float LevelSettledSeconds = 10f;

    // When the level started (the run's "level" field set), and the first frame of its tenth second.
    private float _levelStartedAt = -1f;
    private int _levelSettledFrame = -1;

    // Bytes and frames of the frames after the warm-up in which a scene was loaded (a change of level): the
    // building of a level allocates megabytes once, which the other frames' figure leaves out.
    private long _sceneLoadBytes;
    private int _sceneLoadFrames;
    private int _loadsAtLastFrame = Scenes.Loads;

    private TimeSpan _cpuAtWarmUp;
    private TimeSpan _cpuAtLastFrame;

    private DateTime _firstFrameEnd;

    /// <summary>Milliseconds from the start of the process to the end of its first frame (what a player waits for).</summary>
    private double FirstFrameMs()
    {
        using Process self = Process.GetCurrentProcess();
        return (_firstFrameEnd - self.StartTime.ToUniversalTime()).TotalMilliseconds;
    }

    private readonly List<double> _logicMs = new(1 << 16);
    private readonly List<double> _drawMs = new(1 << 16);
    private readonly List<double> _drawCalls = new(1 << 16);
    private readonly List<double> _triangles = new(1 << 16);

    /// <summary>
    /// Time of the frame's logic and of its drawing, and the draw calls and triangles of its 3D view (window runs),
    /// for finding where a slow frame goes.
    /// </summary>
    public void FrameParts(double logicMs, double drawMs, int drawCalls, int triangles)
    {
        _logicMs.Add(logicMs);
        _drawMs.Add(drawMs);
        _drawCalls.Add(drawCalls);
        _triangles.Add(triangles);
    }

    private static double Median(List<double> values, int skip) => Median(values, Math.Min(skip, values.Count / 2), values.Count);

    private static double Median(List<double> values, int from, int to)
    {
        double[] v = [.. values.Skip(from).Take(to - from)];
        if (v.Length == 0) return 0;
        Array.Sort(v);
        return v[v.Length / 2];
    }

    public void FrameDone()
    {
        Frames++;
        if (Frames == 1) _firstFrameEnd = DateTime.UtcNow;
        long now = Stopwatch.GetTimestamp();
        _frameMs.Add(Stopwatch.GetElapsedTime(_lastTicks, now).TotalMilliseconds);
        if (_levelStartedAt < 0f && RunReport.Get("level") != null) _levelStartedAt = Time.UnscaledTime;
        if (_levelSettledFrame < 0 && _levelStartedAt >= 0f && Time.UnscaledTime - _levelStartedAt >= LevelSettledSeconds) _levelSettledFrame = _frameMs.Count - 1;
        if (_levelEndFrame < 0 && RunReport.Get("outcome") != null) _levelEndFrame = _frameMs.Count;
        _lastTicks = now;
        _wallAtLastFrame = _wall.Elapsed.TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_framesAtWarmUp > 0 && allocated != _allocatedAtLastFrame) _allocatingFrames++;
        if (Scenes.Loads != _loadsAtLastFrame && _framesAtWarmUp > 0)
        {
            _sceneLoadBytes += allocated - _allocatedAtLastFrame;
            _sceneLoadFrames++;
        }
        _loadsAtLastFrame = Scenes.Loads;
        _allocatedAtLastFrame = allocated;
        _simAtLastFrame = Time.TimeSinceStart;
        _gcAtLastFrame = GcCount();
        _compiledAtLastFrame = System.Runtime.JitInfo.GetCompiledMethodCount();
        _compileTimeAtLastFrame = System.Runtime.JitInfo.GetCompilationTime();
        if (MeasuresCpu) _cpuAtLastFrame = Environment.CpuUsage.TotalTime;
        if (Frames == WarmUpFrames)
        {
            _allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
            _framesAtWarmUp = Frames;
            _wallAtWarmUp = _wall.Elapsed.TotalMilliseconds;
            _simAtWarmUp = Time.TimeSinceStart;
            _compiledAtWarmUp = System.Runtime.JitInfo.GetCompiledMethodCount();
            _compileTimeAtWarmUp = System.Runtime.JitInfo.GetCompilationTime();
            _cpuAtWarmUp = _cpuAtLastFrame;
        }
    }

    // Every collection collects generation 0, whichever generations it takes besides: gen0's count is the total.
    private static int GcCount() => GC.CollectionCount(0);

    public string ToJson(bool windowed, Vantrel.HyperCasual.KitSnapshot? kit = null)
    {
        double wallMs = _wallAtLastFrame;
        int measured = Frames - _framesAtWarmUp;
        double allocPerFrame = _framesAtWarmUp > 0 && measured > 0
            ? (double)(_allocatedAtLastFrame - _allocatedAtWarmUp) / measured
            : double.NaN;
        double steadyWall = wallMs - _wallAtWarmUp;
        double speed = _framesAtWarmUp > 0 && steadyWall > 0 ? (_simAtLastFrame - _simAtWarmUp) / (steadyWall / 1000.0) : _simAtLastFrame / (wallMs / 1000.0);
        double[] sorted = [.. _frameMs.Skip(Math.Min(WarmUpFrames, _frameMs.Count / 2))];
        Array.Sort(sorted);

        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", Frames);
            w.WriteNumber("simSeconds", Math.Round(_simAtLastFrame, 4));
            w.WriteNumber("wallMs", Math.Round(wallMs, 1));
            if (Frames > 0) w.WriteNumber("firstFrameMs", Math.Round(FirstFrameMs()));
            if (double.IsFinite(allocPerFrame)) w.WriteNumber("allocatedBytesPerFrame", Math.Round(allocPerFrame, 1));
            else w.WriteNull("allocatedBytesPerFrame");
            if (_framesAtWarmUp > 0) w.WriteNumber("allocatingFrames", _allocatingFrames);
            if (double.IsFinite(allocPerFrame) && measured > _sceneLoadFrames)
            {
                w.WriteNumber("allocatedBytesPerFrameBesideSceneLoads", Math.Round((_allocatedAtLastFrame - _allocatedAtWarmUp - _sceneLoadBytes) / (double)(measured - _sceneLoadFrames), 1));
                w.WriteNumber("sceneLoadBytes", _sceneLoadBytes);
            }
            w.WriteNumber("gcCollections", _gcAtLastFrame - _gcAtStart);
            w.WriteNumber("gameSecondsPerWallSecond", Math.Round(speed, 1));
            if (_framesAtWarmUp > 0)
            {
                // Code reached for the first time after the warm-up (first pick-up, first crash, the finish) is
                // compiled then; on a one-minute level that is a large part of the wall time.
                w.WriteNumber("methodsCompiledAfterWarmUp", _compiledAtLastFrame - _compiledAtWarmUp);
                w.WriteNumber("compileMsAfterWarmUp", Math.Round((_compileTimeAtLastFrame - _compileTimeAtWarmUp).TotalMilliseconds, 1));
            }
            if (sorted.Length > 0)
            {
                w.WriteNumber(windowed ? "medianFrameMs" : "medianStepMs", Math.Round(sorted[sorted.Length / 2], 3));
                w.WriteNumber(windowed ? "worstFrameMs" : "worstStepMs", Math.Round(sorted[^1], 3));
            }
            if (_levelEndFrame >= 0 && _levelEndFrame < _frameMs.Count)
            {
                // The worst frame once the level ended: the finish's panels, ads and the change of level.
                int worst = _levelEndFrame;
                for (int i = _levelEndFrame + 1; i < _frameMs.Count; i++)
                    if (_frameMs[i] > _frameMs[worst]) worst = i;
                w.WriteNumber(windowed ? "worstLevelEndFrameMs" : "worstLevelEndStepMs", Math.Round(_frameMs[worst], 3));
                if (worst < _logicMs.Count)
                {
                    // Where that frame went: its logic, and its drawing (in a paced run with the wait for the frame's
                    // turn, so a drawing time near the frame's whole length says little was left of the wait).
                    w.WriteNumber("worstLevelEndLogicMs", Math.Round(_logicMs[worst], 3));
                    w.WriteNumber("worstLevelEndDrawMs", Math.Round(_drawMs[worst], 3));
                }
            }
            // The level's settled play: from its tenth second to its outcome (a level shorter than that has none).
            int settledEnd = Math.Min(_levelEndFrame >= 0 ? _levelEndFrame : _frameMs.Count, _frameMs.Count);
            if (_levelSettledFrame >= 0 && settledEnd > _levelSettledFrame)
            {
                w.WriteNumber(windowed ? "medianFrameFromTenthSecondMs" : "medianStepFromTenthSecondMs", Math.Round(Median(_frameMs, _levelSettledFrame, settledEnd), 3));
                if (_logicMs.Count >= settledEnd) w.WriteNumber("medianLogicFromTenthSecondMs", Math.Round(Median(_logicMs, _levelSettledFrame, settledEnd), 3));
            }
            if (_logicMs.Count > 0)
            {
                w.WriteNumber("medianLogicMs", Math.Round(Median(_logicMs, WarmUpFrames), 3));
                w.WriteNumber("medianDrawMs", Math.Round(Median(_drawMs, WarmUpFrames), 3));
                w.WriteNumber("medianDrawCalls", Median(_drawCalls, WarmUpFrames));
                w.WriteNumber("medianTriangles", Median(_triangles, WarmUpFrames));
            }
            if (MeasuresCpu && measured > 0 && _framesAtWarmUp > 0)
            {
                // Every thread of the process (the GL's too) per frame after the warm-up.
                w.WriteNumber("cpuMsPerFrame", Math.Round((_cpuAtLastFrame - _cpuAtWarmUp).TotalMilliseconds / measured, 3));
            }
            w.WriteNumber("timeScale", Time.TimeScale);
            w.WriteString("scene", Scenes.ActiveName);
            foreach (var kv in RunReport.Fields.OrderBy(static kv => kv.Key, StringComparer.Ordinal))
            {
                switch (kv.Value)
                {
                    case bool b: w.WriteBoolean(kv.Key, b); break;
                    case int i: w.WriteNumber(kv.Key, i); break;
                    case long l: w.WriteNumber(kv.Key, l); break;
                    case float f: w.WriteNumber(kv.Key, f); break;
                    case double d: w.WriteNumber(kv.Key, d); break;
                    default: w.WriteString(kv.Key, kv.Value.ToString()); break;
                }
            }
            if (kit != null)
            {
                w.WritePropertyName("kit");
                kit.WriteJson(w);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
