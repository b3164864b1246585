/*
 * Feeds property list bytes to the kit through a KitHost and checks what the static KTSDK lookups
 * give back. Good input must read the same from the XML and the binary encoding. Input that is
 * damaged, of the wrong shape or missing must leave the lookups at empty strings, log the problem
 * and still let the kit start. The tests build the host before they touch KTSDK, and those that
 * check messages open a LogCapture before StartKTSDK.
 */
using System.Text;
using Claunia.PropertyList;
using Vantrel.HyperCasual;

namespace Kit.Tests.Core;

/// <summary>
/// The kit's entry points are static, so these tests share one collection with the other engine
/// tests. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class LocalConfigurationTests
{
    /// <summary>
    /// Mixes two strings, an integer and a real boolean, so that each type's text form is checked.
    /// "FALSE" is a string here, while flag is a property list boolean.
    /// </summary>
    private static readonly NSDictionary Sample = Plists.Dictionary(("appId", "com.example.app"), ("FORCE_HMS", "FALSE"), ("deepling_wait_time", 6), ("flag", true));

    [Theory]
    [InlineData("xml")]
    [InlineData("binary")]
    public void Both_encodings_give_the_same_values_in_their_text_form(string encoding)
    {
        // No StartKTSDK call follows, so the lookups have to work before the kit is started.
        byte[] bytes = encoding == "xml" ? Plists.Xml(Sample) : Plists.Binary(Sample);
        using var kit = new KitHost(bytes);
        // Guards the test itself: the header must be there in the binary case and absent in the
        // XML case, or both cases would exercise one format.
        Assert.Equal(encoding == "binary", Encoding.ASCII.GetString(bytes, 0, 8) == "bplist00");

        Assert.Equal("com.example.app", KTSDK.GetAppId());
        Assert.Equal("FALSE", KTSDK.GetLocalParameter("FORCE_HMS"));
        // The integer 6 comes back as "6" and the boolean below as "True" with a capital, while
        // the string "FALSE" keeps its own spelling.
        Assert.Equal("6", KTSDK.GetLocalParameter("deepling_wait_time"));
        Assert.Equal("True", KTSDK.GetLocalParameter("flag"));
        Assert.Equal("", KTSDK.GetLocalParameter("absent"));
    }

    /// <summary>
    /// Each row is a label for failure messages and the bytes. The array and the string are
    /// well-formed lists whose root is not a dictionary. The cuts at 40 and 120 bytes need Sample
    /// to encode to at least that length, because a range past the end throws.
    /// </summary>
    public static TheoryData<string, byte[]> Unusable => new()
    {
        { "garbage", Encoding.UTF8.GetBytes("this is not a property list at all \u0001\u0002") },
        { "truncated binary", Plists.Binary(Sample)[..40] },
        { "truncated xml", Plists.Xml(Sample)[..120] },
        { "an array", Plists.Xml(new NSArray(new NSString("a"), new NSString("b"))) },
        { "a string", Plists.Binary(new NSString("just text")) },
        { "empty", [] },
        { "binary header only", Encoding.ASCII.GetBytes("bplist00") },
        { "binary 2^64-1", Uint64Max(binary: true) },
        { "xml 2^64-1", Uint64Max(binary: false) },
    };

    /// <summary>{"big": 2^64-1, "ok": 7} as Python's plistlib writes it (the binary form keeps the value in a 16-byte integer).</summary>
    private static byte[] Uint64Max(bool binary) => binary
        ? Convert.FromHexString("62706c6973743030d20102030453626967526f6b140000000000000000ffffffffffffffff1007080d1114250000000000000101000000000000000500000000000000000000000000000027")
        : Encoding.UTF8.GetBytes("""<?xml version="1.0" encoding="UTF-8"?><plist version="1.0"><dict><key>big</key><integer>18446744073709551615</integer><key>ok</key><integer>7</integer></dict></plist>""");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_integer_past_the_signed_64_bit_range_is_refused_with_the_reason_not_read_as_another_number(bool binary)
    {
        // The same bytes also stand in Unusable, where the whole configuration must stay null: one
        // number out of range costs the readable "ok" entry too.
        using var kit = new KitHost(Uint64Max(binary));
        using var log = new LogCapture();

        KTSDK.StartKTSDK();

        Assert.Equal("", KTSDK.GetLocalParameter("big"));
        // Both conditions apply to one line, so the path and the reason must be logged together.
        Assert.Contains(log.Lines, l => l.Contains(kit.ConfigurationPath, StringComparison.Ordinal) && l.Contains("outside the signed 64-bit range", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_configuration_leaves_it_empty_logs_the_path_and_the_kit_still_starts(string what, byte[] bytes)
    {
        using var kit = new KitHost(bytes);
        using var log = new LogCapture();

        KTSDK.StartKTSDK();
        // Lines returns a copy, so this holds what was logged up to the end of the start. Messages
        // caused by the lookups below are not counted.
        IReadOnlyList<string> errors = log.Lines;

        Assert.NotNull(KTSDK.Instance);
        Assert.Null(KTSDK.Instance!.configuration);
        Assert.Equal("", KTSDK.GetAppId());
        // Counts by hand instead of using Assert.Single so that a failure shows the row's label
        // and the captured lines.
        Assert.True(errors.Count(e => e.Contains(kit.ConfigurationPath, StringComparison.Ordinal)) == 1, what + ": " + string.Join(" | ", errors));
        // Nothing is asserted after this call; the test fails if it throws.
        KTSDK.SendEvent("still_works");
    }

    [Fact]
    public void A_missing_configuration_is_logged_once_and_every_lookup_is_empty()
    {
        using var kit = new KitHost();
        using var log = new LogCapture();

        KTSDK.StartKTSDK();
        // The second start is deliberate: the warning must not be repeated.
        KTSDK.StartKTSDK();
        IReadOnlyList<string> warnings = log.Lines;

        Assert.Equal("", KTSDK.GetLocalParameter("appId"));
        Assert.Single(warnings, w => w.Contains("AndroidConfiguration", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_sample_holds_every_key_the_kit_reads()
    {
        // Reads the sample from the test output directory and parses it without a host, so no kit
        // state is involved.
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "Android", "AndroidConfiguration.plist");
        Dictionary<string, object>? config = LocalConfiguration.Parse(File.ReadAllBytes(path), path);

        Assert.NotNull(config);
        string[] keys =
        [
            "KT_MidCore", "Facebook_appId", "AppsFlyer_appId", "AppsFlyer_devKey", "initialize_after_remote_config",
            "delay_for_remote_config", "wait_for_deeplink", "deepling_wait_time", "manual_interstitial_caching",
            "MoPub_rewarded", "MoPub_interstitial", "MoPub_banner", "IronSource_id", "HUAWEI_ADS_INTERSTITIAL_ID",
            "HUAWEI_ADS_VIDEO_ID", "HUAWEI_ADS_BANNER_ID", "HUAWEI_ADS_TEST_MODE", "appId", "KT_USE_AF_SKADNETWORK", "FORCE_HMS",
        ];
        // The key is passed as the message, so a failure names the one that is missing.
        Assert.All(keys, k => Assert.True(config!.ContainsKey(k), k));
        // Compared as a string, so a property list boolean in its place would fail.
        Assert.Equal("FALSE", config!["FORCE_HMS"]);
    }
}
