using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Backend.CrossPromo;

/// <summary>
/// What the cross-promotion endpoints serve: the waterfall document shipped with the service and the creative
/// files beside it. Only the files found at start are served, by their plain names; nothing a request says is
/// ever used as a path.
/// </summary>
public sealed partial class CreativeCatalogue
{
    public const string ContentFolder = "CrossPromo/Content";
    public const string DocumentFileName = "waterfalls.json";

    private readonly Dictionary<string, Creative> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Creation> _creations = new(StringComparer.Ordinal);

    /// <summary>One creation the document names: the app it promotes, its unit and the placement it is meant for.</summary>
    public sealed record Creation(string AppId, string Unit, string Placement);

    /// <summary>One file the service serves: its path, media type and entity tag (from its content).</summary>
    public sealed record Creative(string Path, string ContentType, string ETag, DateTimeOffset LastModified);

    private CreativeCatalogue(byte[] document, string documentETag)
    {
        Document = document;
        DocumentETag = documentETag;
    }

    /// <summary>The waterfall document's bytes.</summary>
    public byte[] Document { get; }

    public string DocumentETag { get; }

    public IReadOnlyDictionary<string, Creative> Files => _files;

    /// <summary>Reads the document and lists the creatives in <paramref name="folder"/>.</summary>
    /// <exception cref="IOException">The document is missing or is not a waterfall document; the message names it.</exception>
    public static CreativeCatalogue Load(string folder)
    {
        string documentPath = Path.Combine(folder, DocumentFileName);
        byte[] document;
        try
        {
            document = File.ReadAllBytes(documentPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot read the cross-promotion waterfalls '{documentPath}': {e.Message}", e);
        }
        var catalogue = new CreativeCatalogue(document, Tag(document));
        catalogue.ReadCreations(documentPath);
        string creatives = Path.Combine(folder, "creatives");
        if (Directory.Exists(creatives))
        {
            foreach (string file in Directory.EnumerateFiles(creatives))
            {
                string name = Path.GetFileName(file);
                string? type = ContentTypeOf(name);
                if (type == null || !FileName().IsMatch(name)) continue;
                catalogue._files[name] = new Creative(file, type, Tag(File.ReadAllBytes(file)), File.GetLastWriteTimeUtc(file));
            }
        }
        return catalogue;
    }

    /// <summary>The creation named <paramref name="creationId"/>, or null for one the document does not name.</summary>
    public Creation? Find(string creationId) => _creations.GetValueOrDefault(creationId);

    private void ReadCreations(string documentPath)
    {
        try
        {
            using JsonDocument json = JsonDocument.Parse(Document);
            foreach (JsonElement entry in json.RootElement.GetProperty("entries").EnumerateArray())
            {
                if (entry.TryGetProperty("creationId", out JsonElement creation) && entry.TryGetProperty("internalId", out JsonElement app)
                    && creation.ValueKind == JsonValueKind.String && app.ValueKind == JsonValueKind.String)
                    _creations[creation.GetString()!] = new Creation(app.GetString()!, TextOf(entry, "unit"), TextOf(entry, "targetPlacement"));
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new IOException($"The cross-promotion waterfalls '{documentPath}' are not a waterfall document: {e.Message}", e);
        }
    }

    private static string TextOf(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : string.Empty;

    private static string? ContentTypeOf(string name) => Path.GetExtension(name) switch
    {
        ".mp4" => "video/mp4",
        ".html" => "text/html; charset=utf-8",
        ".png" => "image/png",
        _ => null,
    };

    private static string Tag(byte[] content) => "\"" + Convert.ToHexStringLower(SHA256.HashData(content).AsSpan(0, 12)) + "\"";

    [GeneratedRegex("^[a-z0-9][a-z0-9-]*\\.[a-z0-9]+$")]
    private static partial Regex FileName();
}
