using System.Text.Json;
using System.Text.Json.Nodes;

namespace Soak;

/// <summary>Reads the JSON-lines records that the simulated phone appends to files in the data directory.</summary>
internal static class JsonLines
{
    /// <summary>Where the file ends now: the next session's lines start here.</summary>
    public static long EndOf(string path)
    {
        var file = new FileInfo(path);
        return file.Exists ? file.Length : 0;
    }

    /// <summary>The whole lines from <paramref name="from"/> on, oldest first; a line torn by a kill is skipped.</summary>
    public static List<JsonObject> ReadFrom(string path, long from)
    {
        var records = new List<JsonObject>();
        if (!File.Exists(path)) return records;
        string text;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            file.Seek(Math.Min(from, file.Length), SeekOrigin.Begin);
            using var reader = new StreamReader(file);
            text = reader.ReadToEnd();
        }
        foreach (string line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            try
            {
                if (JsonNode.Parse(line) is JsonObject record) records.Add(record);
            }
            catch (JsonException)
            {
                // A line torn by the kill; the writer starts the next one on a fresh line.
            }
        }
        return records;
    }

    public static string Text(this JsonObject record, string name) =>
        record[name] is JsonValue v && v.TryGetValue(out string? s) ? s : string.Empty;
}
