/*
 * Proves that accepted consent survives a hard kill. A child process accepts the popup and prints
 * a line, the test kills it at that line, and a new world on the same data directory must then
 * read the granted statuses.
 */
using System.Diagnostics;
using Device.Privacy;
using Quorvin.Privacy;

namespace Framework.Tests.Privacy;

[Collection("Engine")]
public sealed class ConsentKillTests
{
    [Fact]
    public void Killing_the_app_right_after_the_popup_is_accepted_keeps_the_granted_statuses()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cargodash-consent-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(typeof(ConsentChildProcess).Assembly.Location);
            start.ArgumentList.Add(ConsentChildProcess.AcceptConsent);
            start.ArgumentList.Add(dir);
            using (Process child = Process.Start(start)!)
            {
                // Blocks until the child prints, and yields null if the child exits without
                // printing.
                string? line = child.StandardOutput.ReadLine();
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                // The line is checked only after the kill, so a failed assertion leaves no child
                // sleeping forever.
                Assert.Equal(ConsentChildProcess.AcceptedLine, line);
            }

            using var world = new ConsentWorld(dataDirectory: dir);
            Assert.Equal(ConsentStatus.Granted, world.Service.GetConsentStatus(ConsentType.PrivacyPolicy));
            Assert.Equal(ConsentStatus.Granted, world.Service.GetConsentStatus(ConsentType.Analytics));
            // The stored answers must also keep the popup from being shown again on this second
            // start.
            Assert.Empty(SimulatedPrivacyPopup.Shown);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
