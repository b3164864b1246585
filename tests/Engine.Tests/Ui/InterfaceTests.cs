/*
 * Checks the layout of interface rectangles and how pointer input reaches buttons. The tests build
 * a canvas under a HeadlessHost and feed pointer events through the host, which are handled as it
 * steps. Click counters and screen rectangles show the result; the last test measures allocations
 * on the test's own thread instead.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Ui;

namespace EngineTests.Ui;

[Collection("Engine")]
public sealed class InterfaceTests
{
    /// <summary>
    /// The center is in the same screen pixels that the host's pointer calls take, so a click at
    /// the center hits the button.
    /// </summary>
    private static (SceneObject Obj, UiButton Button) Button(Transform parent, string name, Vector2 center, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent(new UiRect().Place(Vector2.Zero, center, size));
        obj.AddComponent(new UiImage());
        return (obj, obj.AddComponent<UiButton>());
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_rectangles_in_screen_pixels()
    {
        using var host = new HeadlessHost();
        SceneObject canvas = Canvas.Create("Canvas");
        var top = new SceneObject("top", canvas.Transform);
        UiRect rect = top.AddComponent(new UiRect { AnchorMin = new(0.5f, 1f), AnchorMax = new(0.5f, 1f), Pivot = new(0.5f, 1f), SizeDelta = new(200, 50), AnchoredPosition = new(0, -10) });
        var bar = new SceneObject("bar", canvas.Transform);
        UiRect stretched = bar.AddComponent(new UiRect()).Stretch(left: 20, right: 20, bottom: 100, top: 0);

        // The screen is 540 x 960 with y pointing up: x is 540 / 2 - 200 / 2 = 170, and y is 960 -
        // 10 - 50 = 900.
        Assert.Equal(new System.Drawing.RectangleF(170, 900, 200, 50), rect.ScreenRect);
        // The margins come off the screen's size: 540 - 20 - 20 = 500 and 960 - 100 - 0 = 860.
        Assert.Equal(new Vector2(500, 860), stretched.Size);
        Assert.Equal(new System.Drawing.RectangleF(20, 100, 500, 860), stretched.ScreenRect);
    }

    [Fact]
    public void A_press_reaches_the_topmost_button_whose_groups_block_touches()
    {
        using var host = new HeadlessHost();
        SceneObject canvas = Canvas.Create("Canvas");
        var (_, below) = Button(canvas.Transform, "below", new Vector2(270, 480), new Vector2(200, 200));
        // Same place and size as the first; the sibling added later lies on top.
        var (aboveObj, above) = Button(canvas.Transform, "above", new Vector2(270, 480), new Vector2(200, 200));
        var group = aboveObj.AddComponent<TransparencyGroup>();
        int belowClicks = 0, aboveClicks = 0;
        below.Clicked += () => belowClicks++;
        above.Clicked += () => aboveClicks++;

        host.Click(270, 480);
        Assert.Equal((0, 1), (belowClicks, aboveClicks));

        group.BlocksTouches = false; // a hidden panel lets touches through
        host.Click(270, 480);
        Assert.Equal((1, 1), (belowClicks, aboveClicks));

        host.Click(10, 10); // nothing there
        Assert.Equal((1, 1), (belowClicks, aboveClicks));
    }

    [Fact]
    public void Releasing_outside_the_button_does_not_click()
    {
        using var host = new HeadlessHost();
        SceneObject canvas = Canvas.Create("Canvas");
        var (_, button) = Button(canvas.Transform, "b", new Vector2(100, 100), new Vector2(100, 100));
        int clicks = 0, presses = 0;
        button.Clicked += () => clicks++;
        button.Pressed += () => presses++;
        host.PointerDown(100, 100);
        // The press gets a frame of its own, so it is seen before the pointer moves away and is
        // released.
        host.Step();
        host.PointerMove(400, 800);
        host.PointerUp();
        host.Step();
        Assert.Equal((1, 0), (presses, clicks));
    }

    [Fact]
    public void Frames_of_an_idle_or_held_pointer_allocate_nothing()
    {
        using var host = new HeadlessHost();
        SceneObject canvas = Canvas.Create("Canvas");
        Button(canvas.Transform, "b", new Vector2(100, 100), new Vector2(100, 100));
        // Goes through a click and a held press first, so that one-time allocations are over
        // before the measurement.
        host.Click(100, 100);
        host.PointerDown(100, 100);
        host.Step(3);
        host.PointerUp();
        host.Step(3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(30);
        // Outside the button, which covers 50 to 150 on both axes, so this press and its moves hit
        // nothing.
        host.PointerDown(300, 300);
        for (int i = 0; i < 30; i++)
        {
            host.PointerMove(300 + i, 300);
            host.Step();
        }
        // The limit is exact: not one byte over 60 frames. The release comes after the reading and
        // is not measured.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        host.PointerUp();
        host.Step();
    }
}
