/*
 * Starts the call log with a fragment that has no line end, records two calls after it, and reads
 * the file back to check that the fragment did not swallow the first of them.
 */
using System.Text.Json;
using Device.CallLog;
using Engine;

namespace DeviceTests.CallLog;

/// <summary>The device call log that the soak judges consent from, after a run killed mid-line.</summary>
[Collection("Engine")]
public sealed class DeviceCallLogTests
{
    [Fact]
    public void A_line_torn_by_a_kill_stays_alone_and_later_calls_are_whole_lines_in_order()
    {
        string dir = Directory.CreateTempSubdirectory("device-calls-").FullName;
        string before = AppInfo.PersistentDataPath;
        try
        {
            // Set before the log's path is first used here, so the fragment and the records land
            // in the temporary directory. The path is static state, hence the restore in the
            // finally block.
            AppInfo.PersistentDataPath = dir;
            File.WriteAllText(DeviceCallLog.FilePath, "{\"pid\":1,\"sdk\":\"AppsFl");

            DeviceCallLog.Record("Privacy", "popupAnswered", "accepted");
            DeviceCallLog.Record("AppsFlyer", "startSDK");

            string[] lines = File.ReadAllText(DeviceCallLog.FilePath).Split('\n');
            Assert.Equal(string.Empty, lines[^1]);
            Assert.Equal("{\"pid\":1,\"sdk\":\"AppsFl", lines[0]);
            // Skips the fragment in front and the empty piece after the last line end.
            JsonElement[] calls = [.. lines[1..^1].Select(l => JsonDocument.Parse(l).RootElement)];
            Assert.Equal(["Privacy popupAnswered", "AppsFlyer startSDK"], calls.Select(c => c.GetProperty("sdk").GetString() + " " + c.GetProperty("call").GetString()));
            Assert.Equal("accepted", calls[0].GetProperty("detail").GetString());
            Assert.All(calls, c => Assert.Equal(Environment.ProcessId, c.GetProperty("pid").GetInt32()));
        }
        finally
        {
            AppInfo.PersistentDataPath = before;
            Directory.Delete(dir, true);
        }
    }
}
