using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvin;

/// <summary>Reads JSON text into property trees and writes trees back as JSON.</summary>
public static class PropertyTreeJson
{
    /// <summary>Deeper documents are refused rather than risking the stack.</summary>
    public const int MaxDepth = 128;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Parses a JSON object (or array) into a tree.</summary>
    /// <exception cref="JsonException">The text is not valid JSON, is too deep, or holds no object or array.</exception>
    public static PropertyTree Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using JsonDocument document = JsonDocument.Parse(KeepInvalidEscapes(text), ReadOptions);
        JsonElement root = document.RootElement;
        if (root.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array))
            throw new JsonException($"The document holds a single {root.ValueKind} value, not an object.");
        var tree = new PropertyTree();
        try
        {
            Fill(tree, root);
        }
        // An escape of half a surrogate pair is valid syntax, but its string cannot be read.
        catch (InvalidOperationException e)
        {
            throw new JsonException("The document holds a string that cannot be read: " + e.Message, e);
        }
        return tree;
    }

    /// <summary>
    /// The text with each backslash that starts no valid escape in a string doubled, so that the string keeps the
    /// backslash as written and the rest of the document is still read; each such string is reported.
    /// </summary>
    internal static string KeepInvalidEscapes(string text)
    {
        if (!text.Contains('\\', StringComparison.Ordinal)) return text;
        StringBuilder? fixedText = null;
        int copied = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] != '"')
            {
                i++;
                continue;
            }
            int start = i++;
            bool invalid = false;
            while (i < text.Length && text[i] != '"')
            {
                if (text[i] != '\\')
                {
                    i++;
                    continue;
                }
                if (IsValidEscape(text, i))
                {
                    i += text[i + 1] == 'u' ? 6 : 2;
                    continue;
                }
                fixedText ??= new StringBuilder(text.Length + 8);
                fixedText.Append(text, copied, i - copied).Append('\\');
                copied = i;
                invalid = true;
                i++;
            }
            if (invalid)
            {
                string written = text[(start + 1)..Math.Min(i, text.Length)];
                ConfigLog.Error(string.Format(CultureInfo.InvariantCulture,
                    "The value {0} is not a proper unescaped value in JSON. This will throw exceptions in future updates", written));
            }
            i++;
        }
        if (fixedText == null) return text;
        return fixedText.Append(text, copied, text.Length - copied).ToString();
    }

    private static bool IsValidEscape(string text, int backslash)
    {
        if (backslash + 1 >= text.Length) return false;
        char next = text[backslash + 1];
        if (next is '"' or '\\' or '/' or 'b' or 'f' or 'n' or 'r' or 't') return true;
        if (next != 'u' || backslash + 5 >= text.Length) return false;
        for (int k = backslash + 2; k < backslash + 6; k++)
            if (!char.IsAsciiHexDigit(text[k])) return false;
        return true;
    }

    /// <summary>Fills <paramref name="tree"/> from an object or array element.</summary>
    internal static void Fill(PropertyTree tree, JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Array)
        {
            tree.HasSequentialLayout = true;
            int index = 0;
            foreach (JsonElement item in element.EnumerateArray()) Add(tree, index++.ToString(CultureInfo.InvariantCulture), item);
            return;
        }
        foreach (JsonProperty member in element.EnumerateObject()) Add(tree, member.Name, member.Value);
    }

    private static void Add(PropertyTree tree, string key, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
            case JsonValueKind.Array:
                var child = new PropertyTree();
                Fill(child, value);
                tree.SetPropertyTree(key, child);
                break;
            case JsonValueKind.String:
                tree.SetProperty(key, new ConfigProperty(value.GetString() ?? string.Empty, JsonObjectType.String));
                break;
            case JsonValueKind.Number:
                tree.SetProperty(key, new ConfigProperty(value.GetRawText(), JsonObjectType.Number));
                break;
            case JsonValueKind.True:
                tree.SetProperty(key, new ConfigProperty("true", JsonObjectType.Boolean));
                break;
            case JsonValueKind.False:
                tree.SetProperty(key, new ConfigProperty("false", JsonObjectType.Boolean));
                break;
            default:
                tree.SetProperty(key, ConfigProperty.Null());
                break;
        }
    }

    /// <summary>The tree as indented JSON; a sequential tree is written as an array in index order.</summary>
    public static string Write(PropertyTree tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, MaxDepth = MaxDepth * 2 }))
            WriteTree(writer, tree);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteTree(Utf8JsonWriter writer, PropertyTree tree)
    {
        if (tree.HasSequentialLayout && IsIndexed(tree))
        {
            writer.WriteStartArray();
            foreach (string key in Keys(tree).OrderBy(static k => int.Parse(k, CultureInfo.InvariantCulture)))
                WriteValue(writer, tree, key);
            writer.WriteEndArray();
            return;
        }
        writer.WriteStartObject();
        foreach (string key in Keys(tree))
        {
            writer.WritePropertyName(key);
            WriteValue(writer, tree, key);
        }
        writer.WriteEndObject();
    }

    private static IEnumerable<string> Keys(PropertyTree tree) => tree.Properties.Keys.Concat(tree.PropertyTrees.Keys);

    private static bool IsIndexed(PropertyTree tree) =>
        Keys(tree).All(static k => int.TryParse(k, NumberStyles.None, CultureInfo.InvariantCulture, out _));

    private static void WriteValue(Utf8JsonWriter writer, PropertyTree tree, string key)
    {
        if (tree.PropertyTrees.TryGetValue(key, out PropertyTree? child))
        {
            WriteTree(writer, child);
            return;
        }
        ConfigProperty p = tree.Properties[key];
        switch (p.Kind)
        {
            case JsonObjectType.Number:
                writer.WriteRawValue(p.Value);
                break;
            case JsonObjectType.Boolean:
                writer.WriteBooleanValue(string.Equals(p.Value, "true", StringComparison.OrdinalIgnoreCase));
                break;
            case JsonObjectType.Null:
                writer.WriteNullValue();
                break;
            default:
                writer.WriteStringValue(p.Value);
                break;
        }
    }
}
