namespace Desktop.Tests;

public sealed class WindowTests
{
    [WindowFact]
    public void The_window_opens_draws_the_scene_and_saves_a_screenshot_that_is_not_blank()
    {
        string dir = AppProcess.TempDirectory();
        string shot = Path.Combine(dir, "shot.png");
        var r = AppProcess.Run(TimeSpan.FromSeconds(120), "--frames", "20", "--screenshot", shot, "--data-dir", dir);
        Assert.True(r.ExitCode == 0, r.Error);
        Assert.True(File.Exists(shot), r.Error);

        var (width, height, rgba) = PngPixels.Read(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (width, height));
        var colours = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4 * 97) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        Assert.True(colours.Count > 20, $"the screenshot looks blank ({colours.Count} colours)");
        Directory.Delete(dir, true);
    }
}
