/*
 * Drives taps and keys through a headless host and checks which of them the game sees while
 * overlays are up. Most tests build a game scene with Game, whose probe counts input edges and
 * holds per frame and whose button fills the area the taps land in, then put an overlay above it.
 * The rule under test is that a press belongs to whoever owned it when it began: a press taken by
 * an overlay stays hidden from the game until the release, and one cut off by an overlay is not
 * given back.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Overlays;
using Engine.Ui;

namespace EngineTests.Overlays;

/// <summary>What the game sees of the pointer while the device's overlays are up, tapped through the engine's input.</summary>
[Collection("Engine")]
public sealed class OverlayTests
{
    /// <summary>Counts, per frame, every edge and hold of the pointer and the space key the game's input reports.</summary>
    private sealed class GameInputProbe : Component
    {
        /// <summary>
        /// Raised at most once per frame each, so Holds is the number of frames the pointer was
        /// seen down, and Keys does not count twice in the frame where the key goes down.
        /// </summary>
        public int Downs, Holds, Ups, Keys;

        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Downs++;
            if (Input.GetMouseButton(0)) Holds++;
            if (Input.GetMouseButtonUp(0)) Ups++;
            if (Input.GetKeyDown(Key.Space) || Input.GetKey(Key.Space)) Keys++;
        }

        public (int, int, int, int) Counts => (Downs, Holds, Ups, Keys);
    }

    private static UiButton Button(Transform parent, Vector2 center, Vector2 size)
    {
        var obj = new SceneObject("button", parent);
        // The rectangle is placed by its corner, so half the size is taken off the centre: centre
        // (270, 200) with size (200, 80) gives the corner (170, 160).
        obj.AddComponent(new UiRect().Place(Vector2.Zero, center - size / 2f, size));
        obj.AddComponent(new UiImage());
        return obj.AddComponent<UiButton>();
    }

    private static (GameInputProbe Probe, UiButton GameButton) Game()
    {
        var probe = new SceneObject("probe").AddComponent<GameInputProbe>();
        SceneObject canvas = Canvas.Create("GameCanvas");
        // The button runs from (0, 0) to (540, 960), so a tap that an overlay lets through shows
        // up as a click here as well as in the probe.
        return (probe, Button(canvas.Transform, new Vector2(270, 480), new Vector2(540, 960)));
    }

    [Fact]
    public void A_full_screen_overlay_takes_every_touch_and_key_and_the_press_that_closes_it_never_reaches_the_game()
    {
        using var host = new HeadlessHost();
        var (probe, gameButton) = Game();
        int gameClicks = 0;
        gameButton.Clicked += () => gameClicks++;
        OverlayCanvas overlay = OverlayCanvas.Create("Popup", OverlayOrder.PrivacyPopup);
        UiButton close = Button(overlay.Transform, new Vector2(270, 200), new Vector2(200, 80));
        close.Clicked += () => SceneObject.Destroy(overlay.SceneObject);
        host.Step();

        Assert.True(OverlayLayer.IsFullScreenOverlayUp);
        // The point lies far from the close button, which covers 170 to 370 by 160 to 240, so the
        // overlay is hit by being full screen and not by its content.
        Assert.Equal(overlay, OverlayLayer.HitTest(new Vector2(10, 900)));
        host.Click(100, 800);      // on the dimmed screen, off the button
        host.TapKey(Key.Space);
        host.Step(2);
        Assert.True(overlay.IsAlive);

        host.PointerDown(270, 200); // the press that closes it: down, held for a while, released over the button
        host.Step(5);
        host.PointerUp();
        host.Step();
        Assert.False(overlay.IsAlive);
        Assert.False(OverlayLayer.IsFullScreenOverlayUp);
        // The overlay is destroyed by the click that the release completes. A release edge leaking
        // through at that moment would make Ups 1.
        Assert.Equal((0, 0, 0, 0), probe.Counts);
        Assert.Equal(0, gameClicks);

        host.Click(270, 480);      // the next tap is the game's again
        // Click runs its own frames, as the counts are right without a further Step. The hold is 1
        // because the frame of the press also counts as held.
        Assert.Equal((1, 1, 1, 0), (probe.Downs, probe.Holds, probe.Ups, probe.Keys));
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void An_overlay_that_closes_on_the_press_keeps_the_rest_of_that_press_from_the_game()
    {
        using var host = new HeadlessHost();
        var (probe, _) = Game();
        OverlayCanvas overlay = OverlayCanvas.Create("Popup", OverlayOrder.FullScreenAd);
        UiButton close = Button(overlay.Transform, new Vector2(270, 480), new Vector2(100, 100));
        // Pressed fires when the pointer goes down, unlike Clicked, so the overlay vanishes while
        // the finger is still on the screen.
        close.Pressed += () => overlay.SceneObject.SetActive(false);
        host.Step();

        host.PointerDown(270, 480);
        host.Step();
        Assert.False(overlay.IsUp);
        host.PointerMove(300, 480); // the finger stays down and drags after the overlay is gone
        host.Step(10);
        host.PointerUp();
        host.Step(2);

        // Holds would be above 0 if the pointer went back to the game as soon as the overlay was
        // gone rather than at the release.
        Assert.Equal((0, 0, 0, 0), probe.Counts);
    }

    [Fact]
    public void A_press_held_when_a_full_screen_overlay_comes_up_ends_for_the_game_without_a_release()
    {
        using var host = new HeadlessHost();
        var (probe, gameButton) = Game();
        int released = 0, clicked = 0;
        gameButton.Released += () => released++;
        gameButton.Clicked += () => clicked++;
        host.PointerDown(270, 480);
        host.Step(3);
        // One press over three frames gives one down and three holds, since the first frame counts
        // for both.
        Assert.Equal((1, 3), (probe.Downs, probe.Holds));

        OverlayCanvas ad = OverlayCanvas.Create("Ad", OverlayOrder.FullScreenAd);
        host.Step(3);
        // Three more frames have run with the pointer down, and the count has not moved from 3.
        Assert.Equal(3, probe.Holds);
        Assert.Equal((1, 0), (released, clicked)); // the game's button lets go without a click
        // The ad goes while the finger is still down. The game must not get the old press back, so
        // the holds stay at 3 and the later release is not reported.
        ad.SceneObject.SetActive(false);
        host.Step(3);
        host.PointerUp();
        host.Step();

        Assert.Equal((1, 3, 0), (probe.Downs, probe.Holds, probe.Ups));
        Assert.Equal(0, clicked);
    }

    [Fact]
    public void A_banner_takes_only_the_touches_that_land_on_it_and_the_topmost_overlay_is_hit_first()
    {
        using var host = new HeadlessHost();
        var (probe, _) = Game();
        OverlayCanvas banner = OverlayCanvas.Create("Banner", OverlayOrder.Banner, fullScreen: false);
        // The banner covers 0 to 540 by 0 to 100, so a tap at y = 50 lands on it and one at y =
        // 600 goes past it to the game.
        UiButton bannerButton = Button(banner.Transform, new Vector2(270, 50), new Vector2(540, 100));
        int bannerClicks = 0;
        bannerButton.Clicked += () => bannerClicks++;
        host.Step();

        Assert.False(OverlayLayer.IsFullScreenOverlayUp);
        host.Click(270, 50);
        Assert.Equal((1, 0), (bannerClicks, probe.Downs));
        host.Click(270, 600);
        Assert.Equal((1, 1, 1), (bannerClicks, probe.Downs, probe.Ups));

        // A second overlay of a higher order draws over the banner and is hit first where they meet.
        OverlayCanvas inspector = OverlayCanvas.Create("Inspector", OverlayOrder.Inspector, fullScreen: false);
        // This button covers 50 to 150 by 0 to 100, wholly inside the banner's, so a tap at (100,
        // 50) is on both and the order alone decides.
        UiButton inspectorButton = Button(inspector.Transform, new Vector2(100, 50), new Vector2(100, 100));
        int inspectorClicks = 0;
        inspectorButton.Clicked += () => inspectorClicks++;
        host.Step();
        // The list runs from the lowest order to the highest, so the overlay that is hit first
        // stands last.
        Assert.Equal([banner, inspector], OverlayLayer.Overlays);
        host.Click(100, 50);
        Assert.Equal((1, 1), (bannerClicks, inspectorClicks));

        inspector.Order = OverlayOrder.Banner - 1; // under the banner now
        // Writing Order sorts the list at once, with no frame in between.
        Assert.Equal([inspector, banner], OverlayLayer.Overlays);
        host.Click(100, 50);
        Assert.Equal((2, 1), (bannerClicks, inspectorClicks));
        // Still the single press from the tap at y = 600: neither tap on the stacked overlays
        // reached the game.
        Assert.Equal(1, probe.Downs);
    }

    [Fact]
    public void Overlays_are_drawn_outside_the_games_canvases_survive_scene_loads_and_go_when_the_engine_resets()
    {
        using var host = new HeadlessHost();
        Scenes.Register(1, "Level", static () => Canvas.Create("LevelCanvas"));
        OverlayCanvas overlay = OverlayCanvas.Create("Popup", OverlayOrder.PrivacyPopup);
        host.Step();
        host.LoadScene(1);
        host.Step();

        Assert.True(overlay.IsUp);
        // The overlay is missing from Canvas.All although it is up, so code that walks the game's
        // canvases does not meet it.
        Assert.Equal(["LevelCanvas"], Canvas.All.Select(static c => c.SceneObject.Name));
        Assert.Equal(overlay.Transform, OverlayLayer.Overlays.Single().Content);

        // The overlay list is static, so without this clearing an overlay would carry over into
        // whatever runs next.
        EngineRuntime.Reset();
        Assert.Empty(OverlayLayer.Overlays);
        Assert.False(OverlayLayer.OwnsPointer);
    }
}
