/*
 * Runs a table of small cases with German as the current culture, where the decimal separator is a
 * comma, so number text that follows the phone's language shows up as a mismatch. The start of a
 * case's name selects the helper: Revenue for stored and displayed impression revenue, Segment for
 * the values handed to IronSource, RemoteJson for remote answers with broken Unicode. The names
 * are therefore part of the logic and cannot be reworded freely.
 */
using System.Globalization;
using Device.Firebase;
using Device.IronSource;
using Device.Profile;
using Engine;
using Kit.Tests.Ads;
using Kit.Tests.Core.Analytics;
using Quorvin.Privacy;
using Vantrel.HyperCasual;

namespace Kit.Tests.Core;

/// <summary>Small mends, a case each: what the kit stores, sends and shows reads the same on every phone.</summary>
[Collection("Engine")]
public sealed class SmallerMendsTests
{
    [Theory]
    [InlineData("lifetime revenue 0.00005 is stored as plain decimal text", "0.00005", "0.00005")]
    [InlineData("lifetime revenue 0.0000001 is stored as plain decimal text", "0.0000001", "0.0000001")]
    [InlineData("lifetime revenue of two impressions keeps every digit", "0.1 0.2", "0.30000000000000004")]
    [InlineData("lifetime revenue 1234.5", "1234.5", "1234.5")]
    [InlineData("the inspector shows money rounded", "0.0042 0.0116", "lifetimeRevenue: 0.0158")]
    [InlineData("IronSource's cancel percentage is invariant", "3 1", "33.333336")]
    [InlineData("IronSource's memory figure is plain digits", "", "digits")]
    [InlineData("a lone high surrogate in a remote value is an error logged", """{"ads_mediation": "\ud800"}""", "kept")]
    [InlineData("a lone low surrogate in a remote value is an error logged", """{"ads_mediation": "x\udc00y"}""", "kept")]
    [InlineData("a reversed pair in a remote value is an error logged", """{"ads_mediation": "\udc00\ud800"}""", "kept")]
    [InlineData("a lone surrogate in a remote key is an error logged", """{"\ud800": "MP"}""", "kept")]
    public void On_a_german_phone(string name, string input, string expected)
    {
        // The culture is put back in the finally block, or later tests on this thread would run as
        // German.
        CultureInfo previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // A name with neither prefix goes to RemoteJson, so a new revenue or IronSource case
            // must keep its prefix.
            if (name.StartsWith("lifetime revenue", StringComparison.Ordinal) || name.StartsWith("the inspector", StringComparison.Ordinal))
                Revenue(name, input, expected);
            else if (name.StartsWith("IronSource", StringComparison.Ordinal))
                Segment(name, input, expected);
            else
                RemoteJson(input);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Tracks the space-separated amounts in one run, then opens a second run on the same directory
    /// to check that the total is read back.
    /// </summary>
    private static void Revenue(string name, string revenues, string expected)
    {
        string dir = TrackerRun.NewDataDirectory();
        try
        {
            ImpressionServer.Off = true;
            // This run has its own block so that it is disposed before the second one opens the
            // same directory.
            using (var run = new TrackerRun(dir))
            {
                int i = 0;
                // The index gives each impression its own id. Parsing must be invariant: under the
                // German culture "0.1" would be read with the point as a group separator.
                foreach (string revenue in revenues.Split(' '))
                    run.Tracker.TrackImpression(TrackerRun.Fields("imp" + i++), "IronSource", double.Parse(revenue, CultureInfo.InvariantCulture));
                if (name.StartsWith("the inspector", StringComparison.Ordinal))
                {
                    // The line break after the expected text makes sure that the number ends
                    // there, with no further digits. The return is needed because this case's
                    // expected text is not a number and could not be parsed below.
                    Assert.Contains(expected + "\n", KitInspector.Describe(KTSDK.GetSnapshot(), page: 1), StringComparison.Ordinal);
                    return;
                }
                // The default text of the double 0.00005 is 5E-05, so this fails if the total is
                // stored without a plain decimal format.
                Assert.Equal(expected, Preferences.GetString(AdImpressionTracker.LifetimeRevenueKey));
            }
            // The stored text reads back as the same total, and the next launch adds to it.
            using var next = new TrackerRun(dir);
            // Compares the doubles exactly, with no tolerance, so a digit lost in storage fails
            // here.
            Assert.Equal(double.Parse(expected, CultureInfo.InvariantCulture), next.Tracker.lifetimeRevenue);
        }
        finally
        {
            ImpressionServer.Off = false;
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Segment(string name, string counts, string expected)
    {
        using ProviderRig rig = ProviderRig.Create(ProviderRig.IronSource);
        // Empty counts leave both preferences unset, which is enough for the memory case.
        if (counts.Length > 0)
        {
            // The first count is videos shown, the second videos cancelled. They are written
            // before the rig starts. 1 of 3 gives 33.333336, the digits of a single-precision
            // result.
            string[] c = counts.Split(' ');
            Preferences.SetInt("ktsdk_showed_video", int.Parse(c[0], CultureInfo.InvariantCulture));
            Preferences.SetInt("ktsdk_canceled_video", int.Parse(c[1], CultureInfo.InvariantCulture));
        }
        rig.Start();
        IReadOnlyDictionary<string, string> customs = IronSourceSdk.Segment!.customs;
        // The memory figure depends on the machine, so just its form is checked: digits, with no
        // sign and no separator.
        if (name.Contains("cancel", StringComparison.Ordinal)) Assert.Equal(expected, customs["CancelPercent"]);
        else Assert.Matches("^[0-9]+$", customs["RAMMemory"]);
    }

    private static void RemoteJson(string json)
    {
        var profile = new DeviceProfile();
        var firebase = new FirebaseSettings();
        // This good value arrives with the first fetch and must outlive the broken answer sent
        // later.
        firebase.RemoteConfig.Values["ads_mediation"] = "IS-good";
        profile.SetSection(FirebaseSettings.SectionName, firebase);
        using var world = new KitWorld(ConsentStatus.Granted, profile);
        Assert.True(world.StepUntil(static () => FirebaseRemoteConfig.FirebaseConfigReady, 5f));
        int successes = 0;
        // Attached after the first fetch has succeeded, so the expected count of 1 belongs to the
        // broken answer alone.
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += () => successes++;

        // As the plug-in answers a fetch.
        NativeMessages.Send(FirebaseRemoteConfig.ObjectName, nameof(FirebaseRemoteConfig.ConfigJsonReceiver), json);
        world.Host.Step(2);

        // The broken answer is dropped and logged once, yet the fetch still counts as a success.
        Assert.Equal("IS-good", KTSDK.GetRemoteParameter("ads_mediation"));
        Assert.Single(world.Log.Lines, static l => l.Contains("Remote configuration JSON holds a text that is not valid Unicode", StringComparison.Ordinal));
        Assert.Equal(1, successes);
        // The result is discarded; the call checks that the state can still be written as JSON
        // without throwing.
        _ = world.State.ToJson();
    }
}
