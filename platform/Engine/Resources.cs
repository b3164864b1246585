namespace Engine;

/// <summary>
/// Packaged resources shipped with the app under <see cref="AppInfo.PackagedAssetsPath"/>, addressed by a path
/// such as "Core/config" or "Android/AndroidConfiguration" with or without the file extension.
/// </summary>
public static class Resources
{
    private static readonly string[] Extensions = ["", ".json", ".plist", ".txt", ".bytes", ".xml", ".png", ".jpg"];

    /// <summary>Full path of the resource file, or null when none exists. Paths that leave the packaged folder are refused.</summary>
    public static string? Locate(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        string root = Path.GetFullPath(AppInfo.PackagedAssetsPath);
        foreach (string ext in Extensions)
        {
            string full = Path.GetFullPath(Path.Combine(root, name + ext));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The resource's bytes, or null when it is missing or unreadable (logged with its path).</summary>
    public static byte[]? LoadBytes(string name)
    {
        string? path = Locate(name);
        if (path == null) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Resource {path} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The resource as UTF-8 text, or null when it is missing or unreadable.</summary>
    public static string? LoadText(string name)
    {
        byte[]? bytes = LoadBytes(name);
        return bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
    }
}
