/*
 * Checks two abilities of HeadlessHost: running frames until a condition holds, and rebooting the
 * engine while its data folder stays. The reboot test counts how often the device is requested and
 * applied, and compares what survives with what is gone.
 */
using Engine;
using Engine.Hosting;

namespace EngineTests.Hosting;

[Collection("Engine")]
public sealed class HeadlessHostTests
{
    private sealed class CountingDevice : IDevice
    {
        public int Applied;

        public void Apply() => Applied++;
    }

    [Theory]
    [InlineData(5, 100, 5)] // stops as soon as the condition holds
    [InlineData(100, 7, 7)] // never runs past the cap
    [InlineData(0, 10, 0)] // a condition that already holds runs nothing
    public void Stepping_with_a_callback_stops_at_the_condition_or_the_cap_and_calls_back_after_every_frame(int until, int max, int expected)
    {
        using var host = new HeadlessHost();
        // Frames are counted from here, so the test does not depend on the counter's starting
        // value.
        int start = Time.FrameCount;
        var seen = new List<int>();

        // The condition is tested before a frame and the callback runs after it. With until at 5,
        // frames 1 to 5 run and are recorded, then the condition holds and 5 is returned.
        int frames = host.StepUntil(() => Time.FrameCount - start >= until, max, () => seen.Add(Time.FrameCount - start));

        Assert.Equal(expected, frames);
        Assert.Equal(Enumerable.Range(1, expected), seen);
    }

    [Fact]
    public void A_reboot_starts_a_fresh_engine_on_the_same_data_and_installs_the_device_again()
    {
        string dir = Path.Combine(Path.GetTempPath(), "reboot-" + Guid.NewGuid().ToString("N"));
        int asked = 0;
        var device = new CountingDevice();
        try
        {
            // The factory returns the same device each time, so Applied adds up over both starts:
            // one at construction and one at the reboot.
            using var host = new HeadlessHost(dir, () =>
            {
                asked++;
                return device;
            });
            Preferences.SetInt("level", 4);
            Preferences.Flush();
            var before = new SceneObject("Left Over");
            host.Step(3);

            host.Reboot();

            Assert.Equal(2, asked);
            Assert.Equal(2, device.Applied);
            Assert.Equal(4, Preferences.GetInt("level"));
            Assert.Null(SceneObject.Find(before.Name));
            Assert.Equal(0, Time.FrameCount);
            Assert.Equal(dir, host.DataDirectory);
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before its folder is deleted
            // here.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
