using Engine;
using Engine.Hosting;

namespace Fuzz.Tests.Fuzzing;

/// <summary>
/// A fresh engine on a fresh data directory for one fuzz input. The engine catches what a component throws and
/// logs it with its stack; such a log line is an escape, raised as <see cref="EngineEscapeException"/> when the run ends.
/// </summary>
internal sealed class EngineRun : IDisposable
{
    private readonly List<string> _escaped = [];
    private readonly string _directory = Directory.CreateTempSubdirectory("cargodash-fuzz-engine-").FullName;

    public EngineRun(Device.Profile.DeviceProfile? profile = null)
    {
        EngineLog.EchoToConsole = false;
        EngineLog.Logged += OnLogged;
        Host = new HeadlessHost(_directory, profile);
    }

    public HeadlessHost Host { get; }

    private void OnLogged(LogLevel level, string message)
    {
        // A stack trace in an error: an exception the code did not handle itself.
        if (level == LogLevel.Error && message.Contains("\n   at ", StringComparison.Ordinal))
            lock (_escaped) _escaped.Add(message);
    }

    /// <summary>Steps frames, then fails with the first exception a component let escape, if any.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Host.Step();
        ThrowIfEscaped();
    }

    public void ThrowIfEscaped()
    {
        lock (_escaped)
            if (_escaped.Count > 0) throw new EngineEscapeException(_escaped[0]);
    }

    public void Dispose()
    {
        try
        {
            Quorvin.Core.Shutdown();
        }
        finally
        {
            Host.Dispose();
            EngineLog.Logged -= OnLogged;
            try { Directory.Delete(_directory, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>An exception a component let escape into the engine, which logged it.</summary>
internal sealed class EngineEscapeException(string message) : Exception(message);
