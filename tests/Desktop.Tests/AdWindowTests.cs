/*
 * Runs the desktop game in a real window as a separate process, with an ad forced by the command
 * line, and judges the last frame by the colours of chosen pixels. Shot does the shared work: it
 * writes the device settings, runs the game, and returns the pixels with the draw call figure from
 * the JSON report. Each test then samples fixed positions, which hold only for the 540 by 960
 * picture that Shot insists on.
 */
namespace Desktop.Tests;

/// <summary>The ads a player sees in the window, read back from screenshots.</summary>
public sealed class AdWindowTests
{
    // The player at the window closes the ad; nobody does here, so the ad is still up at the last frame.
    private const string Device = """
        { "sections": { "privacy": { "popupAnswer": "accept", "acceptDelay": 0 },
                        "ads": { "interstitial": { "durationSeconds": 60 } } } }
        """;

    private static (int R, int G, int B) Pixel(byte[] rgba, int width, int x, int y)
    {
        // Pixels lie row by row, four bytes each: at width 540, (10, 120) starts at byte (120 *
        // 540 + 10) * 4 = 259240.
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static bool Near((int R, int G, int B) p, (int R, int G, int B) q, int tolerance = 12) =>
        Math.Abs(p.R - q.R) <= tolerance && Math.Abs(p.G - q.G) <= tolerance && Math.Abs(p.B - q.B) <= tolerance;

    /// <summary>The screenshot of the last frame, and the 3D view's median draw calls a frame over the run.</summary>
    private static byte[] Shot(string dir, string ad, out int width, out int sceneDrawCalls)
    {
        string device = Path.Combine(dir, "device.json"), shot = Path.Combine(dir, "shot.png");
        File.WriteAllText(device, Device);
        var r = AppProcess.Run(TimeSpan.FromSeconds(180), "--device", device, "--ad", ad, "--frames", "420", "--screenshot", shot, "--data-dir", dir, "--report", "json");
        Assert.True(r.ExitCode == 0, r.Error);
        // The report is the last line printed; without TrimEnd the closing newline would make the
        // last piece empty.
        string report = r.Output.TrimEnd().Split('\n')[^1];
        sceneDrawCalls = System.Text.Json.JsonDocument.Parse(report).RootElement.GetProperty("medianDrawCalls").GetInt32();
        (width, int height, byte[] rgba) = PngPixels.Read(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (width, height));
        return rgba;
    }

    [WindowFact]
    public void An_interstitial_covers_the_window_with_its_creative_and_its_Ad_badge_and_the_hidden_3D_view_is_not_drawn()
    {
        string dir = AppProcess.TempDirectory();
        byte[] rgba = Shot(dir, "interstitial", out int w, out int sceneDrawCalls);
        // The figure is a median, so 0 means at least half the frames drew nothing in the 3D view,
        // even if the frames before the ad did.
        Assert.Equal(0, sceneDrawCalls);

        (int, int, int) backdrop = Pixel(rgba, w, 10, 120);
        // The far corner and the opposite edge must match the first sample, which a backdrop
        // covering only part of the window would fail.
        Assert.True(Near(Pixel(rgba, w, 10, 940), backdrop) && Near(Pixel(rgba, w, 530, 500), backdrop), "the backdrop does not cover the screen");
        Assert.True(Near(Pixel(rgba, w, 40, 24), (255, 214, 51), 20), $"no yellow Ad badge at the top left: {Pixel(rgba, w, 40, 24)}");
        var card = Pixel(rgba, w, 70, 480);
        Assert.True(card.Item1 > 235 && card.Item2 > 235 && card.Item3 > 235, $"no white creative card in the middle: {card}");
        Directory.Delete(dir, true);
    }

    [WindowFact]
    public void The_banner_is_a_320_by_50_strip_at_the_bottom_centre_over_the_game()
    {
        string dir = AppProcess.TempDirectory();
        byte[] rgba = Shot(dir, "banner", out int w, out int sceneDrawCalls);
        Assert.True(sceneDrawCalls > 0, "the game under the banner is not drawn");

        // A strip of 320 centred in 540 runs from x = 110 to 430, and its 50 rows start at y =
        // 910, so (112, 935) is just inside the left edge and 105 just outside it.
        var inside = Pixel(rgba, w, 112, 935);
        Assert.True(inside.Item1 > 235 && inside.Item2 > 235 && inside.Item3 > 235, $"no white banner strip at the bottom: {inside}");
        // Just outside its 320 pixels the game shows.
        Assert.False(Near(Pixel(rgba, w, 105, 935), inside), "the banner is wider than 320 pixels");
        // Either of two neighbouring spots will do, with a wider tolerance, as the badge is small
        // here.
        Assert.True(Near(Pixel(rgba, w, 421, 913), (255, 214, 51), 30) || Near(Pixel(rgba, w, 419, 915), (255, 214, 51), 30), "no Ad badge on the banner");
        Directory.Delete(dir, true);
    }
}
