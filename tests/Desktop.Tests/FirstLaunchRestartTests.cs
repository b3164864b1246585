/*
 * Plays a first launch in this process without a window, clears the data from the inspector, and
 * checks that the game comes back as if newly installed while the publisher's backend keeps
 * running. The single test moves through four stages: accept consent, plant files and record the
 * directory, restart and compare, then accept again. HeadlessHost advances the frames, and the
 * kit, popup, call log and backend are reached through static members, so their state outlives a
 * scene and has to be checked and stopped explicitly.
 */
using Desktop.CommandLine;
using Desktop.Lifetime;
using Device.Firebase;
using Device.Privacy;
using Engine;
using Engine.Hosting;
using Engine.Ui;
using Vantrel.HyperCasual;

namespace Desktop.Tests;

[Collection("Engine")]
public sealed class FirstLaunchRestartTests
{
    /// <summary>
    /// Clicks the middle of the button's rectangle on screen, so the press goes through the host's
    /// input and not straight to a handler: X 100 with width 80 is clicked at 140.
    /// </summary>
    private static void Press(HeadlessHost host, Component button)
    {
        System.Drawing.RectangleF r = button.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        host.Click(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    // The consent service and the downloads finish work on pool threads, so a busy machine needs wall-clock patience.
    private static bool StepUntil(HeadlessHost host, Func<bool> condition)
    {
        // The condition is tested before each step, so one that already holds costs no frame. The
        // first 601 frames run at full speed; after that each waits a millisecond to let the pool
        // threads work. After 30 seconds the answer is false, and the caller's assertion reports
        // it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 0; !condition(); frame++)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) return false;
            host.Step();
            if (frame > 600) Thread.Sleep(1);
        }
        return true;
    }

    private static PrivacyPopupOverlay AwaitPopup(HeadlessHost host)
    {
        Assert.True(StepUntil(host, static () => SimulatedPrivacyPopup.Current != null), "The privacy popup never came up.");
        return SimulatedPrivacyPopup.Current!;
    }

    /// <summary>
    /// Write time and length together serve as a file's fingerprint, so a file deleted and written
    /// anew under the same name can be told from one left alone.
    /// </summary>
    private static Dictionary<string, (DateTime Written, long Length)> Files(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(static f => f, static f => (File.GetLastWriteTimeUtc(f), new FileInfo(f).Length));

    [Fact]
    public void Clear_data_and_restart_from_the_inspector_brings_the_game_and_kit_back_as_on_a_first_launch_in_the_same_process()
    {
        // Awaits begun on this thread must not capture a context set by the test runner, since the
        // test itself drives the frames.
        SynchronizationContext.SetSynchronizationContext(null);
        string dir = AppProcess.TempDirectory();
        // As the window plays it: nobody has answered the privacy popup, a person taps it; the backend runs in-process.
        Options options = Options.Parse(["--data-dir", dir]);
        using var directoryLock = DataDirectoryLock.Acquire(dir);
        var host = new HeadlessHost(dir, () => Program.Profile(options));
        try
        {
            var app = new AppBoot(options, host.Reboot);
            app.Start();
            Press(host, AwaitPopup(host).AcceptButton);
            Assert.True(StepUntil(host, static () => KTSDK.GetSnapshot() is { AttributionStarted: true, RemoteConfigInitialized: true, Consent: var c } && c["Analytics"] == "Granted"));
            host.StepSeconds(1f);
            // Establishes that the log holds this call now, which gives its absence after the
            // restart a meaning.
            Assert.Contains(FirebaseCallLog.Calls, static c => c.Call == "setConsent");
            Directory.CreateDirectory(Path.Combine(dir, "cache", "nested"));
            File.WriteAllText(Path.Combine(dir, "cache", "nested", "old.bin"), "old");
            File.WriteAllText(Path.Combine(dir, "left-behind.txt"), "old");
            // Preferences must be on disk before the directory is recorded, or their file could be
            // missing from the comparison.
            Preferences.Flush();
            Dictionary<string, (DateTime, long)> before = Files(dir);
            Assert.Contains(before.Keys, static f => Path.GetFileName(f) == Preferences.FileName);
            string backendDatabase = Assert.Single(before.Keys, static f => f.Contains(Path.DirectorySeparatorChar + "backend" + Path.DirectorySeparatorChar, StringComparison.Ordinal) && f.EndsWith(".db", StringComparison.Ordinal));
            string backendAddress = PublisherBackend.EmbeddedBackend.Server!.BaseAddress.AbsoluteUri;

            // Kept to prove later that this very kit was destroyed and replaced.
            KTSDK oldKit = KTSDK.Instance!;
            host.TapKey(Key.F1);
            host.Step();
            Assert.True(oldKit.Inspector!.IsOpen);
            Press(host, oldKit.Inspector.Buttons["clear"]);
            // The press has to leave a request standing, which the test then carries out between
            // frames; a true answer means the restart took place, and the request must be gone
            // afterwards.
            Assert.True(app.RestartRequested);
            Assert.True(app.RestartIfRequested());
            Assert.False(app.RestartRequested);

            // Nothing of the old data is left: planted files, preferences, analytics log; the lock and the
            // publisher's backend (its database) stay.
            Dictionary<string, (DateTime, long)> after = Files(dir);
            // A leftover is a file with the same path, write time and length as before. A
            // preferences file created again by the new launch has another write time and passes;
            // the backend's folder and the lock file are exempt because they are meant to stay.
            Assert.DoesNotContain(after, f => before.TryGetValue(f.Key, out var old) && old == f.Value && !f.Key.StartsWith(Path.GetDirectoryName(backendDatabase)!, StringComparison.Ordinal) && Path.GetFileName(f.Key) != DataDirectoryLock.FileName);
            Assert.False(File.Exists(Path.Combine(dir, "left-behind.txt")));
            Assert.False(Directory.Exists(Path.Combine(dir, "cache", "nested")));
            Assert.True(File.Exists(Path.Combine(dir, DataDirectoryLock.FileName)));
            Assert.True(File.Exists(backendDatabase));
            // The same address as before the restart shows that the game still talks to the server
            // that was already running.
            Assert.Equal(backendAddress.TrimEnd('/'), ImpressionServer.BaseAddress?.TrimEnd('/'));
            Assert.False(Preferences.HasKey("consent_status_Analytics"));

            // The fresh kit in a fresh scene, waiting for consent as on a first launch.
            Assert.False(oldKit.IsAlive);
            PrivacyPopupOverlay popup = AwaitPopup(host);
            KitSnapshot fresh = KTSDK.GetSnapshot();
            Assert.True(fresh.Started);
            Assert.NotSame(oldKit, KTSDK.Instance);
            Assert.True(fresh.FirstSession);
            Assert.Equal("Unknown", fresh.Consent["PrivacyPolicy"]);
            Assert.Equal("Unknown", fresh.Consent["Analytics"]);
            // Two seconds pass with the popup unanswered, giving anything that wrongly ignores
            // consent the time to start.
            host.StepSeconds(2f);
            fresh = KTSDK.GetSnapshot();
            Assert.False(fresh.AttributionStarted);
            Assert.False(fresh.RemoteConfigInitialized);
            Assert.Equal("waiting for analytics consent", fresh.AdsStage);
            // The first launch logged this call, so the restart must have emptied the log, and
            // nothing may have set consent since.
            Assert.DoesNotContain(FirebaseCallLog.Calls, static c => c.Call == "setConsent");
            Assert.False(KTSDK.Instance!.Inspector!.IsOpen);
            Assert.Equal(0, fresh.Fields.Single(static f => f.Key == "interstitialsShown").Value);

            // And it runs on: accepting again starts attribution and the remote configuration.
            Press(host, popup.AcceptButton);
            Assert.True(StepUntil(host, static () => KTSDK.GetSnapshot() is { AttributionStarted: true, RemoteConfigInitialized: true }));
        }
        finally
        {
            // The game stops first, then the backend it reports to, then the host. The lock is
            // released here because its using would act only after this block, when the directory
            // is already being deleted.
            AppBoot.Stop();
            PublisherBackend.EmbeddedBackend.Stop();
            host.Dispose();
            directoryLock.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }
}
