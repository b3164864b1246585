using System.Text.RegularExpressions;

namespace Quorvin.Assets;

/// <summary>
/// Keeps every cache path inside the cache trees: relative paths from configuration, addresses and metadata are
/// resolved against the persistent data directory and refused when they would lead anywhere else.
/// </summary>
internal static partial class CachePaths
{
    public static string Root => Path.GetFullPath(Quorvin.Engine.Application.PersistentDataPath);

    /// <summary>The absolute path of a cache path, which must lie inside "AssetBundles" or "Temp".</summary>
    /// <exception cref="ArgumentException">The path leads outside the cache; the message names it.</exception>
    public static string ToFullPath(string relativePath) => Resolve(relativePath, allowTree: false);

    /// <summary>The absolute path of a cache directory: a tree itself or a directory inside one.</summary>
    /// <exception cref="ArgumentException">The path leads outside the cache; the message names it.</exception>
    public static string ToFullDirectoryPath(string relativePath) => Resolve(relativePath, allowTree: true);

    private static string Resolve(string relativePath, bool allowTree)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        string root = Root;
        if (relativePath.Length > 0 && relativePath.IndexOf('\0', StringComparison.Ordinal) < 0 && !Path.IsPathRooted(relativePath))
        {
            string full = Path.GetFullPath(Path.Combine(root, relativePath));
            foreach (string tree in (string[])[AssetsUtility.ResourcesRelativePath, AssetsUtility.TemporaryFilesRelativePath])
            {
                string treePath = Path.Combine(root, tree);
                if (IsInside(full, treePath) || (allowTree && full == treePath)) return full;
            }
        }
        throw new ArgumentException($"The cache path \"{relativePath}\" leads outside the asset cache.", nameof(relativePath));
    }

    /// <summary>Whether <paramref name="relativePath"/> names a file inside the cache trees.</summary>
    public static bool IsSafe(string relativePath)
    {
        try
        {
            ToFullPath(relativePath);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The path relative to the persistent data directory, with "/" separators.</summary>
    public static string ToRelativePath(string fullPath) => Path.GetRelativePath(Root, fullPath).Replace('\\', '/');

    /// <summary>An extension as the download layer writes them: empty, or a dot and up to 16 letters and digits.</summary>
    public static bool IsSafeExtension(string? extension) => string.IsNullOrEmpty(extension) || ExtensionPattern().IsMatch(extension);

    /// <summary>Replaces the characters that some file system refuses in a name, and keeps the name short enough for all.</summary>
    public static string SanitizeFileName(string name)
    {
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (chars[i] < 32 || chars[i] is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') chars[i] = '_';
        var clean = new string(chars);
        return clean.Length > 120 ? clean[..120] : clean;
    }

    private static bool IsInside(string full, string tree) =>
        full.StartsWith(tree + Path.DirectorySeparatorChar, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    [GeneratedRegex("^\\.[A-Za-z0-9]{1,16}$")]
    private static partial Regex ExtensionPattern();
}
