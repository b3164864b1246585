/*
 * Checks that preferences reach the disk and come back: across a restart, after a damaged file,
 * after a killed process and without an explicit flush. A HeadlessHost given a directory loads the
 * store from it, and the static Preferences calls then act on that store, so a second host on the
 * same directory stands for a restart. Tests that name a directory use a fresh one under the temp
 * path and delete it in a finally block.
 */
using System.Diagnostics;
using Engine;
using Engine.Hosting;

namespace EngineTests;

[Collection("Engine")]
public sealed class PreferencesTests
{
    [Fact]
    public void Values_survive_a_restart_in_their_own_slots()
    {
        string dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first host before the second opens the directory. Nothing
            // calls Flush here, so ending the host has to save the values.
            using (new HeadlessHost(dir))
            {
                Preferences.SetInt("level", 7);
                Preferences.SetFloat("volume", 0.25f);
                // JSON has no number for NaN, so this value needs a form of its own in the file.
                Preferences.SetFloat("nan", float.NaN);
                Preferences.SetString("name", "Zoë \"quoted\"");
            }
            using var again = new HeadlessHost(dir);
            Assert.Equal(7, Preferences.GetInt("level"));
            Assert.Equal(0.25f, Preferences.GetFloat("volume"));
            Assert.True(float.IsNaN(Preferences.GetFloat("nan")));
            Assert.Equal("Zoë \"quoted\"", Preferences.GetString("name"));
            Assert.Equal(3, Preferences.GetInt("name", 3)); // a text slot is not an integer
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The cases are JSON cut short, a root of the wrong kind, text in an integer slot and bytes
    /// that aren't JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"int\":{\"level\":")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"int\":{\"level\":\"seven\"}}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_set_aside_and_the_store_starts_empty(string content)
    {
        string dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Preferences.FileName), content);
        var errors = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        // Subscribed before the host is created, because loading the file is what raises the
        // error. The event is static, so the finally block must remove the listener or it would
        // outlive the test.
        EngineLog.Logged += Listen;
        try
        {
            using var host = new HeadlessHost(dir);
            Assert.Empty(Preferences.Keys);
            Assert.Single(errors);
            Assert.Contains(Path.Combine(dir, Preferences.FileName), errors[0], StringComparison.Ordinal);
            // The damaged file is renamed or copied with its content unchanged, so the user's data
            // can still be recovered by hand.
            string aside = Assert.Single(Directory.GetFiles(dir, Preferences.FileName + ".corrupt-*"));
            Assert.Equal(content, File.ReadAllText(aside));
        }
        finally
        {
            EngineLog.Logged -= Listen;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Every_flushed_value_survives_a_kill()
    {
        string dir = Path.Combine(Path.GetTempPath(), "prefs-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            // The child runs this same test assembly, with an argument that selects the writer
            // mode.
            start.ArgumentList.Add(typeof(PreferencesTests).Assembly.Location);
            start.ArgumentList.Add(ChildProcess.PreferencesWriter);
            start.ArgumentList.Add(dir);
            using Process child = Process.Start(start)!;
            int lastFlushed = -1;
            // Each line is the index of a key the child has flushed. If the child exits early,
            // ReadLine returns null and the assertion below reports it.
            while (child.StandardOutput.ReadLine() is string line)
            {
                lastFlushed = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
                if (lastFlushed >= 40) break;
            }
            child.Kill(); // SIGKILL: no exit handlers run
            child.WaitForExit();
            Assert.True(lastFlushed >= 40, "the child never reported its flushes");

            using var host = new HeadlessHost(dir);
            // The default of -1 matches no index, so a lost key fails the comparison.
            for (int i = 0; i <= lastFlushed; i++) Assert.Equal(i, Preferences.GetInt("key" + i, -1));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_change_reaches_the_disk_by_itself_shortly_after()
    {
        using var host = new HeadlessHost();
        Preferences.SetInt("level", 7);
        // Puts a known 7 on disk, so the later 8 can only arrive through the automatic save.
        Preferences.Flush();
        string path = Preferences.FilePath!;
        Preferences.SetInt("level", 8);
        host.Step();
        Assert.Equal(7, SavedLevel(path)); // not on every change at once

        var clock = Stopwatch.StartNew();
        // Polls for up to five seconds of real time, stepping the host between reads so it gets
        // frames in which to save.
        while (SavedLevel(path) != 8 && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(20);
            host.Step();
        }

        Assert.Equal(8, SavedLevel(path));
    }

    /// <summary>
    /// Gives null when the section or key is absent, which the polling loop treats as not saved
    /// yet.
    /// </summary>
    private static int? SavedLevel(string path) =>
        System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))?["int"]?["level"]?.GetValue<int>();
}
