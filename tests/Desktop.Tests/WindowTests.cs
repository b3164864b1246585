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
        // Samples one pixel in 97 and packs its red, green and blue into one int, leaving alpha
        // out. At 540 x 960 that is 518,400 pixels and 5,345 samples; as 540 is not a multiple of
        // 97, the samples shift from row to row instead of staying in the same columns.
        for (int i = 0; i < rgba.Length; i += 4 * 97) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        Assert.True(colours.Count > 20, $"the screenshot looks blank ({colours.Count} colours)");
        Directory.Delete(dir, true);
    }

    // Mid-run on level 1 (tyre smoke, coins, the translucent interface, all of it see-through drawing), the completed
    // panel over the finish's confetti, and the failed panel after a crash.
    [WindowTheory]
    [InlineData("--autoplay", "150")]
    [InlineData("--autoplay", "960")]
    [InlineData("--auto-start", "560")]
    public void A_screenshot_is_opaque_and_matches_what_the_window_shows_pixel_for_pixel(string run, string frames)
    {
        string dir = AppProcess.TempDirectory();
        string shot = Path.Combine(dir, "shot.png"), window = Path.Combine(dir, "window.png");
        var r = AppProcess.Run(TimeSpan.FromSeconds(120), "--level", "1", run, "--frames", frames, "--screenshot", shot, "--window-shot", window, "--data-dir", dir);
        Assert.True(r.ExitCode == 0, r.Error);
        // The audio library's own complaints about a missing sound card stay off the console.
        Assert.DoesNotContain("ALSA lib", r.Output + r.Error, StringComparison.Ordinal);

        var (sw, sh, screen) = PngPixels.Read(File.ReadAllBytes(shot));
        var (ww, wh, shown) = PngPixels.Read(File.ReadAllBytes(window));
        Assert.Equal((540, 960), (sw, sh));
        // The window opens at the logical size, so the logical screen fills it from the top-left corner.
        Assert.Equal((540, 960), (ww, wh));
        int seeThrough = 0, different = 0;
        for (int i = 0; i < screen.Length; i += 4)
        {
            if (screen[i + 3] != 255) seeThrough++;
            if (screen[i] != shown[i] || screen[i + 1] != shown[i + 1] || screen[i + 2] != shown[i + 2]) different++;
        }
        Assert.Equal(0, seeThrough);
        Assert.Equal(0, different);
        Directory.Delete(dir, true);
    }
}
