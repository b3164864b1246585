using Device.Profile;
using Fuzz.Tests.Fuzzing;

namespace Fuzz.Tests;

/// <summary>Device profiles, and the sections the simulated plug-ins read from them. Runs beside the other kinds: none shares state with another.</summary>
public sealed class DeviceProfileFuzzTests
{
    [Fact]
    public void Survive_the_reproduced_inputs_and_seeded_mutations()
    {
        List<byte[]> corpus = [.. Directory.EnumerateFiles(Corpus.Repo("app", "devices"), "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];
        FuzzHarness.Run("profile", corpus, Corpus.Reproduced("profiles"), text: true, input =>
        {
            DeviceProfile profile = DeviceProfile.Parse(input, "fuzz.json");
            // What the simulated plug-ins read from it.
            profile.GetSection(Device.Privacy.PrivacySettings.SectionName, Device.Privacy.PrivacyJsonContext.Default.PrivacySettings);
            profile.GetSection(Device.Plugins.PluginsSettings.SectionName, Device.Plugins.PluginsJsonContext.Default.PluginsSettings);
            profile.GetSection(Device.MoPub.MoPubSdk.SectionName, Device.Ads.AdsJsonContext.Default.AdsSettings);
        }, e => e is DeviceProfileException);
    }
}
