/*
 * Plays each case as two launches over one data directory while a working backend is running. The
 * first launch has a bad address or sending switched off, so the records must stay queued and
 * nothing may reach the backend. The second launch has a usable address and must deliver the same
 * records in their first order. The address and the off switch are static, so they are set before
 * a launch and reset after each test.
 */
using Backend.Hosting;
using Engine;
using Vantrel.HyperCasual;

namespace Kit.Tests.Core.Analytics;

/// <summary>
/// An impression server address that cannot be used, or the host's "send nowhere", keeps the records queued and
/// the app running; a later launch with a good address sends them all.
/// </summary>
[Collection("Engine")]
public sealed class ImpressionAddressTests : IDisposable
{
    private readonly string _appData = TrackerRun.NewDataDirectory();
    private readonly string _serverData = TrackerRun.NewDataDirectory();

    public void Dispose()
    {
        // Both settings are static and would otherwise decide where the next test's impressions
        // go.
        ImpressionServer.BaseAddress = null;
        ImpressionServer.Off = false;
        foreach (string dir in new[] { _appData, _serverData })
        {
            // Clean-up must not fail the test if a directory is missing or still in use.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string? LastUpload() => (string?)KTSDK.GetSnapshot().Fields.Single(static f => f.Key == "lastUpload").Value;

    /// <summary>
    /// The last row shows that "off" has no special meaning as a configured address: it is refused
    /// like the others. The switch that turns sending off is ImpressionServer.Off.
    /// </summary>
    [Theory]
    [InlineData("ftp://impressions.example.com/")]
    [InlineData("not an address")]
    [InlineData("file:///tmp/impressions")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:ops@example.com")]
    [InlineData("off")]
    public void A_configured_address_that_is_not_http_is_refused_once_by_name_and_the_records_wait_for_a_good_one(string setting)
    {
        using BackendServer server = TrackerRun.StartBackend(_serverData);
        byte[] configuration = Plists.Xml(Plists.Dictionary((ImpressionServer.LocalConfigurationKey, setting)));
        using (var log = new LogCapture(LogLevel.Error))
        using (var run = new TrackerRun(_appData, configuration: configuration))
        {
            // The mediations alternate so that the order is checked across both kinds of record.
            for (int i = 0; i < 3; i++) run.Tracker.TrackImpression(TrackerRun.Fields("imp" + i), i == 1 ? "MoPub" : "IronSource", 0.01);
            // The condition is never true, so this steps the full 3 s, time in which a wrong
            // upload would show.
            run.StepUntil(static () => false, 3f);

            Assert.False(run.Tracker.impressionSending);
            Assert.Equal(3, run.Tracker.impressionList.Count);
            Assert.Empty(TrackerRun.StoredIds(server));
            Assert.Equal("not sent: the local configuration's \"ImpressionServerUrl\" is not an http or https address", LastUpload());
            // Three records wait, yet the refusal is logged once and not for each record.
            string line = Assert.Single(log.Lines, static l => l.Contains("ImpressionServerUrl", StringComparison.Ordinal));
            Assert.Contains("refused", line, StringComparison.Ordinal);
        }

        // The second launch keeps the bad configuration, so delivery proves that an address set in
        // code takes precedence over it.
        ImpressionServer.BaseAddress = server.BaseAddress.AbsoluteUri;
        using (var next = new TrackerRun(_appData, configuration: configuration))
        {
            Assert.True(next.StepUntil(() => next.Tracker.impressionList.Count == 0, 10f));
            Assert.Equal(["imp0", "imp1", "imp2"], TrackerRun.StoredIds(server));
        }
    }

    [Fact]
    public void Sending_nowhere_keeps_the_queue_however_many_impressions_come_and_a_launch_that_sends_again_empties_it()
    {
        using BackendServer server = TrackerRun.StartBackend(_serverData);
        // The server is there and is the address in force: off must still mean nowhere.
        ImpressionServer.BaseAddress = server.BaseAddress.AbsoluteUri;
        ImpressionServer.Off = true;
        using (var run = new TrackerRun(_appData))
        {
            for (int i = 0; i < 4; i++)
            {
                run.Tracker.TrackImpression(TrackerRun.Fields("off" + i), "MoPub", 0.02);
                // A second passes after each impression, so each one gets its own chance to start
                // an upload.
                run.StepUntil(static () => false, 1f);
            }
            Assert.Empty(TrackerRun.StoredIds(server));
            Assert.Equal(4, run.Tracker.impressionList.Count);
            Assert.False(run.Tracker.impressionSending);
            Assert.Equal("not sent: sending is off", LastUpload());
            // The snapshot must report the same queue length as the tracker's own list.
            Assert.Equal(4, KTSDK.GetSnapshot().Fields.Single(static f => f.Key == "impressionsQueued").Value);
        }

        ImpressionServer.Off = false;
        using (var next = new TrackerRun(_appData))
        {
            // Waits for the backend's count and not for an empty queue, so the records are known
            // to be stored before their order is compared.
            Assert.True(next.StepUntil(() => TrackerRun.StoredIds(server).Count == 4, 10f));
            Assert.Equal(["off0", "off1", "off2", "off3"], TrackerRun.StoredIds(server));
        }
    }
}
