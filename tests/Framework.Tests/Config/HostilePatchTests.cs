/*
 * Exercises configuration patches that are malformed, break a service's start or lose their stored
 * undo data, by starting and stopping the framework repeatedly on one data directory. Launch is
 * the common path: it initializes the services over the packaged configuration, runs the test's
 * callback while they are up, then returns a summary of the assets node. Consecutive launches that
 * pass the same directory act as restarts of one installation, so their order matters.
 * ProbeService and its node give the tests a configuration switch that makes a start fail. The
 * escape test needs no launch and calls the JSON parser directly.
 */
using Engine;
using Engine.Hosting;
using Framework.Tests.Support;
using Quorvin;
using Quorvin.Assets;

namespace Framework.Tests.Config;

/// <summary>
/// A remote patch is outside input that is stored and replayed at every launch: whatever it holds, the services
/// still start, the log names what was wrong, and the next launch with the stored patch behaves the same.
/// </summary>
[Collection("Engine")]
public sealed class HostilePatchTests
{
    /// <summary>
    /// The asserts for an undone patch expect the timeout of 2000 from here, so the two must change
    /// together. The probe starts unless a patch sets its fail to true.
    /// </summary>
    private const string Packaged = """
        {"diagnostics":{"throwExceptions":"false"},
         "CoreAssets":{"timeout":2000,"serverConfig":{"url":"http://127.0.0.1:9/files"},
                       "resources":[{"identifier":"r","defaultVariant":{"serverRelativePath":"r.png","customServerConfig":{"url":""}}}]},
         "Probe":{"fail":false}}
        """;

    /// <summary>
    /// The second column is matched as a part of a log line, so it may be a fragment. The last row
    /// is 200 nested objects around a 1 with balanced braces: it is well-formed JSON, and its depth
    /// is what must be refused.
    /// </summary>
    public static TheoryData<string, string> Patches => new()
    {
        // the patch, a text the log must hold
        { """{"CoreAssets":{"resources":{"20000000":{"identifier":"huge"}}}}""", "index '20000000' lies past its end" },
        { """{"CoreAssets":{"resources":[null]}}""", "Field 'resources' had 1 null entries" },
        { """{"CoreAssets":{"resources":[{"identifier":"r"},null,{"identifier":"s"}]}}""", "Field 'resources' had 1 null entries" },
        { """{"CoreAssets":{"serverConfig":null}}""", "field 'serverConfig'" },
        { """{"CoreAssets":{"resources":[{"defaultVariant":{"customServerConfig":null}}]}}""", "field 'customServerConfig'" },
        { """{"CoreAssets":{"timeout":{"a":1}}}""", "Field 'timeout' holds a plain value, not an object." },
        { """{"CoreAssets":{"timeout":"soon","temporaryResourcesRetention":99999999999}}""", "Field 'timeout'" },
        { """{"CoreAssets":{"resources":"many"}}""", "The change from PropertyTree to Property is not supported" },
        { """{"CoreAssets":{"serverConfig":{"url":"http:\q"}}}""", "is not a proper unescaped value in JSON" },
        { string.Concat(Enumerable.Repeat("""{"CoreAssets":""", 200)) + "1" + new string('}', 200), "Unable to apply patch. Invalid json format." },
    };

    /// <summary>
    /// The first launch applies and stores the patch; the second does nothing itself, so its state
    /// comes from what was stored. Equal strings mean that timeout, server URL and resource list
    /// came out the same both times. Launch adds its own checks for null entries and list size in
    /// both runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Patches))]
    public void Every_service_starts_under_a_hostile_patch_and_the_next_launch_behaves_the_same(string patch, string report)
    {
        string data = Path.Combine(Path.GetTempPath(), "cargodash-hostile-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first = Launch(data, log =>
            {
                ConfigTools.ApplyPatch(patch, permanent: true);
                Assert.True(log.CountContaining(report) > 0, "The log does not name the fault:\n" + string.Join("\n", log.Lines.Select(l => l.Text)));
            });
            string second = Launch(data, _ => { });
            Assert.Equal(first, second);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_stored_patch_under_which_a_start_fails_is_undone_and_discarded_at_the_next_launch()
    {
        string data = Path.Combine(Path.GetTempPath(), "cargodash-hostile-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Two nodes are patched so that the third launch can tell a full undo from a partial
            // one: if only the probe were restored, the timeout would still be 5.
            Launch(data, _ => ConfigTools.ApplyPatch("""{"Probe":{"fail":true},"CoreAssets":{"timeout":5}}""", permanent: true));
            // Launch itself asserts that initialization reports success and the assets service
            // exists, so a throwing probe must cost only its own service.
            Launch(data, _ => Assert.Null(Quorvin.Core.GetService<ProbeService>()));
            Launch(data, log =>
            {
                Assert.NotNull(Quorvin.Core.GetService<ProbeService>());
                Assert.Equal(1, log.Count("The stored configuration patch did not survive the last start and was discarded."));
                // The fallback of 0 can't equal 2000, so a missing or different service fails the
                // assert as well.
                Assert.Equal(2000, Quorvin.Core.GetService<IAssetsService>() is AssetsService a ? a.Config.timeout : 0);
                Assert.False(File.Exists(Path.Combine(data, ConfigTools.LastPatchFilename)));
            });
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Only the counter-patch is overwritten, once with truncated JSON and once with nothing, while
    /// the patch beside it stays readable. The timeout must still be 2000 and not 5 at the next
    /// start, which shows that a patch without its usable counterpart is not replayed alone.
    /// </summary>
    [Theory]
    [InlineData("{\"CoreAssets\":")]
    [InlineData("")]
    public void A_damaged_stored_counter_patch_discards_the_pair_at_start_and_later_patches_apply(string damaged)
    {
        string data = Path.Combine(Path.GetTempPath(), "cargodash-hostile-" + Guid.NewGuid().ToString("N"));
        try
        {
            Launch(data, _ => ConfigTools.ApplyPatch("""{"CoreAssets":{"timeout":5}}""", permanent: true));
            File.WriteAllText(Path.Combine(data, ConfigTools.LastCounterPatchFilename), damaged);
            Launch(data, log =>
            {
                Assert.Equal(1, log.CountContaining("Stored configuration patch is unreadable and was discarded"));
                Assert.Equal(2000, ((AssetsService)Quorvin.Core.GetService<IAssetsService>()!).Config.timeout);
                ConfigTools.ApplyPatch("""{"CoreAssets":{"timeout":7}}""", permanent: true);
                Assert.Equal(7, ((AssetsService)Quorvin.Core.GetService<IAssetsService>()!).Config.timeout);
                // The damaged text must not surface again as a parse error when the new patch is
                // applied over it.
                Assert.Equal(0, log.CountContaining("Invalid json format"));
            });
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the pair was stored by this run, not read at its start
    public void A_counter_patch_damaged_while_running_is_named_and_discarded_and_the_next_patch_applies(bool storedThisRun)
    {
        string data = Path.Combine(Path.GetTempPath(), "cargodash-hostile-" + Guid.NewGuid().ToString("N"));
        string counterFile = Path.Combine(data, ConfigTools.LastCounterPatchFilename);
        // Looks the service up on each call, so it reads the configuration of whichever instance
        // is current. It works only inside a Launch callback, because Launch stops the framework
        // before returning.
        int Timeout() => ((AssetsService)Quorvin.Core.GetService<IAssetsService>()!).Config.timeout;
        try
        {
            if (!storedThisRun) Launch(data, _ => ConfigTools.ApplyPatch("""{"CoreAssets":{"timeout":5}}""", permanent: true));
            Launch(data, log =>
            {
                if (storedThisRun) ConfigTools.ApplyPatch("""{"CoreAssets":{"timeout":5}}""", permanent: true);
                Assert.Equal(5, Timeout());
                // The damage comes after the start and after the value 5 was confirmed, so it can
                // be noticed only when the next patch needs the counter-patch.
                File.WriteAllText(counterFile, "{\"CoreAssets\":");
                ConfigTools.ApplyPatch("""{"CoreAssets":{"timeout":7}}""", permanent: true);
                Assert.Equal(7, Timeout());
                Assert.Equal(0, log.CountContaining("Invalid json format"));
                Assert.Equal(1, log.CountContaining("The stored counter-patch " + counterFile + " is damaged and was discarded"));
            });
            // The new pair undoes to the packaged values: a later patch elsewhere brings the timeout back.
            Launch(data, _ =>
            {
                Assert.Equal(7, Timeout());
                ConfigTools.ApplyPatch("""{"Probe":{"fail":false}}""", permanent: true);
                // The patch names only the probe, so the timeout changes because the previous
                // patch is undone first. A counter-patch taken while the old 5 was still in force
                // would give 5 here instead of 2000.
                Assert.Equal(2000, Timeout());
            });
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// In the raw literal the parser receives a backslash followed by q, which JSON does not
    /// define, next to a valid newline escape. The bad escape keeps both characters while the valid
    /// one is still decoded in the same string. The log message quotes the text as written, with
    /// the newline escape undecoded. Numbers come back as text, hence "1".
    /// </summary>
    [Fact]
    public void A_string_with_an_invalid_escape_is_reported_and_keeps_its_backslash_while_the_rest_is_read()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        PropertyTree tree = PropertyTreeJson.Parse("""{"path":"C:\qx\n","ok":"a\u0041\\","n":1}""");
        Assert.Equal("C:\\qx\n", tree.GetProperty("path")!.Value);
        Assert.Equal("aA\\", tree.GetProperty("ok")!.Value);
        Assert.Equal("1", tree.GetProperty("n")!.Value);
        Assert.Equal(1, log.Count("The value C:\\qx\\n is not a proper unescaped value in JSON. This will throw exceptions in future updates"));
    }

    /// <summary>One launch on <paramref name="data"/>: the framework starts, <paramref name="during"/> runs, it stops; returns the assets node as the service saw it.</summary>
    private static string Launch(string data, Action<LogCapture> during)
    {
        using var host = new HeadlessHost(data);
        using var config = new PackagedConfig(Packaged);
        using var log = new LogCapture();
        // Stays null if the callback has not run by the time Initialize returns, and the assert
        // below fails on null as well as on false.
        bool? started = null;
        Quorvin.Core.Initialize([typeof(EngineHost), typeof(AssetsService), typeof(ProbeService)], ok => started = ok);
        Assert.True(started, "The framework did not start:\n" + string.Join("\n", log.Lines.Select(l => l.Text)));
        Assert.NotNull(Quorvin.Core.GetService<IAssetsService>());
        during(log);
        // Read after the callback, so that a patch applied there shows in the returned string.
        var assets = (AssetsService)Quorvin.Core.GetService<IAssetsService>()!;
        AssetsConfigNode node = assets.Config;
        Assert.NotNull(node.serverConfig);
        // The null-conditional chain turns a null entry into a failed assert, and the string built
        // below relies on these checks when it dereferences each entry.
        Assert.All(node.resources, r => Assert.NotNull(r?.defaultVariant?.customServerConfig));
        // Catches a list grown to fit a patch index such as 20000000.
        Assert.True(node.resources.Count < 10);
        string seen = node.timeout + " " + node.serverConfig.url + " " + string.Join(",", node.resources.Select(r => r.identifier + ":" + r.defaultVariant.customServerConfig.url));
        // The summary is built before this point, while the service is still running.
        Quorvin.Core.Deinitialize();
        Preferences.Flush();
        return seen;
    }
}

/// <summary>
/// The key and the field name must match the "Probe" object and its "fail" member in the packaged
/// JSON and the patches.
/// </summary>
public sealed class ProbeNode : ConfigNode
{
    public bool fail;

    public override string Key => "Probe";
}

/// <summary>A service that a configuration value can make fail to start.</summary>
public sealed class ProbeService : CoreService
{
    protected override void Initialize()
    {
        // The value is looked up during the start, so a stored patch must already be in effect by
        // then to cause the failure.
        if (Quorvin.Core.Config.GetDeserializedPropertyTree<ProbeNode>("Probe").fail) throw new InvalidOperationException("probe told to fail");
    }

    protected override void Deinitialize() { }
}
