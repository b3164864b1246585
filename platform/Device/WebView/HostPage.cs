using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Device.WebView;

/// <summary>
/// An ad's page as the web view renders it: the page template on the device with the display content's values put
/// in place of their markers ("$asset_path_0$" is the video). The promoted app's name is the page's title.
/// </summary>
public sealed partial class HostPage
{
    public const string VideoMarker = "$asset_path_0$";

    private HostPage(string html, string videoPath, string appName)
    {
        Html = html;
        VideoPath = videoPath;
        AppName = appName;
    }

    /// <summary>The page with the markers replaced.</summary>
    public string Html { get; }

    /// <summary>The video the page plays.</summary>
    public string VideoPath { get; }

    public string AppName { get; }

    /// <summary>Reads the template at <paramref name="templatePath"/> and fills in <paramref name="displayContent"/>.</summary>
    /// <exception cref="InvalidDataException">The template cannot be read or has no video marker, or the content is not the expected object; the message says which.</exception>
    public static HostPage Load(string templatePath, string displayContent)
    {
        string template;
        try
        {
            template = File.ReadAllText(templatePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InvalidDataException($"The page template \"{templatePath}\" cannot be read: {e.Message}", e);
        }
        if (!template.Contains(VideoMarker, StringComparison.Ordinal))
            throw new InvalidDataException($"The page template \"{templatePath}\" has no {VideoMarker} marker for its video.");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using JsonDocument content = JsonDocument.Parse(displayContent);
            if (content.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("The display content is not a JSON object.");
            foreach (JsonProperty p in content.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The display content is not JSON: {e.Message}", e);
        }
        if (!values.TryGetValue(VideoMarker, out string? video) || video.Length == 0)
            throw new InvalidDataException($"The display content names no {VideoMarker}.");
        string html = template;
        foreach (var (marker, value) in values) html = html.Replace(marker, WebUtility.HtmlEncode(value), StringComparison.Ordinal);
        Match title = Title().Match(template);
        string name = title.Success ? WebUtility.HtmlDecode(title.Groups[1].Value).Trim() : string.Empty;
        return new HostPage(html, video, name);
    }

    [GeneratedRegex("<title>(.*?)</title>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex Title();
}
