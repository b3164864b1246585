using Desktop.Window;

namespace Desktop.Tests;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1920, 1080, 540, 960)]  // room enough: full size
    [InlineData(1280, 1024, 540, 960)]
    [InlineData(1366, 768, 405, 720)]   // a small laptop: scaled to its height less the margin
    [InlineData(800, 600, 310, 552)]
    [InlineData(0, 0, 540, 960)]        // no size reported
    public void The_window_opens_at_full_size_or_scaled_down_to_fit_the_monitor(int monitorW, int monitorH, int w, int h) =>
        Assert.Equal((w, h), WindowFit.Size(monitorW, monitorH, 540, 960));
}
