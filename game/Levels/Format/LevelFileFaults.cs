using System.Text.Json;
using System.Text.RegularExpressions;

/// <summary>
/// Words the reader's failures for level authors: the object (its path in the file, with its kind for a track
/// object) and the field. The rules are the reading context's alone; this only reads what the reader reports (its
/// messages name the type and the field) and falls back to the reader's own text with its path.
/// </summary>
internal static partial class LevelFileFaults
{
    // The reader's messages, as System.Text.Json words them.
    private const string MissingRequired = "was missing required properties including: '";
    private const string OfType = "for type '";
    private const string UnmappedStart = "The JSON property '";
    private const string UnmappedEnd = "' could not be mapped to any .NET member contained in type '";
    private const string UnknownKind = "Read unrecognized type discriminator id '";
    private const string NoKind = "must specify a type discriminator";
    private const string NullRefused = "doesn't allow null values";
    private const string PathMark = "Path: ";

    private static readonly IReadOnlyDictionary<string, string> KindOfType = KindsOfTrackObjects();

    private static string Discriminator => LevelFiles.Options.GetTypeInfo(typeof(TrackObjectSpec)).PolymorphismOptions!.TypeDiscriminatorPropertyName;

    /// <summary>What the reader found wrong, where, in the files' words.</summary>
    public static string Describe(JsonException e, string json)
    {
        string message = e.Message;
        string path = e.Path ?? "$";
        int at = message.IndexOf(MissingRequired, StringComparison.Ordinal);
        if (at >= 0)
        {
            string type = Quoted(message, message.IndexOf(OfType, StringComparison.Ordinal) is int t and >= 0 ? t + OfType.Length : -1);
            return $"object \"{ObjectName(path, type)}\": missing field \"{Quoted(message, at + MissingRequired.Length)}\".";
        }
        at = message.IndexOf(UnmappedEnd, StringComparison.Ordinal);
        if (message.StartsWith(UnmappedStart, StringComparison.Ordinal) && at > UnmappedStart.Length)
        {
            string field = message[UnmappedStart.Length..at];
            return $"object \"{ObjectName(Parent(path, field), Quoted(message, at + UnmappedEnd.Length))}\": unknown field \"{field}\".";
        }
        at = message.IndexOf(UnknownKind, StringComparison.Ordinal);
        if (at >= 0)
        {
            // A kind that is not a text is no kind at all.
            if (KindAt(json, path) is not JsonValueKind.String) return MissingKind(path);
            return $"object \"{ObjectName(path, null)}\": field \"{Discriminator}\" names no known kind (\"{Quoted(message, at + UnknownKind.Length)}\").";
        }
        if (message.Contains(NullRefused, StringComparison.Ordinal) && LastField(path) is { } last)
            return $"object \"{ObjectName(path[..^(last.Length + 1)], null)}\": field \"{last}\" must not be null.";
        string where = string.IsNullOrEmpty(e.Path) ? "the file" : $"\"{e.Path}\"";
        return $"{where}: {message}";
    }

    /// <summary>A track object without its kind (the reader refuses it as an abstract type).</summary>
    public static string Describe(NotSupportedException e)
    {
        string message = e.Message;
        int at = message.IndexOf(PathMark, StringComparison.Ordinal);
        if (!message.Contains(NoKind, StringComparison.Ordinal) || at < 0) return $"the file: {message}";
        int end = message.IndexOf(' ', at + PathMark.Length);
        return MissingKind(end < 0 ? message[(at + PathMark.Length)..] : message[(at + PathMark.Length)..end]);
    }

    private static string MissingKind(string path) => $"object \"{ObjectName(path, null)}\": missing field \"{Discriminator}\".";

    /// <summary>"file" for the whole file, else the path without its "$."; a track object's kind after it.</summary>
    private static string ObjectName(string path, string? type)
    {
        string name = path == "$" ? "file" : path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path;
        return type != null && KindOfType.TryGetValue(type, out string? kind) ? $"{name} ({kind})" : name;
    }

    /// <summary>The name of the path's last step when it is a plain ".name".</summary>
    private static string? LastField(string path)
    {
        int dot = path.LastIndexOf('.');
        return dot > 0 && path.IndexOfAny(['[', ']', '\''], dot) < 0 ? path[(dot + 1)..] : null;
    }

    private static string Parent(string path, string field)
    {
        foreach (string last in (ReadOnlySpan<string>)["." + field, "['" + field + "']"])
            if (path.EndsWith(last, StringComparison.Ordinal)) return path[..^last.Length];
        return path;
    }

    /// <summary>The text from <paramref name="start"/> up to the next quote ("" when there is none).</summary>
    private static string Quoted(string message, int start)
    {
        if (start < 0 || start > message.Length) return string.Empty;
        int end = message.IndexOf('\'', start);
        return end < 0 ? message[start..] : message[start..end];
    }

    /// <summary>The kind of the discriminator's value in the object at <paramref name="path"/>, or null when there is none.</summary>
    private static JsonValueKind? KindAt(string json, string path)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            JsonElement element = document.RootElement;
            foreach (Match step in PathStep().Matches(path))
            {
                if (step.Groups[2].Success)
                {
                    int index = int.Parse(step.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
                    if (element.ValueKind != JsonValueKind.Array || index >= element.GetArrayLength()) return null;
                    element = element[index];
                }
                else
                {
                    string name = step.Groups[1].Success ? step.Groups[1].Value : step.Groups[3].Value;
                    if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(name, out element)) return null;
                }
            }
            return element.ValueKind == JsonValueKind.Object && element.TryGetProperty(Discriminator, out JsonElement kind) ? kind.ValueKind : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    [GeneratedRegex(@"\.([^.\[]+)|\[(\d+)\]|\['([^']*)'\]")]
    private static partial Regex PathStep();

    private static Dictionary<string, string> KindsOfTrackObjects()
    {
        var kinds = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (System.Text.Json.Serialization.Metadata.JsonDerivedType d in LevelFiles.Options.GetTypeInfo(typeof(TrackObjectSpec)).PolymorphismOptions!.DerivedTypes)
            if (d.TypeDiscriminator is string kind) kinds[d.DerivedType.Name] = kind;
        return kinds;
    }
}
