using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;

/// <summary>
/// Reads and writes the level data files and their input timelines. Every field of a file is required and no
/// other field is allowed, so a typo fails the load with a message naming the file, the object and the field.
/// </summary>
public static class LevelFiles
{
    /// <summary>Folder of the level files among the packaged resources.</summary>
    public const string ResourceFolder = "levels";

    /// <summary>Larger texts are refused before they are parsed: a level file is a few kilobytes.</summary>
    public const int MaxFileChars = 1 << 20;

    /// <summary>The reading options, over the source-generated context (no reflection).</summary>
    public static JsonSerializerOptions Options => LevelJsonContext.Default.Options;

    /// <summary>Resource name of level <paramref name="level"/>'s file ("levels/level03").</summary>
    public static string LevelResource(int level) => $"{ResourceFolder}/level{level.ToString("D2", CultureInfo.InvariantCulture)}";

    /// <summary>Resource name of a level's solution timeline (a recorded winning run).</summary>
    public static string SolutionResource(int level) => LevelResource(level) + ".solution";

    /// <summary>Resource name of a level's opponent timeline.</summary>
    public static string OpponentResource(int level) => LevelResource(level) + ".opponent";

    public static LevelData LoadLevel(int level) => ParseLevel(LoadResource(LevelResource(level)), LevelResource(level) + ".json");

    public static List<InputData> LoadSolution(int level) => ParseTimeline(LoadResource(SolutionResource(level)), SolutionResource(level) + ".json");

    public static List<InputData> LoadOpponent(int level) => ParseTimeline(LoadResource(OpponentResource(level)), OpponentResource(level) + ".json");

    private static string LoadResource(string name) =>
        Resources.LoadText(name) ?? throw new LevelFormatException($"{name}.json: the file is missing from the packaged levels.");

    /// <exception cref="LevelFormatException">The text is not a level file, or a value is out of its range; the message names the file, the object and the field.</exception>
    public static LevelData ParseLevel(string json, string fileName)
    {
        LevelData level = Parse(json, fileName, LevelJsonContext.Default.LevelData);
        LevelRanges.Check(level, fileName);
        return level;
    }

    /// <exception cref="LevelFormatException">The text is not a timeline, or a sample is out of range.</exception>
    public static List<InputData> ParseTimeline(string json, string fileName)
    {
        TimelineData data = Parse(json, fileName, LevelJsonContext.Default.TimelineData);
        if (data.Samples.Count > LevelRanges.MaxTimelineSamples)
            throw new LevelFormatException($"{fileName}: object \"file\": field \"samples\" holds {data.Samples.Count} samples, more than {LevelRanges.MaxTimelineSamples}.");
        var timeline = new List<InputData>(data.Samples.Count);
        for (int i = 0; i < data.Samples.Count; i++)
        {
            float[]? s = data.Samples[i];
            if (s is not { Length: 3 })
                throw new LevelFormatException($"{fileName}: object \"samples[{i}]\": field \"samples\" needs [seconds, x, y] in every sample.");
            LevelRanges.CheckSample(fileName, i, s[0], s[1], s[2]);
            if (i > 0 && s[0] < timeline[i - 1].time)
                throw new LevelFormatException($"{fileName}: object \"samples[{i}]\": field \"samples\" goes back in time.");
            timeline.Add(new InputData(s[0], new Vector3(s[1], s[2], 0f)));
        }
        return timeline;
    }

    /// <summary>A timeline as file text (what --record writes).</summary>
    public static string FormatTimeline(IReadOnlyList<InputData> timeline)
    {
        var sb = new System.Text.StringBuilder("{\n  \"samples\": [");
        for (int i = 0; i < timeline.Count; i++)
        {
            InputData d = timeline[i];
            sb.Append(i == 0 ? "\n    [" : ",\n    [")
              .Append(d.time.ToString("0.###", CultureInfo.InvariantCulture)).Append(", ")
              .Append(d.position.X.ToString("0.#", CultureInfo.InvariantCulture)).Append(", ")
              .Append(d.position.Y.ToString("0.#", CultureInfo.InvariantCulture)).Append(']');
        }
        return sb.Append("\n  ]\n}\n").ToString();
    }

    private static T Parse<T>(string json, string fileName, JsonTypeInfo<T> type) where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        if (json.Length > MaxFileChars) throw new LevelFormatException($"{fileName}: the file is larger than {MaxFileChars} characters.");
        try
        {
            // The context holds the rules (every field required, none unknown, kinds by "type"); the text is read once.
            return JsonSerializer.Deserialize(json, type) ?? throw new LevelFormatException($"{fileName}: the file is empty.");
        }
        catch (JsonException e)
        {
            throw new LevelFormatException($"{fileName}: {LevelFileFaults.Describe(e, json)}", e);
        }
        // A kind of track object without its "type" field.
        catch (NotSupportedException e)
        {
            throw new LevelFormatException($"{fileName}: {LevelFileFaults.Describe(e)}", e);
        }
        // Well-formed JSON whose escapes name half a character (a lone surrogate) cannot become a text.
        catch (InvalidOperationException e)
        {
            throw new LevelFormatException($"{fileName}: the file holds a text that is not valid Unicode: {e.Message}", e);
        }
    }
}
