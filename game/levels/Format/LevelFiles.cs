/*
 * Loads levels and recorded input from packaged JSON, and turns recorded input back into file
 * text. The Load methods fetch the text and pass it to ParseLevel or ParseTimeline, both of which
 * go through Parse. Parse first walks the raw document with Check, which can name the object and
 * field at fault, and only then deserialises it. Both steps use the same Options, so they agree on
 * field names and on which fields are required. Bad content is reported as a LevelFormatException
 * that begins with the file name.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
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

    /// <summary>
    /// Field that tells which concrete type an object in a polymorphic list stands for.
    /// </summary>
    private const string Discriminator = "type";

    /// <summary>
    /// Shared by the deserialiser and by Check, which reads the expected field names from it.
    /// </summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            AllowOutOfOrderMetadataProperties = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        // Enum values must be written as names; a number in their place fails the load.
        options.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: false));
        // Freezes the options, since they are public and shared by every load.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>Resource name of level <paramref name="level"/>'s file ("levels/level03").</summary>
    public static string LevelResource(int level) => $"{ResourceFolder}/level{level.ToString("D2", CultureInfo.InvariantCulture)}";

    /// <summary>Resource name of a level's solution timeline (a recorded winning run).</summary>
    public static string SolutionResource(int level) => LevelResource(level) + ".solution";

    /// <summary>Resource name of a level's opponent timeline.</summary>
    public static string OpponentResource(int level) => LevelResource(level) + ".opponent";

    public static LevelData LoadLevel(int level) => ParseLevel(LoadResource(LevelResource(level)), LevelResource(level) + ".json");

    public static List<InputData> LoadSolution(int level) => ParseTimeline(LoadResource(SolutionResource(level)), SolutionResource(level) + ".json");

    public static List<InputData> LoadOpponent(int level) => ParseTimeline(LoadResource(OpponentResource(level)), OpponentResource(level) + ".json");

    /// <summary>
    /// A missing resource becomes a format error here, so the parsers don't have to deal with null
    /// text.
    /// </summary>
    private static string LoadResource(string name) =>
        Resources.LoadText(name) ?? throw new LevelFormatException($"{name}.json: the file is missing from the packaged levels.");

    public static LevelData ParseLevel(string json, string fileName) => Parse<LevelData>(json, fileName);

    public static List<InputData> ParseTimeline(string json, string fileName)
    {
        TimelineData data = Parse<TimelineData>(json, fileName);
        var timeline = new List<InputData>(data.Samples.Count);
        for (int i = 0; i < data.Samples.Count; i++)
        {
            float[]? s = data.Samples[i];
            // Catches a null sample as well as one with too few or too many numbers.
            if (s is not { Length: 3 })
                throw new LevelFormatException($"{fileName}: object \"samples[{i}]\": field \"samples\" needs [seconds, x, y] in every sample.");
            // Equal times are accepted, only a step back is refused: 0.8 followed by 0.5 fails at
            // samples[1].
            if (i > 0 && s[0] < timeline[i - 1].time)
                throw new LevelFormatException($"{fileName}: object \"samples[{i}]\": field \"samples\" goes back in time.");
            timeline.Add(new InputData(s[0], new Vector3(s[1], s[2], 0f)));
        }
        return timeline;
    }

    /// <summary>A timeline as file text (what --record writes).</summary>
    public static string FormatTimeline(IReadOnlyList<InputData> timeline)
    {
        // Writes the layout that ParseTimeline reads; an empty timeline gives an empty array.
        var sb = new System.Text.StringBuilder("{\n  \"samples\": [");
        for (int i = 0; i < timeline.Count; i++)
        {
            InputData d = timeline[i];
            // Times keep at most three decimals and positions one, so 1.23456 becomes 1.235 and
            // 12.34 becomes 12.3. Rounding can make two times equal but can't reverse them, so the
            // order check still passes. The invariant culture keeps the decimal sign a point, as
            // JSON requires. The Z of the position is not written.
            sb.Append(i == 0 ? "\n    [" : ",\n    [")
              .Append(d.time.ToString("0.###", CultureInfo.InvariantCulture)).Append(", ")
              .Append(d.position.X.ToString("0.#", CultureInfo.InvariantCulture)).Append(", ")
              .Append(d.position.Y.ToString("0.#", CultureInfo.InvariantCulture)).Append(']');
        }
        return sb.Append("\n  ]\n}\n").ToString();
    }

    private static T Parse<T>(string json, string fileName) where T : class
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // Must come before deserialising, whose own errors would otherwise be the first to
            // appear for a missing or unknown field.
            Check(document.RootElement, typeof(T), "$", "file", fileName);
            // Null comes back when the whole document is the literal null, which Check lets
            // through.
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new LevelFormatException($"{fileName}: the file is empty.");
        }
        catch (JsonException e)
        {
            // Plain syntax errors are found before any object is read and carry no path, so the
            // message then speaks of the file as a whole.
            string where = string.IsNullOrEmpty(e.Path) ? "the file" : $"\"{e.Path}\"";
            throw new LevelFormatException($"{fileName}: {where}: {e.Message}", e);
        }
    }

    /// <summary>Walks the document against the file's types: every required field present, no unknown field, kinds known.</summary>
    private static void Check(JsonElement element, Type type, string path, string objectName, string fileName)
    {
        Type? listItem = ListItemType(type);
        if (listItem != null)
        {
            // A value of the wrong JSON kind is passed over here and left for the deserialiser to
            // reject.
            if (element.ValueKind != JsonValueKind.Array) return;
            int i = 0;
            foreach (JsonElement item in element.EnumerateArray())
            {
                string itemPath = $"{path}[{i}]";
                Check(item, listItem, itemPath, Shorten(itemPath), fileName);
                i++;
            }
            return;
        }
        JsonTypeInfo info = Options.GetTypeInfo(type);
        // Ends the walk at numbers, strings and other values without fields.
        if (info.Kind != JsonTypeInfoKind.Object || element.ValueKind != JsonValueKind.Object) return;

        // A list item is declared as its base type, so its kind must be found first: the fields
        // allowed depend on the derived type.
        if (info.PolymorphismOptions is { } polymorphism)
        {
            if (!element.TryGetProperty(Discriminator, out JsonElement kind) || kind.ValueKind != JsonValueKind.String)
                throw new LevelFormatException($"{fileName}: object \"{objectName}\": missing field \"{Discriminator}\".");
            string? name = kind.GetString();
            Type? derived = null;
            // The comparison is exact, including case; a type registered with a number as its
            // discriminator can't match.
            foreach (JsonDerivedType d in polymorphism.DerivedTypes)
                if ((d.TypeDiscriminator as string) == name) derived = d.DerivedType;
            if (derived == null)
                throw new LevelFormatException($"{fileName}: object \"{objectName}\": field \"{Discriminator}\" names no known kind (\"{name}\").");
            // Goes straight to the field check, and adds the kind to the name, as in "objects[3]
            // (wall)", for clearer messages.
            Check(element, derived, path, $"{objectName} ({name})", fileName, isDerived: true);
            return;
        }
        Check(element, info, path, objectName, fileName, isDerived: false);
    }

    private static void Check(JsonElement element, Type type, string path, string objectName, string fileName, bool isDerived) =>
        Check(element, Options.GetTypeInfo(type), path, objectName, fileName, isDerived);

    private static void Check(JsonElement element, JsonTypeInfo info, string path, string objectName, string fileName, bool isDerived)
    {
        foreach (JsonProperty field in element.EnumerateObject())
        {
            // The discriminator is not a property of the derived type, so without this it would be
            // reported as unknown.
            if (isDerived && field.Name == Discriminator) continue;
            // The names come from Options and are camel case, so a field written with a capital
            // first letter is unknown.
            if (!info.Properties.Any(p => p.Name == field.Name))
                throw new LevelFormatException($"{fileName}: object \"{objectName}\": unknown field \"{field.Name}\".");
        }
        foreach (JsonPropertyInfo property in info.Properties)
        {
            if (!element.TryGetProperty(property.Name, out JsonElement value))
            {
                if (property.IsRequired) throw new LevelFormatException($"{fileName}: object \"{objectName}\": missing field \"{property.Name}\".");
                continue;
            }
            // Descends into the value with a longer path, so an error deep in the file still names
            // its place.
            Check(value, property.PropertyType, path + "." + property.Name, Shorten(path + "." + property.Name), fileName);
        }
    }

    /// <summary>
    /// Drops the root marker for messages: "$.samples[2]" becomes "samples[2]".
    /// </summary>
    private static string Shorten(string path) => path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path;

    /// <summary>
    /// Recognises arrays and List&lt;T&gt; only; null for other types sends the caller on to the
    /// object check.
    /// </summary>
    private static Type? ListItemType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }
}
