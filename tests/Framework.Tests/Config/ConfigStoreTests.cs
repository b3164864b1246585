/*
 * Checks how ConfigTools loads the packaged configuration, lays patches over it and keeps a
 * permanent patch across loads. A permanent patch leaves a patch file and a counter-patch file in
 * the host's data directory, plus its id and the digest of the packaged configuration in
 * Preferences. Calling LoadConfig with forceReload stands for the next start: it reads that stored
 * state again instead of returning the live configuration. The tests change one piece of the state
 * at a time, such as the digest or either file, and check which values survive.
 */
using Engine;
using Engine.Hosting;
using Framework.Tests.Support;
using Quorvin;

namespace Framework.Tests.Config;

[Collection("Engine")]
public sealed class ConfigStoreTests
{
    /// <summary>
    /// Sample/speed is "1" here and the patches below use "2" or "3", so the value read tells which
    /// layer won.
    /// </summary>
    private const string Packaged = """{"Sample":{"speed":"1","name":"base","list":[1,2],"inner":{"flag":"false"}},"tree":{"x":"1"}}""";
    /// <summary>
    /// Logged when a patch arrives that is already in force; the first test counts it.
    /// </summary>
    private const string Identical = "New patch is identical to currently applied one";

    private static string Data(HeadlessHost host, string file) => Path.Combine(host.DataDirectory, file);

    [Fact]
    public void A_permanent_patch_is_stored_restored_at_the_next_load_and_recognised_when_sent_again()
    {
        using var host = new HeadlessHost();
        using var config = new PackagedConfig(Packaged);
        using var log = new LogCapture();
        const string patch = """{"Sample":{"speed":"2","added":"yes"}}""";
        ConfigTools.ApplyPatch(patch, permanent: true);
        Assert.Equal("2", ConfigTools.LoadConfig().GetProperty("Sample/speed")!.Value);
        // The patch id is the MD5 of the patch text exactly as it was passed in.
        Assert.Equal(Quorvin.Utility.CryptographyUtility.MD5(patch), Preferences.GetString(ConfigTools.LastPatchIdKey, ""));
        // The fallback "x" is no digest, so a missing entry fails the comparison.
        Assert.Equal(ConfigTools.ConfigurationDigest, Preferences.GetString(ConfigTools.PatchedConfigHashKey, "x"));
        // The counter-patch holds what undoes the patch: the old value "1" for speed, which
        // existed, and null for added, which did not.
        PropertyTree counter = PropertyTreeJson.Parse(File.ReadAllText(Data(host, ConfigTools.LastCounterPatchFilename)));
        Assert.Equal("1", counter.GetProperty("Sample/speed")!.Value);
        Assert.True(counter.GetProperty("Sample/added")!.IsNull);

        Quorvin.Config reloaded = ConfigTools.LoadConfig(forceReload: true);
        Assert.Equal("yes", reloaded.GetProperty("Sample/added")!.Value);
        // Serialized before the repeat, so the comparison at the end covers the whole tree and not
        // just the patched keys.
        string before = PropertyTreeJson.Write(reloaded);
        ConfigTools.ApplyPatch(patch, permanent: true);
        Assert.Equal(1, log.Count(Identical));
        Assert.Equal(before, PropertyTreeJson.Write(ConfigTools.LoadConfig()));
    }

    [Fact]
    public void A_second_permanent_patch_undoes_the_first_one_and_its_counter_patch_restores_the_packaged_values()
    {
        using var host = new HeadlessHost();
        using var config = new PackagedConfig(Packaged);
        ConfigTools.ApplyPatch("""{"Sample":{"speed":"2","name":"first"}}""", permanent: true);
        // Leaves name out on purpose: it must fall back to "base", which happens only if the first
        // patch is undone before this one is merged.
        ConfigTools.ApplyPatch("""{"Sample":{"speed":"3"}}""", permanent: true);
        Quorvin.Config live = ConfigTools.LoadConfig();
        Assert.Equal("3", live.GetProperty("Sample/speed")!.Value);
        Assert.Equal("base", live.GetProperty("Sample/name")!.Value);
        PropertyTree counter = PropertyTreeJson.Parse(File.ReadAllText(Data(host, ConfigTools.LastCounterPatchFilename)));
        // The counter-patch leads back to the packaged "1", not to the "2" of the first patch, so
        // one undo step is enough however many patches came before.
        Assert.Equal("1", counter.GetProperty("Sample/speed")!.Value);
        Assert.Equal("3", ConfigTools.LoadConfig(forceReload: true).GetProperty("Sample/speed")!.Value);
    }

    [Fact]
    public void A_changed_packaged_configuration_discards_the_stored_patch_at_the_next_load()
    {
        using var host = new HeadlessHost();
        using var config = new PackagedConfig(Packaged);
        ConfigTools.ApplyPatch("""{"Sample":{"speed":"2"}}""", permanent: true);
        // Stands for an updated package: the digest no longer equals the one saved with the patch,
        // so the reload drops the patch instead of merging it into a configuration it was not made
        // for.
        ConfigTools.ConfigurationDigest = "0123456789abcdef0123456789abcdef";
        Quorvin.Config reloaded = ConfigTools.LoadConfig(forceReload: true);
        Assert.Equal("1", reloaded.GetProperty("Sample/speed")!.Value);
        // Both files go together, since a patch without its counter-patch could not be undone
        // later.
        Assert.False(File.Exists(Data(host, ConfigTools.LastPatchFilename)));
        Assert.False(File.Exists(Data(host, ConfigTools.LastCounterPatchFilename)));
        Assert.Equal("", Preferences.GetString(ConfigTools.PatchedConfigHashKey, "x"));
        Assert.Equal("", Preferences.GetString(ConfigTools.LastPatchIdKey, "x"));
        Assert.False(ConfigTools.IsConfigFileUnchanged);
    }

    [Fact]
    public void A_subtree_replaced_by_a_value_is_kept_with_a_warning_and_replaced_by_null_is_removed()
    {
        using var host = new HeadlessHost();
        using var config = new PackagedConfig(Packaged);
        using var log = new LogCapture();
        // "tree" is an object in the package. A plain value may not replace it, so the subtree
        // stays and a warning is logged; null is the one value that removes it.
        ConfigTools.ApplyPatch("""{"tree":5}""", permanent: false);
        Assert.Equal(1, log.Count("The change from PropertyTree to Property is not supported for values other than 'null'!"));
        Assert.True(ConfigTools.LoadConfig().ContainsPropertyTreeKey("tree"));
        ConfigTools.ApplyPatch("""{"tree":null}""", permanent: false);
        Assert.False(ConfigTools.LoadConfig().ContainsPropertyTreeKey("tree"));
        // Neither patch was permanent, so nothing was written for the next load.
        Assert.False(File.Exists(Data(host, ConfigTools.LastPatchFilename)));
    }

    [Fact]
    public void Broken_patches_and_a_missing_counter_patch_change_nothing()
    {
        using var host = new HeadlessHost();
        using var config = new PackagedConfig(Packaged);
        using var log = new LogCapture();
        // The JSON ends in the middle, so parsing fails before anything is merged or stored.
        ConfigTools.ApplyPatch("""{"Sample":""", permanent: true);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Unable to apply patch. Invalid json format. Details in exception:\n", StringComparison.Ordinal));
        Assert.False(File.Exists(Data(host, ConfigTools.LastPatchFilename)));

        ConfigTools.ApplyPatch("""{"Sample":{"speed":"2"}}""", permanent: true);
        // Without this file the patch in force cannot be undone, so the next permanent patch is
        // refused and speed stays "2" rather than becoming "3".
        File.Delete(Data(host, ConfigTools.LastCounterPatchFilename));
        ConfigTools.ApplyPatch("""{"Sample":{"speed":"3"}}""", permanent: true);
        Assert.Equal(1, log.Count("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!"));
        Assert.Equal("2", ConfigTools.LoadConfig().GetProperty("Sample/speed")!.Value);
    }

    [Fact]
    public void A_corrupted_stored_patch_is_discarded_instead_of_breaking_every_start()
    {
        using var host = new HeadlessHost();
        using var config = new PackagedConfig(Packaged);
        ConfigTools.ApplyPatch("""{"Sample":{"speed":"2"}}""", permanent: true);
        // Cut short as by an interrupted write. The reload must fall back to the packaged "1" and
        // delete the file, or the same failure would return at each start.
        File.WriteAllText(Data(host, ConfigTools.LastPatchFilename), "{\"Sample\":");
        Assert.Equal("1", ConfigTools.LoadConfig(forceReload: true).GetProperty("Sample/speed")!.Value);
        Assert.False(File.Exists(Data(host, ConfigTools.LastPatchFilename)));
    }

    [Fact]
    public void A_corrupted_or_missing_packaged_configuration_is_reported()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // The using block ends this package before the next one is installed. Unparsable JSON
        // throws as well as being logged, unlike a damaged patch.
        using (new PackagedConfig("{\"logger\": {"))
        {
            Assert.Throws<InvalidDataException>(() => ConfigTools.LoadConfig());
            Assert.Equal(1, log.Count("Corrupted config file. Check config.json."));
        }
        // Null means there is no packaged configuration: the load then succeeds with an empty tree
        // and only logs the fact.
        using (new PackagedConfig(null))
        {
            Assert.Empty(ConfigTools.LoadConfig().PropertyTrees);
            Assert.Equal(1, log.Count("Local config not found"));
        }
    }

    [Fact]
    public void The_shipped_configuration_matches_the_digest_recorded_by_the_build()
    {
        using var host = new HeadlessHost();
        // No PackagedConfig is used here, so a configuration cached earlier in the process must be
        // dropped for the shipped one to be read.
        ConfigTools.ResetConfigCache();
        Quorvin.Config shipped = ConfigTools.LoadConfig();
        Assert.True(ConfigTools.IsConfigFileUnchanged);
        Assert.Matches("^[0-9a-f]{32}$", ConfigTools.ConfigurationDigest);
        // The key doubles as the assertion message, so a failure names the missing section.
        foreach (string key in new[] { "logger", "consent", "CoreAssets", "CrossPromo", "core.default_pp_screen", "PluginsRemoteHandlerConfig" })
            Assert.True(shipped.ContainsPropertyTreeKey(key), key);
    }
}
