/*
 * Checks the reader of level files and input timelines against one valid document and many copies
 * of it, each broken in one place. A test swaps a snippet of the text through ReplaceFirst, parses
 * the result and expects a LevelFormatException whose message leads to the file, the object and
 * the field. Assert.Throws accepts that exact type only, so another exception escaping from the
 * JSON reader fails the test. Everything works on strings in memory and needs no engine host.
 */
namespace Game.Tests.Levels.Format;

public sealed class LevelFilesTests
{
    /// <summary>
    /// The tests find their snippets here by exact text, so a change of spacing, field order or
    /// number breaks them. The order of the objects counts too: messages name the crate as
    /// objects[0], the obstacle as objects[1] and the water as objects[2].
    /// </summary>
    private const string Valid = """
    {
      "name": "Test",
      "theme": { "sky": "#88ccff", "skyTop": "#3388ff", "ground": "#66cc55", "road": "#555a66", "edge": "#ffffff",
                 "water": "#2299ee", "props": "Trees", "propColor": "#228833", "propAccent": "#885522", "fog": 0 },
      "length": 200,
      "player": { "x": 0, "maxSpeed": 80, "cratesCount": 0, "color": "#ff5533" },
      "opponent": { "x": 3, "maxSpeed": 75, "cratesCount": 0, "color": "#3355ff" },
      "objects": [
        { "type": "crate", "x": -3, "z": 30, "count": 2 },
        { "type": "obstacle", "x": 0, "z": 90, "width": 12, "condition": "GreaterOrEqual", "value": 3 },
        { "type": "water", "x": 5, "z": 100, "width": 4, "length": 20 }
      ]
    }
    """;

    [Fact]
    public void A_complete_file_reads_every_kind_with_its_fields()
    {
        LevelData level = LevelFiles.ParseLevel(Valid, "level99.json");

        Assert.Equal(200f, level.Length);
        Assert.Equal(PropStyle.Trees, level.Theme.Props);
        var crate = Assert.IsType<CrateSpec>(level.Objects[0]);
        Assert.Equal((-3f, 30f, 2), (crate.X, crate.Z, crate.Count));
        var obstacle = Assert.IsType<ObstacleSpec>(level.Objects[1]);
        Assert.Equal((ComparisonType.GreaterOrEqual, 3), (obstacle.Condition, obstacle.Value));
        Assert.IsType<WaterSpec>(level.Objects[2]);
    }

    /// <summary>
    /// Some cases hold more than they show. Cutting the count leaves a comma before the brace,
    /// which the reader must let pass to get to the missing field. A type of 5 counts as missing,
    /// since it is no string. The obstacle loses both z and width, and the message must name width.
    /// </summary>
    [Theory]
    [InlineData("\"count\": 2 }", "}", "object \"objects[0] (crate)\": missing field \"count\"")]
    [InlineData("\"count\": 2 }", "\"count\": 2, \"colour\": 1 }", "object \"objects[0] (crate)\": unknown field \"colour\"")]
    [InlineData("\"type\": \"water\"", "\"type\": \"lava\"", "object \"objects[2]\": field \"type\" names no known kind")]
    [InlineData("\"type\": \"water\", ", "", "object \"objects[2]\": missing field \"type\"")]
    [InlineData("\"type\": \"water\"", "\"type\": 5", "object \"objects[2]\": missing field \"type\"")]
    [InlineData("\"x\": 0, \"z\": 90, \"width\": 12,", "\"x\": 0,", "object \"objects[1] (obstacle)\": missing field \"width\"")]
    [InlineData("\"fog\": 0 }", "\"fog\": 0, \"sun\": 1 }", "object \"theme\": unknown field \"sun\"")]
    [InlineData("\"length\": 200,", "", "object \"file\": missing field \"length\"")]
    [InlineData("\"cratesCount\": 0, \"color\": \"#3355ff\"", "\"color\": \"#3355ff\"", "object \"opponent\": missing field \"cratesCount\"")]
    public void A_missing_or_unknown_field_names_the_file_the_object_and_the_field(string from, string to, string expected)
    {
        // Makes a snippet that is no longer in Valid fail here with a clear message, not as an
        // index error inside ReplaceFirst.
        Assert.Contains(from, Valid, StringComparison.Ordinal);
        string broken = ReplaceFirst(Valid, from, to);

        var e = Assert.Throws<LevelFormatException>(() => LevelFiles.ParseLevel(broken, "level99.json"));

        Assert.StartsWith("level99.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("\"maxSpeed\": 80", "\"maxSpeed\": 3e38", "object \"player\": field \"maxSpeed\" must be from 1 to 300")]
    [InlineData("\"length\": 200,", "\"length\": 3e38,", "object \"file\": field \"length\" must be from 1 to 5000")]
    [InlineData("\"length\": 200,", "\"length\": 1e400,", "length")]
    [InlineData("\"length\": 200,", "\"length\": -5,", "field \"length\" must be from 1")]
    [InlineData("\"count\": 2 }", "\"count\": 100000000 }", "object \"objects[0]\": field \"count\" must be from 1 to 6")]
    [InlineData("\"cratesCount\": 0, \"color\": \"#ff5533\"", "\"cratesCount\": 7, \"color\": \"#ff5533\"", "field \"cratesCount\" must be from 0 to 6")]
    [InlineData("\"color\": \"#ff5533\"", "\"color\": \"red\"", "object \"player\": field \"color\" must be a colour")]
    [InlineData("\"z\": 30", "\"z\": 1e30", "object \"objects[0]\": field \"z\"")]
    [InlineData("\"width\": 4, \"length\": 20", "\"width\": 4, \"length\": 0", "object \"objects[2]\": field \"length\" must be above 0")]
    [InlineData("\"type\": \"crate\", \"x\": -3, \"z\": 30, \"count\": 2 }", "\"type\": \"coins\", \"x\": -3, \"z\": 30, \"count\": 100000000, \"spacing\": 1 }", "field \"count\" must be from 1 to 200")]
    [InlineData("\"props\": \"Trees\"", "\"props\": 0", "theme.props")]
    [InlineData("\"name\": \"Test\"", "\"name\": \"Te\\ud800st\"", "name")]
    [InlineData("\"color\": \"#ff5533\"", "\"color\": \"#ff5533\\udc00\"", "player")]
    [InlineData("\"name\": \"Test\"", "\"na\\ud800me\": \"Test\"", "level99.json")]
    public void A_value_out_of_range_names_the_file_the_object_and_the_field(string from, string to, string expected)
    {
        Assert.Contains(from, Valid, StringComparison.Ordinal);

        var e = Assert.Throws<LevelFormatException>(() => LevelFiles.ParseLevel(ReplaceFirst(Valid, from, to), "level99.json"));

        Assert.StartsWith("level99.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The theme case sets the field to null and hangs its old content on a field called unused,
    /// which keeps the JSON well formed; the null must be reported, not the unknown field. In the
    /// last case the null goes in front of the crate and so becomes objects[0].
    /// </summary>
    [Theory]
    [InlineData("\"theme\": {", "\"theme\": null, \"unused\": {", "object \"file\": field \"theme\" must not be null")]
    [InlineData("\"name\": \"Test\"", "\"name\": null", "object \"file\": field \"name\" must not be null")]
    [InlineData("\"color\": \"#ff5533\"", "\"color\": null", "object \"player\": field \"color\" must not be null")]
    [InlineData("\"objects\": [", "\"objects\": [null,", "object \"objects[0]\": the object is null")]
    public void A_field_given_null_is_refused_with_its_name(string from, string to, string expected)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFiles.ParseLevel(ReplaceFirst(Valid, from, to), "level99.json"));

        Assert.StartsWith("level99.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_with_too_many_objects_is_refused_at_once()
    {
        // One object more than allowed, each valid in itself, so that only the number of them can
        // be the reason for the refusal.
        string many = "[" + string.Join(",", Enumerable.Repeat("""{ "type": "crate", "x": 0, "z": 10, "count": 1 }""", LevelRanges.MaxObjects + 1)) + "]";
        // Cuts from the first opening bracket to the last closing one, both included by the + 1.
        // Valid has a single array, so this is the whole objects list.
        string broken = ReplaceFirst(Valid, Valid[Valid.IndexOf("[", StringComparison.Ordinal)..(Valid.LastIndexOf(']') + 1)], many);

        var e = Assert.Throws<LevelFormatException>(() => LevelFiles.ParseLevel(broken, "level99.json"));

        Assert.Contains($"more than {LevelRanges.MaxObjects}", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_field_of_the_wrong_kind_names_its_path()
    {
        // Well-formed JSON with a string where a number belongs: the message must give the path
        // down to the field, objects[0].z.
        string broken = ReplaceFirst(Valid, "\"z\": 30", "\"z\": \"thirty\"");

        var e = Assert.Throws<LevelFormatException>(() => LevelFiles.ParseLevel(broken, "level99.json"));

        Assert.Contains("level99.json", e.Message, StringComparison.Ordinal);
        Assert.Contains("objects[0].z", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_timeline_survives_writing_and_reading_and_refuses_broken_samples()
    {
        // 1.5 and 405.5 have exact binary forms, so the values read back can be compared without a
        // tolerance.
        var timeline = new List<InputData> { new(0f, new(270f, 300f, 0f)), new(1.5f, new(405.5f, 300f, 0f)) };

        List<InputData> back = LevelFiles.ParseTimeline(LevelFiles.FormatTimeline(timeline), "t.json");

        Assert.Equal([0f, 1.5f], back.Select(d => d.time));
        Assert.Equal(405.5f, back[1].position.X);
        // A sample takes three numbers, so two are refused. In the next line the times run from 2
        // back to 1, and after that the misspelt field name must be named in the message.
        Assert.Throws<LevelFormatException>(() => LevelFiles.ParseTimeline("""{ "samples": [[0, 1]] }""", "t.json"));
        Assert.Throws<LevelFormatException>(() => LevelFiles.ParseTimeline("""{ "samples": [[2, 1, 1], [1, 1, 1]] }""", "t.json"));
        var e = Assert.Throws<LevelFormatException>(() => LevelFiles.ParseTimeline("""{ "sample": [] }""", "t.json"));
        Assert.Contains("unknown field \"sample\"", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Replaces the first match only and leaves later ones alone: "1" to "2" in "a1b1" finds i = 1
    /// and gives "a" + "2" + "b1". When the snippet is absent, i is -1 and the slice throws
    /// ArgumentOutOfRangeException, so a test can't go on with an unchanged document.
    /// </summary>
    private static string ReplaceFirst(string text, string from, string to)
    {
        int i = text.IndexOf(from, StringComparison.Ordinal);
        return text[..i] + to + text[(i + from.Length)..];
    }
}
