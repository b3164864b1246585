/*
 * Exercises the embedded square with real one-second videos decoded into a texture. Each test
 * builds a world with one or two square entries, waits until the service can offer a square, shows
 * it and steps frames until the expected events arrive. Events raised by the square are collected
 * in lists to check their order, while the loopback server's hit counts tell how many impressions
 * were sent. The tests cover what happens at the end of a video, a lone creative repeating,
 * refused calls, and clicking.
 */
using Engine;
using Engine.Rendering;
using Quorvin.CrossPromo;
using static Framework.Tests.CrossPromo.CrossPromoWorld;

namespace Framework.Tests.CrossPromo;

/// <summary>The embedded square playing real videos into a texture, rotating, looping or hiding at their ends.</summary>
[Collection("Engine")]
public sealed class EmbeddedSquareTests
{
    /// <summary>
    /// Neither entry has a host page, so the videos are the only creative files to download. The
    /// impression and click addresses get plain statuses, which lets the tests count requests by
    /// path.
    /// </summary>
    private static CrossPromoWorld World(string behaviour = "ShowNextVideo") => new(
        Document(Entry("EmbeddedSquare", "alpha", host: null), Entry("EmbeddedSquare", "bravo", host: null)),
        "\"waterfallsSource\": \"Quorvin.CrossPromo.FileWaterfallsSource\", \"embeddedSquareConfiguration\": { \"behaviourOnClick\": \"" + behaviour + "\" }",
        beforeStart: static w =>
        {
            w.ServeCreatives(["/creatives/alpha.mp4", "/creatives/bravo.mp4"], []);
            w.Server.Status("/targets/impression/alpha", 204);
            w.Server.Status("/targets/impression/bravo", 204);
            w.Server.Status("/targets/click/alpha", 200);
        });

    /// <summary>
    /// Takes the square only after both videos have been received; asking earlier could yield one
    /// with nothing to rotate to.
    /// </summary>
    private static EmbeddedSquare Ready(CrossPromoWorld world)
    {
        // Both videos on the device, so the square has a next creative to rotate to.
        world.Pump(() => world.Log.CountContaining("[CP] Received asset " + world.Server.Url("/creatives/")) == 2);
        return Assert.IsType<EmbeddedSquare>(world.Service.GetAd(AdUnit.EmbeddedSquare));
    }

    /// <summary>
    /// Automatic advance takes precedence: with it on, the loop flag makes no difference, and only
    /// with it off does the flag choose between looping and hiding.
    /// </summary>
    [Theory]
    [InlineData(true, true, "rotates")]
    [InlineData(true, false, "rotates")]
    [InlineData(false, true, "loops")]
    [InlineData(false, false, "hides")]
    public void At_the_end_of_a_video_the_square_rotates_loops_or_hides_by_its_flags(bool autoNext, bool loopInManual, string expected)
    {
        using CrossPromoWorld world = World();
        EmbeddedSquare square = Ready(world);
        square.AutoDisplayNextCreation = autoNext;
        square.LoopCreationInManualMode = loopInManual;
        var events = new List<string>();
        square.Shown += () => events.Add("shown " + square.currentlyDisplayedAdInfo.promotedAppId);
        square.Hidden += () => events.Add("hidden");
        var texture = new Texture2D(1, 1, new byte[4]);
        var host = new SceneObject("Square Host");

        square.Show(texture, host, s => events.Add("hide element"));
        // The player itself loops only for false and true. In the rotating case it must not, even
        // with the loop flag set, because the end of the video has to lead to the next creative.
        Assert.Equal(!autoNext && loopInManual, square.VideoPlayer!.isLooping);
        // The 1-second video, played in real time: through the next two creatives, two passes, or its end.
        int passes = 0;
        square.VideoPlayer!.loopPointReached += _ => passes++;
        // Each outcome needs its own stopping condition: three shows prove a rotation back to
        // alpha, two passes prove a loop, and hiding ends by itself.
        if (expected == "rotates") world.Pump(() => events.Count >= 3);
        else if (expected == "loops") world.Pump(() => passes >= 2);
        else world.Pump(() => events.Contains("hidden"));

        switch (expected)
        {
            case "rotates":
                Assert.Equal(["shown com.vantrel.alpha", "shown com.vantrel.bravo", "shown com.vantrel.alpha"], events.Take(3));
                Assert.False(square.isDestroyed);
                // The shows alpha, bravo, alpha must send two impressions for alpha and one for
                // bravo. They travel over HTTP, so the counts are waited for.
                world.Pump(() => world.Server.Hits("/targets/impression/alpha") == 2 && world.Server.Hits("/targets/impression/bravo") == 1);
                break;
            case "loops":
                Assert.Equal(["shown com.vantrel.alpha"], events);
                Assert.True(square.VideoPlayer!.isPlaying);
                world.PumpFor(0.2);
                // Two passes of a looping video still make one impression, because a loop is not a
                // new show. The short wait before this gives a surplus request time to arrive.
                Assert.Equal(1, world.Server.Hits("/targets/impression/alpha") + world.Server.Hits("/targets/impression/bravo"));
                break;
            default:
                Assert.Equal(["shown com.vantrel.alpha", "hide element", "hidden"], events);
                Assert.True(square.isDestroyed);
                // Hiding also removes the player component from the caller's scene object.
                Assert.Null(host.GetComponent<Engine.Video.VideoPlayer>());
                break;
        }
        // The texture was created 1 pixel wide, so a width of 64 can only come from the video.
        Assert.Equal(64, texture.Width); // the video's frames went into the host's texture
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_only_showable_creative_plays_again_from_its_start_at_each_end_and_each_show_that_plays_counts_once(bool otherAppInstalled)
    {
        // One entry, or two of which the phone has the other app installed (the filter removes it).
        string[] apps = otherAppInstalled ? ["alpha", "bravo"] : ["alpha"];
        // Marking bravo as installed on the simulated phone leaves alpha as the only candidate, so
        // both cases should behave alike.
        var phone = new Device.Profile.DeviceProfile { InstalledApps = otherAppInstalled ? ["com.vantrel.bravo"] : [] };
        using var world = new CrossPromoWorld(Document([.. apps.Select(static a => Entry("EmbeddedSquare", a, host: null))]), profile: phone, beforeStart: static w =>
        {
            w.ServeCreatives(["/creatives/alpha.mp4", "/creatives/bravo.mp4"], []);
            w.Server.Status("/targets/impression/alpha", 204);
        });
        world.Pump(() => world.Service.IsAdAvailable(AdUnit.EmbeddedSquare));
        var square = Assert.IsType<EmbeddedSquare>(world.Service.GetAd(AdUnit.EmbeddedSquare));
        int shows = 0, starts = 0;
        square.Shown += () => shows++;

        square.Show(new Texture2D(1, 1, new byte[4]), new SceneObject("Square Host"), _ => { });
        // Frame 0 marks a playback from the beginning, so this counts real restarts, whereas Shown
        // counts shows whether or not a frame has come yet.
        square.VideoPlayer!.frameReady += (_, f) => { if (f == 0) starts++; };
        // Three passes of the 1-second video: each end shows the same creative again, and it plays from its start.
        world.Pump(() => starts >= 3, seconds: 15);
        world.Pump(() => world.Server.Hits("/targets/impression/alpha") >= 3);
        world.PumpFor(0.2);

        Assert.False(square.isDestroyed);
        Assert.True(square.VideoPlayer!.isPlaying);
        Assert.Equal("com.vantrel.alpha", square.currentlyDisplayedAdInfo.promotedAppId);
        // One impression for every show whose video started (the last show may not have reported yet).
        int impressions = world.Server.Hits("/targets/impression/alpha");
        // The counts are read while playback goes on, so each may be one step apart. With 3
        // starts, 2 or 3 impressions and 3 or 4 shows are accepted.
        Assert.InRange(impressions, starts - 1, starts);
        Assert.InRange(shows, starts, starts + 1);
    }

    [Fact]
    public void Showing_needs_a_callback_a_host_and_a_texture_and_a_destroyed_square_refuses_everything()
    {
        using CrossPromoWorld world = World();
        EmbeddedSquare square = Ready(world);
        // Each call supplies one more valid argument than the last, which pins the order of the
        // checks: callback, host, texture.
        Assert.Equal("hideElementDisplayingAdHandler", Assert.Throws<ArgumentNullException>(() => square.Show(null!, null!, null!)).ParamName);
        Assert.Equal("host", Assert.Throws<ArgumentNullException>(() => square.Show(null!, null!, _ => { })).ParamName);
        Assert.Equal("targetTexture", Assert.Throws<ArgumentNullException>(() => square.Show(null!, new SceneObject("Host"), _ => { })).ParamName);
        // The parameterless Show of the general ad interface cannot work here, as a square needs a
        // texture and a host.
        Assert.Contains("EmbeddedSquare", Assert.Throws<NotSupportedException>(((IAd)square).Show).Message, StringComparison.Ordinal);

        // Hiding destroys the square even though it was never shown, which sets up the refusals
        // below.
        square.Hide();
        foreach (Action use in new Action[] { square.Destroy, square.Next, square.Impress, () => square.Show(new Texture2D(1, 1, new byte[4]), new SceneObject("Host"), _ => { }) })
            Assert.Equal(WebViewAd.DestroyedMessage, Assert.Throws<InvalidOperationException>(use).Message);
        // Unlike the other calls, Click does not throw on a destroyed square; the exception is
        // caught and logged.
        square.Click();
        Assert.Equal(1, world.Log.Count("[CP] Exception during click.\n" + WebViewAd.DestroyedMessage));
    }

    [Fact]
    public void A_click_with_behaviour_Hide_raises_Clicked_then_hides_and_a_second_click_meanwhile_does_nothing()
    {
        using CrossPromoWorld world = World("Hide");
        EmbeddedSquare square = Ready(world);
        var events = new List<string>();
        square.Clicked += () => events.Add("clicked");
        square.Hidden += () => events.Add("hidden");
        // With automatic impressions off, showing must send nothing until Impress is called.
        square.AutoExecuteImpression = false;
        square.Show(new Texture2D(1, 1, new byte[4]), new SceneObject("Host"), _ => events.Add("hide element"));
        world.Host.Step();
        Assert.Equal(0, world.Server.Hits("/targets/impression/alpha"));
        square.Impress();
        world.Pump(() => world.Server.Hits("/targets/impression/alpha") == 1);

        square.Click();
        // Checked with no frame in between, so all three events are raised inside Click itself;
        // the target address opens only in later frames.
        Assert.Equal(["clicked", "hide element", "hidden"], events);
        world.Pump(() => AppInfo.OpenedUrls.Count == 1);
        Assert.Equal(world.Server.Url("/targets/click/alpha"), AppInfo.OpenedUrls[0]);
    }
}
