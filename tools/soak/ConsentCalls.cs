using System.Text.Json;
using System.Text.Json.Nodes;

namespace Soak;

/// <summary>
/// Judges one session's lines of the simulated SDKs' call log: before the analytics consent is answered, on this
/// run or on an earlier one that stored the answer, no attribution, remote-config or ads call may happen.
/// </summary>
internal sealed class ConsentCalls
{
    public const string FileName = "device-calls.jsonl";

    /// <summary>Whether a popup answer has been seen on this install, so later runs start with a stored answer.</summary>
    public bool AnsweredOnInstall { get; private set; }

    /// <summary>The guarded calls seen so far over the soak.</summary>
    public int GuardedCalls { get; private set; }

    /// <summary>Where the log ends now: the next session's lines start here.</summary>
    public static long EndOf(string install)
    {
        var file = new FileInfo(Path.Combine(install, FileName));
        return file.Exists ? file.Length : 0;
    }

    /// <summary>The first forbidden call of the session whose lines start at <paramref name="from"/>, or null.</summary>
    public string? Judge(string install, long from)
    {
        string path = Path.Combine(install, FileName);
        if (!File.Exists(path)) return null;
        string text;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            file.Seek(from, SeekOrigin.Begin);
            using var reader = new StreamReader(file);
            text = reader.ReadToEnd();
        }
        bool answered = AnsweredOnInstall;
        string? violation = null;
        foreach (string line in text.Split('\n'))
        {
            JsonNode? call;
            try
            {
                call = JsonNode.Parse(line);
            }
            // A line torn by the kill, or the empty piece after the last break.
            catch (JsonException)
            {
                continue;
            }
            string sdk = call?["sdk"]?.GetValue<string>() ?? string.Empty;
            string name = call?["call"]?.GetValue<string>() ?? string.Empty;
            if (sdk == "Privacy")
            {
                if (name == "popupAnswered") answered = true;
                continue;
            }
            GuardedCalls++;
            if (!answered && violation == null)
            {
                string detail = call?["detail"]?.GetValue<string>() is string d ? " " + d : string.Empty;
                violation = $"{sdk} {name}{detail} before the analytics consent was answered";
            }
        }
        AnsweredOnInstall = answered;
        return violation;
    }
}
