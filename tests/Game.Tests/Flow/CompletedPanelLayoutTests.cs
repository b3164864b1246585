/*
 * Plays level 1 to its end on a headless host and checks the completed panel: where its parts lie,
 * how the balance counts up, and what a tap on the offer does. The tests drive the game through
 * its Manager, step past the celebration, then look up controls by component or object name and
 * read their screen rectangles and texts. Time passes only through the host's steps, so each check
 * depends on the steps before it. The demonstration ads are static switches, set before the scene
 * is loaded.
 */
using System.Drawing;
using Engine;
using Engine.Ui;

namespace Game.Tests.Flow;

/// <summary>The completed panel under the demonstration ads: every control a player needs stays in sight and reachable.</summary>
[Collection("Engine")]
public sealed class CompletedPanelLayoutTests
{
    /// <summary>A banner strip at the bottom of the screen, as the ads' banner is.</summary>
    private sealed class StubBanner : Engine.IOverlay
    {
        public int Order => Engine.Overlays.OverlayOrder.Banner;
        public bool IsFullScreen => false;
        /// <summary>
        /// Here y counts up from the bottom edge, so the strip is hit below BannerHeight; across,
        /// it reaches 160 to each side of x = 270, from 110 to 430.
        /// </summary>
        public bool HitTest(System.Numerics.Vector2 screenPoint) => screenPoint.Y < BannerInset.BannerHeight && MathF.Abs(screenPoint.X - 270f) < 160f;
        public Transform? Content => null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_offer_is_the_big_button_no_thanks_the_small_one_and_nothing_on_the_panel_overlaps(bool banner)
    {
        using var game = new GameHost();
        RunOptions.DemoAds = true;
        EmbeddedSquareSlot.DemoAdsOn = true;
        try
        {
            game.Load(1, level: 1);
            if (banner) Engine.OverlayLayer.Register(new StubBanner());
            game.Manager.LevelCompleted();
            game.Host.Step();
            Assert.False(game.Scene.LevelCompleted!.Active); // the celebration comes first
            game.Host.StepSeconds(Manager.CelebrationSeconds + 0.6f);
            Assert.True(game.Scene.LevelCompleted.Active);

            SceneObject panel = game.Scene.LevelCompleted.SceneObject;
            RectangleF Rect(SceneObject o) => o.GetComponent<UiRect>()!.ScreenRect;
            RectangleF square = Rect(panel.GetComponentInChildren<EmbeddedSquareSlot>()!.SceneObject);
            RectangleF next = Rect(panel.GetComponentInChildren<LevelButton>()!.SceneObject);
            RectangleF offer = Rect(panel.GetComponentInChildren<RewardButton>()!.SceneObject);
            RectangleF card = Rect(SceneObject.Find("Level Completed Card")!);
            RectangleF title = Rect(SceneObject.Find("Level Completed Title")!);
            RectangleF place = game.Scene.Result!.SceneObject.GetComponent<UiRect>()!.ScreenRect;

            // The stub's strip again in the panel's coordinates, where y counts down from the top
            // of a 960-high screen: its top edge is at 960 - BannerHeight, and it runs from x =
            // 110 for 320 units.
            var strip = new RectangleF(110f, 960f - BannerInset.BannerHeight, 320f, BannerInset.BannerHeight);
            (string, RectangleF)[] parts = [("square", square), ("next", next), ("offer", offer), ("card", card), ("title", title), ("place", place), ("banner", banner ? strip : RectangleF.Empty)];
            for (int i = 0; i < parts.Length; i++)
                for (int j = i + 1; j < parts.Length; j++)
                {
                    RectangleF a = parts[i].Item2, b = parts[j].Item2;
                    // Without a banner its entry is RectangleF.Empty and drops out here, so one
                    // list serves both cases.
                    if (a.IsEmpty || b.IsEmpty) continue;
                    // Shrinking by one unit on each side lets neighbours share an edge or overlap
                    // by a rounding error. RectangleF is a struct, so the entry in parts keeps its
                    // size for the next pair.
                    a.Inflate(-1f, -1f);
                    Assert.False(a.IntersectsWith(b), $"the {parts[i].Item1} {a} touches the {parts[j].Item1} {b}");
                }
            Assert.True(offer.Width * offer.Height > 2f * next.Width * next.Height, "the x3 offer is the big button");
            Assert.Equal("NO THANKS", panel.GetComponentInChildren<LevelButton>()!.SceneObject.GetComponentInChildren<UiText>()!.Text);
            // Nothing of the drive shows through the panel.
            Assert.False(game.Scene.Steering!.SceneObject.ActiveInHierarchy);
        }
        finally
        {
            // The switches are static and outlive this host, so they are turned off even when an
            // assertion throws.
            RunOptions.DemoAds = false;
            EmbeddedSquareSlot.DemoAdsOn = false;
        }
    }

    /// <summary>
    /// The sum runs 100 saved + 12 picked up + 30 for the delivery = 142, then 60 more = 202. The
    /// label must still read 100 before CountDelay has passed, and a reading midway must lie
    /// strictly between the ends, 101 to 141, which proves that it counts rather than jumps.
    /// </summary>
    [Fact]
    public void The_completed_panel_counts_the_pickups_and_the_delivery_bonus_into_the_balance()
    {
        using var game = new GameHost();
        game.Load(1, level: 1, coins: 100);
        game.Manager.ChangeCoins(12);
        game.Manager.LevelCompleted();
        game.Host.StepSeconds(Manager.CelebrationSeconds + 0.2f);

        EarnedSummary summary = game.Scene.LevelCompleted!.SceneObject.GetComponent<EarnedSummary>()!;
        Assert.Equal("+12", summary.pickupsLabel!.Text);
        Assert.Equal("+30", summary.bonusLabel!.Text);
        Assert.Equal("100", summary.BalanceText);
        game.Host.StepSeconds(EarnedSummary.CountDelay + 0.3f);
        int midway = int.Parse(summary.BalanceText, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(midway, 101, 141);
        game.Host.StepSeconds(1.5f);
        Assert.Equal("142", summary.BalanceText);

        Manager.Pay(60); // an earned x3 counts on
        game.Host.StepSeconds(1.5f);
        Assert.Equal("202", summary.BalanceText);
    }

    [Fact]
    public void A_used_offer_goes_at_the_tap_and_no_thanks_becomes_the_next_button_in_its_place()
    {
        using var game = new GameHost();
        RunOptions.DemoAds = true;
        game.Load(1, level: 1);
        game.Manager.LevelCompleted();
        game.Host.StepSeconds(Manager.CelebrationSeconds + 0.6f);
        RewardButton offer = game.Scene.LevelCompleted!.SceneObject.GetComponentInChildren<RewardButton>()!;
        // Taken before the tap, while the offer is still shown; being a value, it stays as the
        // yardstick for the place the next button must take.
        RectangleF offerRect = offer.SceneObject.GetComponent<UiRect>()!.ScreenRect;

        game.Host.Click(offerRect.X + offerRect.Width / 2f, offerRect.Y + offerRect.Height / 2f);

        Assert.True(offer.Asked);
        Assert.False(offer.SceneObject.ActiveSelf);
        SceneObject next = game.Scene.LevelCompleted.SceneObject.GetComponentInChildren<LevelButton>()!.SceneObject;
        Assert.Equal("NEXT", next.GetComponentInChildren<UiText>()!.Text);
        Assert.Equal(offerRect, next.GetComponent<UiRect>()!.ScreenRect);
    }
}
