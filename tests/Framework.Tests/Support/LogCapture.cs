/*
 * Subscribes to the engine's log on construction and keeps the lines until disposed; the counting
 * helpers work on a snapshot from Lines.
 */
using Engine;

namespace Framework.Tests.Support;

/// <summary>Collects the engine's log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    public LogCapture() => EngineLog.Logged += OnLogged;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        // Returns a copy made under the lock, so callers can enumerate it while other threads go
        // on logging.
        get { lock (_lines) return [.. _lines]; }
    }

    public int Count(string text) => Lines.Count(l => l.Text == text);

    public int CountContaining(string text) => Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    private void OnLogged(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    public void Dispose() => EngineLog.Logged -= OnLogged;
}
