namespace Desktop.Tests;

public sealed class CrossPromoWindowTests
{
    [WindowFact]
    public void A_cross_promotion_interstitial_shows_its_video_in_the_window()
    {
        string dir = AppProcess.TempDirectory();
        string shot = Path.Combine(dir, "shot.png"), device = Path.Combine(dir, "phone.json");
        File.WriteAllText(device, """{ "sections": { "privacy": { "popupAnswer": "accept", "acceptDelay": 0.2 } } }""");
        var r = AppProcess.Run(TimeSpan.FromSeconds(120), "--crosspromo", "interstitial", "--device", device, "--frames", "360", "--window-shot", shot, "--data-dir", dir);
        Assert.True(r.ExitCode == 0, r.Error);
        Assert.Contains("[CP] Managed - OnAdShown", r.Output + r.Error, StringComparison.Ordinal);

        // The first promoted game's clip (Stack Hop) shows its tower of bright blocks in the middle of the screen,
        // whatever moment of the clip the shot catches; the ad's backdrop around the video is dark.
        var (width, _, rgba) = PngPixels.Read(File.ReadAllBytes(shot));
        int bright = 0, samples = 0;
        for (int y = 400; y <= 580; y += 15)
        {
            for (int x = 240; x <= 300; x += 10)
            {
                int i = ((y * width) + x) * 4;
                samples++;
                if (Math.Max(rgba[i], Math.Max(rgba[i + 1], rgba[i + 2])) > 140) bright++;
            }
        }
        Assert.True(bright > samples * 3 / 4, $"only {bright} of {samples} samples where the clip's tower should be are bright");
        Directory.Delete(dir, true);
    }
}
