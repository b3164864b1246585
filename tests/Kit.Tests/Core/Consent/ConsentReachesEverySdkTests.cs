/*
 * Checks that a consent change made after ads have started reaches the ad provider, analytics,
 * crash reporting and attribution. StartedWorld brings up a kit with both consents already stored
 * and waits until the provider has been told. Heard then puts into one string what each SDK holds
 * and what the kit's report says it was told, and Expected builds the string it must equal. The
 * first theory changes one consent, by a kit call or through the management view, and compares
 * before, during and after the change. The second starts with the privacy policy denied and looks
 * for any grant.
 */
using Device.AudienceNetwork;
using Device.Facebook;
using Device.Firebase;
using Device.HuaweiAds;
using Device.IronSource;
using Device.MoPub;
using Device.Profile;
using Engine;
using Quorvin.Privacy;
using Vantrel.HyperCasual;

namespace Kit.Tests.Core.Consent;

/// <summary>
/// A consent changed after ads have started reaches every SDK that heard the earlier one, in the same frame,
/// whichever way it was changed; the run report says what each SDK was told.
/// </summary>
[Collection("Engine")]
public sealed class ConsentReachesEverySdkTests
{
    /// <summary>
    /// These names pick the configuration in StartedWorld and are also the keys under which
    /// SdkConsent and the report's sdkConsent field hold the provider, so they must match the kit's
    /// own spelling.
    /// </summary>
    public const string MoPub = "MoPub";
    public const string IronSource = "IronSource";
    public const string Huawei = "Huawei";

    /// <summary>A kit whose provider has started and told its SDK, with both consents stored as given from an earlier launch.</summary>
    internal static KitWorld StartedWorld(string provider, ConsentStatus privacy, ConsentStatus analytics, bool managementView = false,
        Action<DeviceProfile>? device = null, (string, object)[]? local = null)
    {
        var profile = new DeviceProfile();
        device?.Invoke(profile);
        (string, object)[] keys = provider switch
        {
            MoPub => [("ads_mediation", "MP")],
            Huawei => [("HUAWEI_ADS_INTERSTITIAL_ID", "hw-interstitial"), ("HUAWEI_ADS_VIDEO_ID", "hw-video"), ("HUAWEI_ADS_BANNER_ID", "hw-banner")],
            _ => [],
        };
        if (provider == Huawei) profile.PackageIdentifier = "com.vantrel.cargodash.huawei";
        // The start is held back because the stored consents and the management view must be in
        // place before the services read them. Unknown keeps KitWorld from storing statuses of its
        // own and leaves the popup unanswered. The caller's local entries come last, so they win
        // over the provider's for the same key.
        var world = new KitWorld(ConsentStatus.Unknown, profile, [.. keys, .. local ?? []], start: false);
        Preferences.SetInt("consent_status_PrivacyPolicy", (int)privacy);
        Preferences.SetInt("consent_status_Analytics", (int)analytics);
        if (managementView) ManagementTestView.Install();
        world.Start();
        // Ads start some frames after the kit does, so a change made before this point would test
        // the start instead of a later change.
        Assert.True(world.StepUntil(() => SdkConsent.Get(provider) != null, 10f), $"{provider} was never told a consent");
        world.Host.Step();
        return world;
    }

    /// <summary>What the provider's SDK itself holds now.</summary>
    internal static bool? ProviderSdkConsent(string provider) => provider switch
    {
        MoPub => MoPubSdk.PartnerApi.ConsentGranted,
        IronSource => IronSourceSdk.Consent is bool c && IronSourceSdk.MetaData.TryGetValue("do_not_sell", out string? dns) && dns == (c ? "false" : "true") ? c : null,
        _ => SimulatedHuaweiAds.Current?.Consent,
    };

    /// <summary>
    /// The last call wins, as it would in the SDK; null when setConsent was not called or its first
    /// argument is not a bool.
    /// </summary>
    private static bool? LastAnalyticsConsent() =>
        FirebaseCallLog.Calls.LastOrDefault(static c => c.Call == "setConsent")?.Arguments[0] as bool?;

    private static AppsFlyerProvider Attribution() =>
        SceneObject.Find(AppsFlyerProvider.ObjectName, includeInactive: true)!.GetComponent<AppsFlyerProvider>()!;

    /// <summary>Each SDK's consent as the SDK holds it, and as the run report says the kit told it.</summary>
    private static string Heard(KitWorld world, string provider)
    {
        // Single makes a report that lacks the sdkConsent field fail here instead of reading as
        // "none".
        var told = ((IEnumerable<KeyValuePair<string, string>>)world.State.Fields.Single(static f => f.Key == "sdkConsent").Value!)
            .ToDictionary(static kv => kv.Key, static kv => kv.Value);
        // "none" also covers an IronSource whose do_not_sell contradicts its consent: consent true
        // with do_not_sell "true" reads as null, and so matches no expected text.
        string Word(bool? b) => b switch { true => "granted", false => "denied", null => "none" };
        return $"provider {Word(ProviderSdkConsent(provider))}/{told.GetValueOrDefault(provider, "none")}, " +
            $"analytics {Word(LastAnalyticsConsent())}/{told.GetValueOrDefault(SdkConsent.Analytics, "none")}, " +
            $"crash {Word(SimulatedCrashlytics.CollectionEnabled)}/{told.GetValueOrDefault(SdkConsent.CrashReporting, "none")}, " +
            $"attribution {Word(Attribution().hasGdprConsent)}/{told.GetValueOrDefault(SdkConsent.Attribution, "none")}";
    }

    /// <summary>
    /// The privacy policy decides only the provider's part; analytics decides the other three.
    /// Privacy false with analytics true gives "provider denied/denied, analytics granted/granted,
    /// crash granted/granted, attribution granted/granted".
    /// </summary>
    private static string Expected(bool privacy, bool analytics)
    {
        string p = privacy ? "granted" : "denied", a = analytics ? "granted" : "denied";
        return $"provider {p}/{p}, analytics {a}/{a}, crash {a}/{a}, attribution {a}/{a}";
    }

    /// <summary>
    /// Two paths, two consent types, two target statuses and three providers give 24 cases.
    /// </summary>
    public static TheoryData<string, string, ConsentType, ConsentStatus> Changes()
    {
        var data = new TheoryData<string, string, ConsentType, ConsentStatus>();
        foreach (string path in new[] { "kit call", "management view" })
            foreach (ConsentType type in new[] { ConsentType.PrivacyPolicy, ConsentType.Analytics })
                foreach (ConsentStatus to in new[] { ConsentStatus.Denied, ConsentStatus.Granted })
                    foreach (string provider in new[] { MoPub, IronSource, Huawei })
                        data.Add(path, provider, type, to);
        return data;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task A_consent_changed_after_ads_started_reaches_every_sdk_in_the_same_frame_and_the_report_says_so(
        string path, string provider, ConsentType type, ConsentStatus to)
    {
        // The consent under test starts at the opposite of its target, so there is a real change
        // to pass on, and the other one stays granted. For Analytics to Denied both start granted,
        // and afterwards privacy is still granted and analytics denied.
        ConsentStatus from = to == ConsentStatus.Denied ? ConsentStatus.Granted : ConsentStatus.Denied;
        ConsentStatus privacy = type == ConsentType.PrivacyPolicy ? from : ConsentStatus.Granted;
        ConsentStatus analytics = type == ConsentType.Analytics ? from : ConsentStatus.Granted;
        using KitWorld world = StartedWorld(provider, privacy, analytics, managementView: path == "management view");
        // Without this check of the starting point, an SDK that already held the target value
        // would pass without hearing the change.
        Assert.Equal(Expected(privacy == ConsentStatus.Granted, analytics == ConsentStatus.Granted), Heard(world, provider));

        bool nowPrivacy = (type == ConsentType.PrivacyPolicy ? to : privacy) == ConsentStatus.Granted;
        bool nowAnalytics = (type == ConsentType.Analytics ? to : analytics) == ConsentStatus.Granted;
        // Stays null when the change is never announced, which fails the comparison below.
        string? heardInFrame = null;
        if (path == "kit call")
        {
            int frame = Time.FrameCount;
            KTSDK.SetConsentStatus(type, to);
            // No frame may pass inside the call, or what is read next would not prove delivery in
            // the same frame.
            Assert.Equal(frame, Time.FrameCount);
            heardInFrame = Heard(world, provider);
        }
        else
        {
            // The view is created by the framework, so the test passes its choice through static
            // properties, set before the view is shown.
            ManagementTestView.Changes = type;
            ManagementTestView.To = to;
            // Listening after the kit: what every SDK heard by the time the change is announced.
            world.Consent.ConsentStatusChanged += (t, _) => { if (t == type) heardInFrame = Heard(world, provider); };
            Task<ConsentViewResult> managing = world.Consent.OpenConsentManagementAsync();
            Assert.True(world.StepUntil(() => managing.IsCompleted, 2f));
            // The task has already completed, so this await takes the result without leaving the
            // engine's thread.
            ConsentViewResult result = await managing;
            Assert.True(result.IsSuccess, result.Error);
        }

        Assert.Equal(Expected(nowPrivacy, nowAnalytics), heardInFrame);
        // A further second of frames shows that no later work puts the old consent back.
        world.Host.StepSeconds(1f);
        Assert.Equal(Expected(nowPrivacy, nowAnalytics), Heard(world, provider));
        Assert.Equal(to.ToString(), world.State.Consent[type.ToString()]);
        Assert.Contains($"{provider} {(nowPrivacy ? "granted" : "denied")}", KitInspector.Describe(world.State), StringComparison.Ordinal);
        Assert.Contains($"analytics {(nowAnalytics ? "granted" : "denied")}", KitInspector.Describe(world.State), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(MoPub)]
    [InlineData(IronSource)]
    [InlineData(Huawei)]
    public void Ads_started_with_the_privacy_policy_denied_and_analytics_granted_tell_every_sdk_there_is_no_consent(string provider)
    {
        using KitWorld world = StartedWorld(provider, ConsentStatus.Denied, ConsentStatus.Granted);
        world.Host.StepSeconds(2f);

        Assert.Equal(Expected(privacy: false, analytics: true), Heard(world, provider));
        // The call logs are searched as well as the final state, so a consent granted for a moment
        // and then withdrawn fails too. These checks cover all three providers whichever one was
        // started.
        Assert.DoesNotContain(MoPubSdk.Calls, static c => c.Operation == "PartnerApi.GrantConsent");
        Assert.DoesNotContain(IronSourceSdk.Calls, static c => c.Operation == "setConsent" && Equals(c.Arguments[0], true));
        // An SDK that was not started has no entry or a null consent, so the checks rule out a
        // grant instead of demanding a denial.
        Assert.NotEqual("false", IronSourceSdk.MetaData.GetValueOrDefault("do_not_sell"));
        Assert.NotEqual(true, SimulatedHuaweiAds.Current?.Consent);
        Assert.Empty(SimulatedAdSettings.DataProcessingOptions);
        Assert.Null(FacebookSdk.DataProcessingOptions);
    }
}
