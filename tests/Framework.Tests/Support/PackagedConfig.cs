/*
 * Points the engine at a temporary assets folder, and Dispose puts the previous path back; the
 * config cache is reset both times so that nothing read from the other folder survives.
 */
using Engine;
using Quorvin;

namespace Framework.Tests.Support;

/// <summary>Ships another packaged "Core/config.json" (in a temporary assets folder) for the life of the object.</summary>
internal sealed class PackagedConfig : IDisposable
{
    private readonly string _previous;
    private readonly string _folder;

    public PackagedConfig(string? configText)
    {
        _previous = AppInfo.PackagedAssetsPath;
        _folder = Path.Combine(Path.GetTempPath(), "cargodash-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "Core"));
        // Null leaves the Core folder without a config file, for tests of a missing one.
        if (configText != null) File.WriteAllText(Path.Combine(_folder, "Core", "config.json"), configText);
        AppInfo.PackagedAssetsPath = _folder;
        ConfigTools.ResetConfigCache();
    }

    /// <summary>
    /// Only rewrites the file; the config cache is not reset here.
    /// </summary>
    public void Replace(string configText) => File.WriteAllText(Path.Combine(_folder, "Core", "config.json"), configText);

    public void Dispose()
    {
        AppInfo.PackagedAssetsPath = _previous;
        ConfigTools.ResetConfigCache();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* a leftover temp folder is harmless */ }
    }
}
