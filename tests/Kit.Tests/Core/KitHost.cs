using Device.Profile;
using Engine;
using Engine.Hosting;

namespace Kit.Tests.Core;

/// <summary>
/// A fresh engine (the simulated phone installs itself) and a packaged-assets folder of the test's own, holding
/// the local configuration the test gives (or none).
/// </summary>
internal sealed class KitHost : IDisposable
{
    private readonly string _previousAssets = AppInfo.PackagedAssetsPath;

    public KitHost(byte[]? configuration = null, DeviceProfile? profile = null, string? dataDirectory = null)
    {
        Host = new HeadlessHost(dataDirectory, profile);
        AssetsDirectory = Path.Combine(Host.DataDirectory, "packaged");
        Directory.CreateDirectory(Path.Combine(AssetsDirectory, "Android"));
        // The framework's packaged configuration comes along, so its services start as in the app.
        string frameworkConfig = Path.Combine(_previousAssets, "Core", "config.json");
        if (File.Exists(frameworkConfig))
        {
            Directory.CreateDirectory(Path.Combine(AssetsDirectory, "Core"));
            File.Copy(frameworkConfig, Path.Combine(AssetsDirectory, "Core", "config.json"), overwrite: true);
        }
        AppInfo.PackagedAssetsPath = AssetsDirectory;
        if (configuration != null) File.WriteAllBytes(ConfigurationPath, configuration);
    }

    public HeadlessHost Host { get; }

    public string AssetsDirectory { get; }

    public string ConfigurationPath => Path.Combine(AssetsDirectory, "Android", "AndroidConfiguration.plist");

    public void Dispose()
    {
        AppInfo.PackagedAssetsPath = _previousAssets;
        Host.Dispose();
    }
}
