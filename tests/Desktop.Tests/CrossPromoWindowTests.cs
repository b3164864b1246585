/*
 * Shows a cross-promotion interstitial in a real window and proves that its video is drawn, not
 * just reported as shown. The log line confirms the ad event, then a grid of pixels in the window
 * shot is tested for the red bar of the video's opening picture.
 */
namespace Desktop.Tests;

public sealed class CrossPromoWindowTests
{
    [WindowFact]
    public void A_cross_promotion_interstitial_shows_its_video_in_the_window()
    {
        string dir = AppProcess.TempDirectory();
        string shot = Path.Combine(dir, "shot.png"), device = Path.Combine(dir, "phone.json");
        File.WriteAllText(device, """{ "sections": { "privacy": { "popupAnswer": "accept", "acceptDelay": 0.2 } } }""");
        // The run must stop while the opening bars are still on screen, so the frame count, the
        // consent delay of 0.2 and the sampled colour depend on one another.
        var r = AppProcess.Run(TimeSpan.FromSeconds(120), "--crosspromo", "interstitial", "--device", device, "--frames", "360", "--window-shot", shot, "--data-dir", dir);
        Assert.True(r.ExitCode == 0, r.Error);
        Assert.Contains("[CP] Managed - OnAdShown", r.Output + r.Error, StringComparison.Ordinal);

        // The first sample app's video opens with colour bars: its left bar is red, in the middle of the screen.
        var (width, _, rgba) = PngPixels.Read(File.ReadAllBytes(shot));
        int red = 0, samples = 0;
        // The grid has 14 rows (320 to 450) and 5 columns (60 to 100), so 70 samples. 70 * 3 / 4
        // is 52 in whole numbers, so at least 53 must be red; the rest may be lost to edges or
        // compression.
        for (int y = 320; y < 460; y += 10)
        {
            for (int x = 60; x < 110; x += 10)
            {
                int i = ((y * width) + x) * 4;
                samples++;
                if (rgba[i] > 170 && rgba[i + 1] < 90 && rgba[i + 2] < 90) red++;
            }
        }
        Assert.True(red > samples * 3 / 4, $"only {red} of {samples} samples where the video's red bar should be are red");
        Directory.Delete(dir, true);
    }
}
