/*
 * Checks how a device profile is parsed from JSON bytes, loaded from disk, and read or written
 * section by section. The two theories feed JSON that does not fit to DeviceProfile.Parse and
 * expect a DeviceProfileException that carries the path of the field at fault, both in its message
 * and in Field. The other tests cover input that must load, typed access to sections, and paths
 * that Load must refuse. The tests share no state: temporary files and folders are made and
 * deleted where they are used, and the example profiles are found from the location of this
 * source.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Device.Privacy;
using Device.Profile;

namespace DeviceTests.Profile;

/// <summary>Device profiles are checked whole when loaded; every fault names the file and the field.</summary>
public sealed class DeviceProfileTests
{
    /// <summary>
    /// Each row gives the JSON, the dotted path of the field at fault, and a piece of the message.
    /// A fault in the top-level value itself is reported as "$". A misspelt name such as "lcoale"
    /// is refused rather than ignored, and a section that nobody registered must still be an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("""[]""", "$", "a profile is an object")]
    [InlineData("""{ "sections": null }""", "sections", "not null")]
    [InlineData("""{ "sections": [] }""", "sections", "not a list")]
    [InlineData("""{ "sections": { "privacy": 5 } }""", "sections.privacy", "a section must be an object")]
    [InlineData("""{ "sections": { "nobody-registered-this": "x" } }""", "sections.nobody-registered-this", "a section must be an object")]
    [InlineData("""{ "sections": { "privacy": { "popupAnswer": "maybe" } } }""", "sections.privacy.popupAnswer", "")]
    [InlineData("""{ "sections": { "firebase": { "messaging": { "delay": "slow" } } } }""", "sections.firebase.messaging.delay", "")]
    [InlineData("""{ "screenWidth": "wide" }""", "screenWidth", "")]
    [InlineData("""{ "dpi": 0 }""", "dpi", "above 0")]
    [InlineData("""{ "locale": null }""", "locale", "")]
    [InlineData("""{ "lcoale": "de-DE" }""", "lcoale", "")]
    [InlineData("""{ "installedApps": [null] }""", "installedApps", "a list of texts")]
    public void A_profile_that_does_not_fit_names_the_file_and_the_field(string json, string field, string problem)
    {
        // The name passed to Parse serves as a label for messages; the content comes from the
        // bytes, so no phone.json has to exist.
        var e = Assert.Throws<DeviceProfileException>(() => DeviceProfile.Parse(Encoding.UTF8.GetBytes(json), "phone.json"));

        // The message must open with this prefix, so the row with a dpi of 0 has to begin: Device
        // profile phone.json: field "dpi": and then the problem.
        Assert.StartsWith($"Device profile phone.json: field \"{field}\": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        // Field holds the bare path, without the quotes and the file name that the message puts
        // around it.
        Assert.Equal(field, e.Field);
    }

    /// <summary>
    /// The rows hold just the value of "sections", while the expected paths start from the
    /// profile's root. List entries are counted from zero: in [{}, { "weight": -1 }] the empty
    /// entry is accepted and the fault is at networks[1].weight. Numbers such as 3e38 still fit a
    /// float, so it takes the range check to refuse them.
    /// </summary>
    [Theory]
    [InlineData("""{ "ads": { "interstitial": { "cappedPlacements": null } } }""", "sections.ads.interstitial.cappedPlacements", "")]
    [InlineData("""{ "ironsource": { "rewarded": { "cappedPlacements": ["a", null] } } }""", "sections.ironsource.rewarded.cappedPlacements[1]", "must not be null")]
    [InlineData("""{ "mopub": { "banner": { "networks": null } } }""", "sections.mopub.banner.networks", "")]
    [InlineData("""{ "mopub": { "banner": { "networks": [null] } } }""", "sections.mopub.banner.networks[0]", "must not be null")]
    [InlineData("""{ "huaweiAds": { "interstitial": { "networks": [{}, { "weight": -1 }] } } }""", "sections.huaweiAds.interstitial.networks[1].weight", "from 0 to")]
    [InlineData("""{ "ads": { "interstitial": { "networks": [{ "revenue": 1e300 }] } } }""", "sections.ads.interstitial.networks[0].revenue", "from 0 to 1000")]
    [InlineData("""{ "ads": { "interstitial": { "networks": [{ "name": null }] } } }""", "sections.ads.interstitial.networks[0].name", "")]
    [InlineData("""{ "ads": { "rewarded": { "durationSeconds": 3e38 } } }""", "sections.ads.rewarded.durationSeconds", "from 0 to 86400")]
    [InlineData("""{ "ads": { "interstitial": { "fill": 2 } } }""", "sections.ads.interstitial.fill", "from 0 to 1")]
    [InlineData("""{ "ads": { "startSeconds": -1 } }""", "sections.ads.startSeconds", "from 0 to 86400")]
    [InlineData("""{ "webView": { "viewer": { "closeAfterSeconds": 1e30 } } }""", "sections.webView.viewer.closeAfterSeconds", "from -86400 to 86400")]
    [InlineData("""{ "firebase": { "remoteConfig": null } }""", "sections.firebase.remoteConfig", "")]
    [InlineData("""{ "firebase": { "remoteConfig": { "fetchDelay": -5 } } }""", "sections.firebase.remoteConfig.fetchDelay", "from 0 to 86400")]
    [InlineData("""{ "firebase": { "messaging": { "token": null } } }""", "sections.firebase.messaging.token", "")]
    [InlineData("""{ "plugins": { "remoteValues": { "coreDiff": null } } }""", "sections.plugins.remoteValues.coreDiff", "must not be null")]
    [InlineData("""{ "appsflyer": { "latency": 1e9 } }""", "sections.appsflyer.latency", "from 0 to 86400")]
    [InlineData("""{ "appsflyer": { "mediaSource": null } }""", "sections.appsflyer.mediaSource", "")]
    [InlineData("""{ "facebook": { "initDelay": -1 } }""", "sections.facebook.initDelay", "from 0 to 86400")]
    [InlineData("""{ "privacy": { "acceptDelay": 1e20 } }""", "sections.privacy.acceptDelay", "from 0 to 86400")]
    public void Every_SDK_section_is_checked_to_the_leaf_when_the_profile_is_loaded(string sections, string field, string problem)
    {
        // The row is wrapped into a whole profile before parsing. No section is read afterwards,
        // so the exception has to come from Parse itself; a section checked only on its first
        // GetSection would fail this test.
        var e = Assert.Throws<DeviceProfileException>(() => DeviceProfile.Parse(Encoding.UTF8.GetBytes("{ \"sections\": " + sections + " }"), "phone.json"));

        Assert.StartsWith($"Device profile phone.json: field \"{field}\": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        Assert.Equal(field, e.Field);
    }

    [Fact]
    public void A_profile_saved_with_a_byte_order_mark_loads()
    {
        // The first three bytes are the UTF-8 byte order mark, placed in front of the JSON. Parse
        // has to step over them to reach the opening brace.
        DeviceProfile p = DeviceProfile.Parse([0xEF, 0xBB, 0xBF, .. """{ "locale": "de-DE" }"""u8], "bom.json");
        Assert.Equal("de-DE", p.Locale);
    }

    [Fact]
    public void The_example_profiles_load_and_a_section_reads_case_insensitively()
    {
        // Load throws on a profile that does not fit, so the loop needs no assertion of its own. A
        // missing examples folder fails the test too, because EnumerateFiles throws.
        foreach (string file in Directory.EnumerateFiles(Examples(), "*.json"))
            DeviceProfile.Load(file);

        // One input covers three allowances: a property in another case ("Locale"), a section key
        // in another case ("PRIVACY"), and a comment after the closing brace.
        DeviceProfile p = DeviceProfile.Parse("""{ "Locale": "de-DE", "sections": { "PRIVACY": { "popupAnswer": "accept", "acceptDelay": 1.5 } } } // a comment"""u8, "p.json");

        Assert.Equal("de-DE", p.Locale);
        // This overload is handed the JSON type description by the caller; the test below uses the
        // one that finds it by section name.
        PrivacySettings privacy = p.GetSection(PrivacySettings.SectionName, PrivacyJsonContext.Default.PrivacySettings);
        Assert.Equal((PopupAnswer.Accept, 1.5f), (privacy.PopupAnswer, privacy.AcceptDelay));
    }

    [Fact]
    public void A_section_written_without_its_description_goes_through_the_registered_one_and_an_unregistered_one_is_refused()
    {
        var p = new DeviceProfile();
        // No type description is passed, so SetSection has to find the one registered under the
        // section name. Reading the section back must give the same two values.
        p.SetSection(PrivacySettings.SectionName, new PrivacySettings { PopupAnswer = PopupAnswer.Decline, AcceptDelay = 2f });

        PrivacySettings back = p.GetSection<PrivacySettings>(PrivacySettings.SectionName);
        Assert.Equal((PopupAnswer.Decline, 2f), (back.PopupAnswer, back.AcceptDelay));
        // Without a registration there is no description to write the value with, so the call must
        // throw and quote the section name.
        Assert.Contains("\"nobody-registered-this\" is not registered", Assert.Throws<InvalidOperationException>(
            () => p.SetSection("nobody-registered-this", new PrivacySettings())).Message, StringComparison.Ordinal);
        // A section can be read only as the type it was registered with. The message names the
        // registered type first and the requested one second.
        Assert.Contains("holds PrivacySettings, not FirebaseSettings", Assert.Throws<InvalidOperationException>(
            () => p.GetSection<global::Device.Firebase.FirebaseSettings>(PrivacySettings.SectionName)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_or_oversized_file_or_a_folder_is_refused_with_its_name()
    {
        // A folder once read as "Could not find file", which sends the user looking for a missing file.
        string folder = Directory.CreateTempSubdirectory("phones-").FullName;
        try
        {
            // The whole message is compared, so a folder cannot be reported as a missing file.
            string message = Assert.Throws<DeviceProfileException>(() => DeviceProfile.Load(folder)).Message;
            Assert.Equal($"Device profile {folder} is a folder, not a file.", message);
        }
        finally
        {
            // Directory.Delete without the recursive flag removes only an empty folder, so this
            // would also fail if Load had left something inside.
            Directory.Delete(folder);
        }

        // The GUID keeps the path from matching a file that happens to exist in the temp folder.
        string missing = Path.Combine(Path.GetTempPath(), "no-such-phone-" + Guid.NewGuid().ToString("N") + ".json");
        Assert.Contains(missing, Assert.Throws<DeviceProfileException>(() => DeviceProfile.Load(missing)).Message, StringComparison.Ordinal);

        string big = Path.GetTempFileName();
        try
        {
            // The filler alone is MaxFileBytes long and the JSON around it adds 13 ASCII
            // characters, so the file is 13 bytes over the limit.
            File.WriteAllText(big, "{\"model\": \"" + new string('x', DeviceProfile.MaxFileBytes) + "\"}");
            Assert.Contains(big, Assert.Throws<DeviceProfileException>(() => DeviceProfile.Load(big)).Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(big);
        }
    }

    /// <summary>
    /// Call this without an argument: the compiler then fills in the path of this source as it was
    /// at build time. From tests/Device.Tests/Profile, three steps up lead to the folder that holds
    /// both tests and app, so moving this source to another depth means changing the number of
    /// steps.
    /// </summary>
    private static string Examples([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "app", "devices");
}
