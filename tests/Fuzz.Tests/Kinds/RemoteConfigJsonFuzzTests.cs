using System.Text;
using Device.Firebase;
using Device.Privacy;
using Device.Profile;
using Engine;
using Fuzz.Tests.Fuzzing;
using Vantrel.HyperCasual;

namespace Fuzz.Tests;

/// <summary>
/// Remote-configuration JSON as the simulated SDK hands it to the kit (the "ConfigJsonReceiver" message to the
/// object "FirebaseRemoteConfig"), on a running game and kit whose mechanisms re-read their keys on every fetch.
/// Whatever the text, the fetch ends in the success event, every key reads, and nothing escapes into the engine.
/// </summary>
[Collection("Engine")]
public sealed class RemoteConfigJsonFuzzTests
{
    private static readonly string[] KitKeys =
    [
        "ads_mediation", "KTSDK_SHOW_IDFA_POPUP", "XpigInterstitialInterval", "XpigRewardedInterval", "BannerRefreshTime",
        "XpigBannerInterval", "MP_LOG_LEVEL", "KTSDK_DISABLE_SENDING_IMPRESSION_DATA_IS", "ironsource_segment_custom_property_name",
        "ironsource_segment_custom_property_value", FirebaseRemoteConfig.FetchTimeoutKey,
    ];

    [Fact]
    public void Survive_the_reproduced_inputs_and_seeded_mutations()
    {
        List<byte[]> corpus =
        [
            """{"ads_mediation":"MP","XpigInterstitialInterval":3,"XpigRewardedInterval":-1,"BannerRefreshTime":20.5,"XpigBannerInterval":2,"MP_LOG_LEVEL":"Debug","KTSDK_SHOW_IDFA_POPUP":false}"""u8.ToArray(),
            """{"KTSDK_DISABLE_SENDING_IMPRESSION_DATA_IS":"TRUE","ironsource_segment_custom_property_name":"tier","ironsource_segment_custom_property_value":"gold","big":12345678901234567890,"tiny":1e-300,"list":[1,2],"obj":{"a":null}}"""u8.ToArray(),
        ];
        FuzzHarness.RunOnOneThread("remote-config", corpus, Corpus.Reproduced("remoteconfig"), text: true, StartKit, e => false);
    }

    private static (Action<byte[]> Target, IDisposable State) StartKit()
    {
        var profile = new DeviceProfile();
        profile.SetSection(PrivacySettings.SectionName, new PrivacySettings { PopupAnswer = PopupAnswer.Accept, AcceptDelay = 0f }, PrivacyJsonContext.Default.PrivacySettings);
        // The simulated plug-in never answers a fetch itself: every answer is the fuzz's.
        profile.SetSection(FirebaseSettings.SectionName, new FirebaseSettings { RemoteConfig = new RemoteConfigSettings { FetchOutcome = RemoteFetchOutcome.Never } });
        var run = new EngineRun(profile);
        Scenes.ClearRegistrations();
        GameSetup.Initialize();
        Quorvin.Core.Initialize();
        Scenes.LoadImmediate(0);
        for (int i = 0; i < 1200 && (FirebaseRemoteConfig.Instance == null || KTSDK.GetSnapshot().AdsStage != "started"); i++) run.Step(1);
        Assert.NotNull(FirebaseRemoteConfig.Instance);
        Assert.Equal("started", KTSDK.GetSnapshot().AdsStage);
        return (input => Receive(run, Encoding.UTF8.GetString(input)), run);
    }

    private static void Receive(EngineRun run, string json)
    {
        int fetched = 0;
        void Count() => fetched++;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += Count;
        try
        {
            NativeMessages.Send(FirebaseRemoteConfig.ObjectName, "ConfigJsonReceiver", json);
            run.Step(2);
        }
        finally
        {
            FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= Count;
        }
        if (fetched != 1) throw new EngineEscapeException($"The fetch-success event fired {fetched} times for one answer.");
        foreach (string key in KitKeys.Concat(FirebaseRemoteConfig.Instance!.Values.Keys.Take(50)))
        {
            _ = KTSDK.GetParameter(key);
            _ = KTSDK.GetRemoteParameter(key);
        }
        // The banner reads its two keys at every show.
        KTSDK.ShowBanner();
        run.Step(1);
    }
}
