using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Vantrel.HyperCasual;

/// <summary>
/// Where the impression queue lives on disk. A short queue is the JSON array under "MP_IMP_LIST" in the preference
/// store, rewritten on every change as installs have always kept it. A long one (a player offline for days) would
/// make every impression rewrite and flush megabytes, so past <see cref="SpillAbove"/> records the queue moves to a
/// journal file beside the preferences: one appended line per new record (synced to disk before the impression
/// returns) and one per uploaded record; it moves back under "MP_IMP_LIST" once the queue is short again.
/// A generation number in the preferences says which journal belongs to the stored state, so a kill between the
/// two files' writes leaves one consistent queue.
/// </summary>
internal sealed class ImpressionQueueStore : IDisposable
{
    public const string ListKey = "MP_IMP_LIST";
    public const string GenerationKey = "MP_IMP_LIST_JOURNAL";
    public const string JournalFileName = "impressions.journal";

    /// <summary>Up to this many records the whole queue is rewritten on each change (about 2 ms at 100).</summary>
    public const int SpillAbove = 100;

    private const string HeaderPrefix = "gen ";

    private FileStream? _journal;

    private static string JournalPath => Path.Combine(AppInfo.PersistentDataPath, JournalFileName);

    /// <summary>The queue is kept in the journal rather than under "MP_IMP_LIST".</summary>
    public bool Journaling => _journal != null;

    /// <summary>Reads the stored queue (the preference value and a journal of the same generation).</summary>
    public List<JsonObject> Load()
    {
        List<JsonObject> queue = LoadList();
        int generation = Preferences.GetInt(GenerationKey);
        bool journaled = File.Exists(JournalPath) && ReplayJournal(queue, generation);
        if (journaled && queue.Count > SpillAbove) OpenJournalForAppend();
        else if (journaled || queue.Count > SpillAbove) Rewrite(queue);
        return queue;
    }

    /// <summary>Stores the queue after <paramref name="record"/> was appended; on disk when this returns.</summary>
    public void Appended(List<JsonObject> queue, JsonObject record)
    {
        if (_journal != null)
        {
            Append("+" + record.ToJsonString() + "\n", sync: true);
            return;
        }
        if (queue.Count > SpillAbove) Rewrite(queue);
        else SaveList(queue);
        Preferences.Flush();
    }

    /// <summary>Stores the queue after its first record left it.</summary>
    public void RemovedFirst(List<JsonObject> queue)
    {
        if (_journal == null)
        {
            SaveList(queue);
            return;
        }
        if (queue.Count <= SpillAbove)
        {
            Rewrite(queue);
            return;
        }
        // Not synced: a lost removal only means the record is sent again, and the server keeps one copy.
        Append("-\n", sync: false);
    }

    /// <summary>
    /// Stores the whole queue anew: under "MP_IMP_LIST" when it is short, else as a fresh journal. The generation
    /// moves on with the preferences' write, so whichever file a kill leaves behind is ignored or complete.
    /// </summary>
    private void Rewrite(List<JsonObject> queue)
    {
        CloseJournal();
        int generation = Preferences.GetInt(GenerationKey) + 1;
        if (queue.Count > SpillAbove)
        {
            string temp = JournalPath + ".tmp";
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(file, new UTF8Encoding(false)))
            {
                string header = HeaderPrefix + generation.ToString(CultureInfo.InvariantCulture) + "\n";
                DiskSpace.Claim(temp, header.Length);
                writer.Write(header);
                foreach (JsonObject record in queue)
                {
                    string line = "+" + record.ToJsonString() + "\n";
                    DiskSpace.Claim(temp, Encoding.UTF8.GetByteCount(line));
                    writer.Write(line);
                }
                writer.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, JournalPath, overwrite: true);
            Preferences.DeleteKey(ListKey);
            Preferences.SetInt(GenerationKey, generation);
            Preferences.Flush();
            OpenJournalForAppend();
            return;
        }
        SaveList(queue);
        Preferences.SetInt(GenerationKey, generation);
        Preferences.Flush();
        TryDeleteJournal();
    }

    private void Append(string line, bool sync)
    {
        try
        {
            byte[] bytes = Encoding.UTF8.GetBytes(line);
            DiskSpace.Claim(JournalPath, bytes.Length);
            _journal!.Write(bytes);
            _journal.Flush(flushToDisk: sync);
        }
        catch (IOException e)
        {
            EngineLog.Error("AdImpressionTracker :: journal write failed :: " + e.Message);
        }
    }

    private void OpenJournalForAppend()
    {
        CloseJournal();
        _journal = new FileStream(JournalPath, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    private void CloseJournal()
    {
        _journal?.Dispose();
        _journal = null;
    }

    private static void TryDeleteJournal()
    {
        try
        {
            File.Delete(JournalPath);
        }
        catch (IOException e)
        {
            // A journal of an older generation is ignored when read, so one left behind does no harm.
            EngineLog.Warning("AdImpressionTracker :: old journal not deleted :: " + e.Message);
        }
    }

    /// <summary>Applies a journal of <paramref name="generation"/> to the queue; false (and deleted) for a stale one.</summary>
    private static bool ReplayJournal(List<JsonObject> queue, int generation)
    {
        string text;
        try
        {
            text = File.ReadAllText(JournalPath, Encoding.UTF8);
        }
        catch (IOException e)
        {
            EngineLog.Error("AdImpressionTracker :: journal not readable :: " + e.Message);
            return false;
        }
        int end = text.IndexOf('\n', StringComparison.Ordinal);
        if (end < 0 || text[..end] != HeaderPrefix + generation.ToString(CultureInfo.InvariantCulture))
        {
            TryDeleteJournal();
            return false;
        }
        int dropped = 0;
        int start = end + 1;
        // A line without its end is a record whose tracking never returned (the app died mid-write).
        while ((end = text.IndexOf('\n', start)) >= 0)
        {
            ReadOnlySpan<char> line = text.AsSpan(start, end - start);
            start = end + 1;
            if (line.Length == 1 && line[0] == '-')
            {
                if (queue.Count > 0) queue.RemoveAt(0);
            }
            else if (line.Length > 1 && line[0] == '+' && TryParseObject(line[1..], out JsonObject? record)) queue.Add(record);
            else dropped++;
        }
        if (dropped > 0)
            EngineLog.Error($"AdImpressionTracker :: DeserializeImpressions :: dropped {dropped.ToString(CultureInfo.InvariantCulture)} unreadable journal entr{(dropped == 1 ? "y" : "ies")}");
        return true;
    }

    private static bool TryParseObject(ReadOnlySpan<char> json, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out JsonObject? record)
    {
        try
        {
            record = JsonNode.Parse(json.ToString()) as JsonObject;
        }
        catch (JsonException)
        {
            record = null;
        }
        return record != null;
    }

    private static List<JsonObject> LoadList()
    {
        var queue = new List<JsonObject>();
        if (!Preferences.HasKey(ListKey)) return queue;
        JsonNode? stored;
        try
        {
            stored = JsonNode.Parse(Preferences.GetString(ListKey));
        }
        catch (JsonException e)
        {
            EngineLog.Error("AdImpressionTracker :: DeserializeImpressions :: Can't Deserialize impression list :: " + e.Message);
            return queue;
        }
        if (stored is not JsonArray array)
        {
            EngineLog.Error("AdImpressionTracker :: DeserializeImpressions :: Can't Deserialize impression list :: not a JSON array");
            return queue;
        }
        int dropped = 0;
        foreach (JsonNode? entry in array.ToList())
        {
            if (entry is JsonObject record)
            {
                array.Remove(record);
                queue.Add(record);
            }
            else dropped++;
        }
        if (dropped > 0)
            EngineLog.Error($"AdImpressionTracker :: DeserializeImpressions :: dropped {dropped.ToString(CultureInfo.InvariantCulture)} queued entr{(dropped == 1 ? "y" : "ies")} that {(dropped == 1 ? "is" : "are")} not a JSON object");
        return queue;
    }

    /// <summary>Writes the queue under "MP_IMP_LIST" as one JSON array, or deletes the key when it is empty.</summary>
    private static void SaveList(List<JsonObject> queue)
    {
        if (queue.Count == 0)
        {
            Preferences.DeleteKey(ListKey);
            return;
        }
        var buffer = new ArrayBufferWriter<byte>(queue.Count * 512);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (JsonObject record in queue) record.WriteTo(writer);
            writer.WriteEndArray();
        }
        Preferences.SetString(ListKey, Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    public void Dispose() => CloseJournal();
}
