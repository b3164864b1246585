using Engine;

namespace Kit.Tests.Core;

/// <summary>Collects the engine's log lines of one level and above while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly LogLevel _minimum;
    private readonly List<string> _lines = [];

    public LogCapture(LogLevel minimum = LogLevel.Warning)
    {
        _minimum = minimum;
        EngineLog.Logged += OnLogged;
    }

    public IReadOnlyList<string> Lines { get { lock (_lines) return [.. _lines]; } }

    private void OnLogged(LogLevel level, string text)
    {
        if (level < _minimum) return;
        lock (_lines) _lines.Add(text);
    }

    public void Dispose() => EngineLog.Logged -= OnLogged;
}
