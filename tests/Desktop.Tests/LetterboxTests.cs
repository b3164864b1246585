using System.Numerics;
using Desktop.Window;

namespace Desktop.Tests;

public sealed class LetterboxTests
{
    // A 1080 x 960 window shows the 540 x 960 picture at scale 1 between two bars 270 pixels wide;
    // a 540 x 1920 window shows it at scale 1 between bars 480 pixels high.
    [Theory]
    [InlineData(1080, 960, 270, 0, 0, 960)]      // the picture's top-left corner
    [InlineData(1080, 960, 810, 960, 540, 0)]    // its bottom-right corner
    [InlineData(1080, 960, 540, 480, 270, 480)]  // its centre
    [InlineData(1080, 960, 10, 300, 0, 660)]     // on the left bar: the left edge, at the same height
    [InlineData(1080, 960, 1075, 300, 540, 660)] // on the right bar
    [InlineData(1080, 960, -40, 2000, 0, 0)]     // outside the window altogether
    [InlineData(540, 1920, 100, 20, 100, 960)]   // on the top bar
    [InlineData(540, 1920, 100, 1900, 100, 0)]   // on the bottom bar
    public void The_mouse_maps_into_the_logical_screen_and_the_bars_clamp_to_its_edges(
        float windowW, float windowH, float mouseX, float mouseY, float logicalX, float logicalY)
    {
        Letterbox box = Letterbox.Fit(windowW, windowH, 540, 960);
        Assert.Equal(new Vector2(logicalX, logicalY), box.ToLogical(new Vector2(mouseX, mouseY)));
    }
}
