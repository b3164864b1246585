/*
 * Opens full-screen ads and a banner on a headless host, taps them at points taken from their
 * on-screen rectangles, and checks which side receives each tap. A probe component in the scene
 * stands for the game and counts the presses that get past the ads, while handlers on the ad's
 * events count clicks and note how it closed. The host drives time, so the durations are reached
 * by stepping and not by waiting.
 */
using System.Drawing;
using Device.Ads;
using Engine;
using Engine.Hosting;
using Engine.Ui;

namespace DeviceTests.Ads;

/// <summary>The ads a player sees, tapped as a player would, with a stand-in for the game underneath.</summary>
[Collection("Engine")]
public sealed class AdOverlayTests
{
    private sealed class GameProbe : Component
    {
        public int Presses;

        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Presses++;
        }
    }

    private static void Tap(HeadlessHost host, UiRect rect)
    {
        RectangleF r = rect.ScreenRect;
        host.Click(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    private static UiRect RectOf(Component c) => c.SceneObject.GetComponent<UiRect>()!;

    [Fact]
    public void An_interstitial_pauses_the_game_counts_taps_on_its_creative_and_closes_only_once_its_close_button_shows()
    {
        using var host = new HeadlessHost();
        var game = new SceneObject("game").AddComponent<GameProbe>();
        var viewer = new ViewerSettings { Mode = ViewerMode.User };
        FullScreenAdOverlay ad = FullScreenAdOverlay.Open(AdFormat.Interstitial, AdCreative.Catalogue[0], new AdUnitSettings { DurationSeconds = 3f }, viewer);
        int clicks = 0;
        // Null until Closed is raised, which keeps "still open" apart from "closed before the end"
        // (false).
        bool? closed = null;
        ad.Clicked += () => clicks++;
        ad.Closed += completed => closed = completed;
        // Read after the ad has opened, so the exact comparison below shows that game time did not
        // advance at all behind it.
        float gameTime = Time.TimeSinceStart;

        Tap(host, RectOf(ad.CreativeButton));
        Tap(host, RectOf(ad.CloseButton)); // not there yet: a tap on the backdrop
        host.StepSeconds(1f);

        Assert.Equal(1, clicks);
        Assert.Null(closed);
        Assert.False(ad.CloseButton.SceneObject.ActiveSelf);
        Assert.True(EngineRuntime.Paused);
        Assert.Equal(gameTime, Time.TimeSinceStart);

        // With the second already stepped this makes 3.2 s, just past the ad's 3 s duration.
        host.StepSeconds(2.2f);
        Assert.True(ad.CloseButton.SceneObject.ActiveInHierarchy);
        Tap(host, RectOf(ad.CloseButton));

        Assert.NotNull(closed);
        Assert.Null(FullScreenAdOverlay.Current);
        Assert.False(EngineRuntime.Paused);
        // The tap that closed the ad must not fall through to the game either.
        Assert.Equal(0, game.Presses);
        host.Click(270, 480);
        Assert.Equal(1, game.Presses);
        Assert.True(Time.TimeSinceStart > gameTime);
    }

    /// <summary>
    /// With a 5 s video, closing after 2 s ends it early, and -1 lets it run to its end.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(-1f, true)]
    public void A_scripted_viewer_closes_a_video_early_without_its_end_or_after_it(float closeAfter, bool completed)
    {
        using var host = new HeadlessHost();
        var viewer = new ViewerSettings { Mode = ViewerMode.Script, CloseAfterSeconds = closeAfter };
        FullScreenAdOverlay ad = FullScreenAdOverlay.Open(AdFormat.Rewarded, AdCreative.Catalogue[1], new AdUnitSettings { DurationSeconds = 5f }, viewer);
        int ends = 0;
        bool? closed = null;
        float closedAt = 0f;
        ad.VideoCompleted += () => ends++;
        ad.Closed += c => { closed = c; closedAt = Time.RealtimeSinceStartup; };

        Assert.Equal("Reward in 5 s", ad.CountdownText.Text);
        host.StepSeconds(7f);

        Assert.Equal(completed, closed);
        Assert.Equal(completed ? 1 : 0, ends);
        // The bounds are absolute times, 1.99 to 2.1 s or 4.99 to 5.1 s, so they count on the ad
        // opening as the host's clock starts.
        Assert.InRange(closedAt, (completed ? 5f : 2f) - 0.01f, (completed ? 5f : 2f) + 0.1f);
        Assert.Null(FullScreenAdOverlay.Current);
        Assert.False(EngineRuntime.Paused);
    }

    [Fact]
    public void A_banner_sits_bottom_centre_at_320_by_50_and_takes_only_its_own_taps()
    {
        using var host = new HeadlessHost();
        var game = new SceneObject("game").AddComponent<GameProbe>();
        BannerOverlay banner = BannerOverlay.Create(AdCreative.Catalogue[2], new ViewerSettings { Mode = ViewerMode.User });
        int clicks = 0;
        banner.Clicked += () => clicks++;
        banner.SetVisible(true);
        host.Step();

        RectangleF r = banner.Strip.ScreenRect;
        Assert.Equal(new RectangleF((Screen.Width - 320f) / 2f, 0f, 320f, 50f), r);
        Tap(host, banner.Strip);
        host.Click(270, 480);

        Assert.Equal(1, clicks);
        Assert.Equal(1, game.Presses);
        Assert.False(EngineRuntime.Paused);

        banner.SetVisible(false);
        // This point lies inside the strip's old area, 50 high from 0. With the banner hidden the
        // press goes to the game, making 2, and the clicks stay at 1.
        host.Click(r.X + 10f, 25f);
        Assert.Equal((1, 2), (clicks, game.Presses));
    }
}
