/*
 * Compares the kit's bannersShown field with the number of BannerDisplayEvent calls for each
 * provider. The first show must load a banner and gives two events but one count. Hiding and
 * showing it again brings one more event and a count of two.
 */
using Device.Firebase;
using Device.Profile;
using Kit.Tests.Core;
using Quorvin.Privacy;
using Vantrel.HyperCasual;

namespace Kit.Tests.Ads;

[Collection("Engine")]
public sealed class BannerCountTests
{
    /// <summary>
    /// Single throws if the field is missing or appears twice, so a renamed field fails the test
    /// clearly.
    /// </summary>
    private static int Shown(KitWorld world) => (int)world.State.Fields.Single(static f => f.Key == "bannersShown").Value!;

    [Theory]
    [InlineData("")]
    [InlineData("MP")]
    // A banner loaded to be shown raises the provider's banner event twice; the run's count is of banners shown.
    public void Each_banner_put_on_screen_counts_once_whether_it_was_loaded_for_the_show_or_already_loaded(string tag)
    {
        var profile = new DeviceProfile();
        var firebase = new FirebaseSettings();
        if (tag.Length > 0) firebase.RemoteConfig.Values["ads_mediation"] = tag;
        profile.SetSection(FirebaseSettings.SectionName, firebase);
        using var world = new KitWorld(ConsentStatus.Granted, profile, local: [("initialize_after_remote_config", "TRUE")]);
        // A started mediation SDK has an interstitial loaded by now.
        Assert.True(world.StepUntil(static () => KTSDK.IsInterstitialReady("level_end"), 20f));
        Assert.Equal(tag == "MP" ? "MoPub" : "IronSource", world.State.Provider);
        int displays = 0;
        KTSDK.BannerDisplayEvent += () => displays++;

        KTSDK.ShowBanner();
        Assert.True(world.StepUntil(() => displays >= 2, 10f));
        // The extra second gives a late, wrong increment time to appear before the count is read.
        world.Host.StepSeconds(1f);
        Assert.Equal(1, Shown(world));

        KTSDK.HideBanner();
        world.Host.StepSeconds(0.5f);
        KTSDK.ShowBanner();
        // The counter runs on from the first show: two events then, plus one for the banner
        // already loaded.
        Assert.True(world.StepUntil(() => displays >= 3, 10f));
        world.Host.StepSeconds(1f);
        Assert.Equal(2, Shown(world));
    }
}
