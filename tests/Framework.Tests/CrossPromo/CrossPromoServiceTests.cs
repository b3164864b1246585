/*
 * Checks how CrossPromoService starts and stops, how ad units map to controllers and ad classes,
 * and what look-ups return when there is nothing to offer. Each test builds a CrossPromoWorld from
 * a waterfall document and works with its Service. Asking for an ad that is not there gives null
 * or false, while an undefined unit, an unsupported ad class or an empty placement passed to
 * AdvanceQueue throws.
 */
using Quorvin.CrossPromo;
using static Framework.Tests.CrossPromo.CrossPromoWorld;

namespace Framework.Tests.CrossPromo;

/// <summary>The service's start, its unit look-ups and its typed operations.</summary>
[Collection("Engine")]
public sealed class CrossPromoServiceTests
{
    private static readonly AdUnit[] Units = [AdUnit.EmbeddedSquare, AdUnit.Banner, AdUnit.Interstitial, AdUnit.Rewarded];

    [Fact]
    public void Without_a_waterfall_source_the_service_stays_uninitialised_and_offers_nothing()
    {
        // An empty source name is the mild failure: the service exists and can be asked, but stays
        // uninitialised. An unknown name, as in the next test, leaves no service to be found at
        // all.
        using var world = new CrossPromoWorld(Document(Entry("Banner", "alpha")), crossPromo: "\"waterfallsSource\": \"\"");
        Assert.Equal(1, world.Log.Count("Could not initialize Cross Promo service. The waterfall source is not set!"));
        Assert.False(world.Service.IsInitialized);
        Assert.Null(world.Service.WaterfallsSource);
        foreach (AdUnit unit in Units)
        {
            Assert.Null(world.Service.GetAd(unit));
            Assert.False(world.Service.IsAdAvailable(unit));
            Assert.False(world.Service.GetAdUnitController(unit).IsAvailable);
        }
    }

    [Fact]
    public void A_waterfall_source_name_that_is_not_known_fails_the_service_start()
    {
        // This is a real .NET type, so its refusal shows that a name must belong to a known source
        // and that existing as a type is not enough.
        using var world = new CrossPromoWorld(Document(), crossPromo: "\"waterfallsSource\": \"System.IO.File\"");
        Assert.Null(Quorvin.Core.GetService<CrossPromoService>());
        Assert.Equal(1, world.Log.CountContaining("The waterfall source type 'System.IO.File' is not known."));
    }

    [Fact]
    public void Units_map_to_their_controllers_and_ad_classes_and_anything_else_is_refused()
    {
        using var world = new CrossPromoWorld(Document(Entry("Banner", "alpha")), beforeStart: static w => w.ServeFiles("/creatives/alpha.mp4", "/creatives/page.html"));
        CrossPromoService service = world.Service;
        Assert.True(service.IsInitialized);
        Assert.IsType<FileWaterfallsSource>(service.WaterfallsSource);
        Assert.Equal(Units, Units.Select(u => ((AdUnitControllerBase)service.GetAdUnitController(u)).SupportedAdUnit));
        // C# lets any integer be cast to an enum, so a value outside the four units can reach the
        // method and must be refused there.
        Assert.Equal("adUnit", Assert.Throws<ArgumentOutOfRangeException>(() => service.GetAdUnitController((AdUnit)7)).ParamName);
        Assert.Equal([AdUnit.Banner, AdUnit.EmbeddedSquare, AdUnit.Interstitial, AdUnit.Rewarded],
            new[] { typeof(Banner), typeof(EmbeddedSquare), typeof(Interstitial), typeof(Rewarded) }.Select(CrossPromoService.ConvertTypeToAdUnit));
        Assert.Equal("Unsupported ad type: WebViewAd (Parameter 'type')", Assert.Throws<ArgumentException>(() => service.GetAd<WebViewAd>()).Message);

        // The banner's files must arrive before it is available. Waiting for that first means the
        // false answers below come from the placement, not from an unfinished download.
        world.Pump(() => service.IsAdAvailable<Banner>());
        Assert.False(service.IsAdAvailable(AdUnit.Banner, ""));
        Assert.False(service.IsAdAvailable<Banner>("elsewhere"));
        Assert.NotNull(service.GetAd<Banner>("default"));
        Assert.Null(service.GetAd<Interstitial>());
        // AdvanceQueue treats its two bad inputs differently: an empty placement throws, while a
        // name without a queue does nothing.
        Assert.Equal("placement", Assert.Throws<ArgumentNullException>(() => service.GetAdUnitController(AdUnit.Banner).AdvanceQueue("")).ParamName);
        service.GetAdUnitController(AdUnit.Banner).AdvanceQueue("nowhere"); // ignored
        Assert.Equal((320f, 50f), BannerController.GetSupportedBannerSize());
    }

    [Fact]
    public void Stopping_drops_the_targets_and_the_configuration_and_removes_the_message_receivers()
    {
        // Held without using because disposal is the step under test; the service reference is
        // kept so that the stopped service can still be questioned.
        var world = new CrossPromoWorld(Document());
        CrossPromoService service = world.Service;
        // Shows that the receiver and the controller exist while the service runs, so that the
        // checks after disposal have a known starting point.
        Assert.NotNull(Engine.SceneObject.Find(WebViewPlugin.BannersReceiver));
        Assert.NotNull(InterstitialController.Controller);
        world.Dispose();
        Assert.False(service.IsInitialized);
        Assert.Null(service.ConfigNode);
        Assert.Empty(service.ClickTargets);
        Assert.Null(BannerController.Controller);
        Assert.Null(service.GetAd(AdUnit.Banner));
    }
}
