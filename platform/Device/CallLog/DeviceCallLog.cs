using System.Globalization;
using System.Text.Json;
using Engine;

namespace Device.CallLog;

/// <summary>
/// The calls that the consent rules are about (the privacy popup's answer, attribution start, remote-config fetch,
/// ads SDK start and ad loads, and the consent flags the ads and Facebook SDKs are given), as the simulated SDKs saw them, appended one JSON object a line to
/// <c>device-calls.jsonl</c> in the data directory. Each line goes out in one unbuffered write, so a killed process
/// loses at most the line it was writing; readers skip a torn last line.
/// </summary>
public static class DeviceCallLog
{
    public const string FileName = "device-calls.jsonl";

    private static readonly object Gate = new();
    private static readonly WholeLineAppender Appender = new();

    public static string FilePath => Path.Combine(AppInfo.PersistentDataPath, FileName);

    /// <summary>Appends one line: which SDK, which call, and an optional detail (ad format, unit, answer).</summary>
    public static void Record(string sdk, string call, string? detail = null)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("pid", Environment.ProcessId);
            w.WriteString("utc", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteNumber("time", Math.Round(Time.RealtimeSinceStartup, 4));
            w.WriteString("sdk", sdk);
            w.WriteString("call", call);
            if (detail != null) w.WriteString("detail", detail);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        lock (Gate)
        {
            string path = FilePath;
            try
            {
                Appender.Append(path, ms.GetBuffer().AsSpan(0, (int)ms.Length));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
            {
                EngineLog.Warning($"Could not append to {path}: {e.Message}");
            }
        }
    }
}
