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
    public const string GenerationKey = "MP_IMP_LIST_JOURNAL";
    public const string JournalFileName = "impressions.journal";

    /// <summary>Up to this many records the whole queue is rewritten on each change (about 2 ms at 100).</summary>
    public const int SpillAbove = 100;

    private const string HeaderPrefix = "gen ";

    private FileStream? _journal;

    /// <summary>The queue lives in the journal (whose file may be closed after a failed write, and is reopened at the next).</summary>
    private bool _journaling;

    /// <summary>Records at the end of the queue whose lines a failed write kept out of the journal; written with the next line.</summary>
    private int _unstored;

    /// <summary>Uploaded records whose removal lines a failed write kept out of the journal (removals always take the oldest).</summary>
    private int _unstoredRemovals;

    /// <summary>The journal's generation is not yet in the preference file, which alone makes the journal count.</summary>
    private bool _generationUnsaved;

    private static string JournalPath => Path.Combine(AppInfo.PersistentDataPath, JournalFileName);

    /// <summary>The queue is kept in the journal rather than under "MP_IMP_LIST".</summary>
    public bool Journaling => _journaling;

    /// <summary>Reads the stored queue (the preference value and a journal of the same generation).</summary>
    public List<JsonObject> Load()
    {
        CloseJournal();
        _journaling = false;
        _unstored = _unstoredRemovals = 0;
        _generationUnsaved = false;
        List<JsonObject> queue = LoadList();
        int generation = Preferences.GetInt(GenerationKey);
        bool journaled = File.Exists(JournalPath) && ReplayJournal(queue, generation);
        if (journaled && queue.Count > SpillAbove)
        {
            _journaling = true;
            TryOpenJournalForAppend();
        }
        else if (journaled || queue.Count > SpillAbove)
        {
            Rewrite(queue);
        }
        return queue;
    }

    /// <summary>
    /// Stores the queue after <paramref name="record"/> was appended; true when it is on disk as this returns. On
    /// false (a full disk) the write error is logged and the record stays in <paramref name="queue"/>, to be written
    /// with the next one.
    /// </summary>
    public bool Appended(List<JsonObject> queue, JsonObject record)
    {
        if (_journaling)
        {
            var lines = new StringBuilder();
            lines.Insert(0, "-\n", _unstoredRemovals);
            for (int i = Math.Max(0, queue.Count - _unstored - 1); i < queue.Count; i++) lines.Append('+').Append(queue[i].ToJsonString()).Append('\n');
            if (!WriteJournal(lines.ToString(), sync: true))
            {
                _unstored = Math.Min(_unstored + 1, queue.Count);
                return false;
            }
            _unstored = 0;
            _unstoredRemovals = 0;
            return GenerationSaved();
        }
        if (queue.Count > SpillAbove)
        {
            bool stored = Rewrite(queue);
            // Moved to the journal, perhaps with its generation not in the preference file yet.
            if (_journaling) return stored;
        }
        SaveList(queue);
        Preferences.Flush();
        return !Preferences.HasUnsavedChanges;
    }

    /// <summary>Stores the queue after its first record left it.</summary>
    public void RemovedFirst(List<JsonObject> queue)
    {
        if (!_journaling)
        {
            SaveList(queue);
            return;
        }
        if (_unstored > queue.Count)
        {
            // The record that left had never reached the journal.
            _unstored = queue.Count;
            return;
        }
        if (queue.Count <= SpillAbove)
        {
            Rewrite(queue);
            return;
        }
        // Not synced: a lost removal only means the record is sent again, and the server keeps one copy.
        _unstoredRemovals++;
        if (WriteJournal(new StringBuilder().Insert(0, "-\n", _unstoredRemovals).ToString(), sync: false)) _unstoredRemovals = 0;
    }

    /// <summary>
    /// Stores the whole queue anew: under "MP_IMP_LIST" when it is short, else as a fresh journal. The generation
    /// moves on with the preferences' write, so whichever file a kill leaves behind is ignored or complete. False
    /// when the new state could not be written whole (a full disk); the old one then stands.
    /// </summary>
    private bool Rewrite(List<JsonObject> queue)
    {
        int generation = Preferences.GetInt(GenerationKey) + 1;
        if (queue.Count > SpillAbove)
        {
            string temp = JournalPath + ".tmp";
            try
            {
                using var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
                using var writer = new StreamWriter(file, new UTF8Encoding(false));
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
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
            {
                EngineLog.Error("AdImpressionTracker :: journal write failed :: " + e.Message);
                TryDelete(temp);
                return false;
            }
            CloseJournal();
            try
            {
                File.Move(temp, JournalPath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("AdImpressionTracker :: journal write failed :: " + e.Message);
                TryDelete(temp);
                return false;
            }
            _journaling = true;
            _unstored = 0;
            _unstoredRemovals = 0;
            Preferences.DeleteKey(AdImpressionTracker.ImpressionListKey);
            Preferences.SetInt(GenerationKey, generation);
            _generationUnsaved = true;
            TryOpenJournalForAppend();
            return GenerationSaved();
        }
        CloseJournal();
        _journaling = false;
        _unstored = 0;
        _unstoredRemovals = 0;
        SaveList(queue);
        Preferences.SetInt(GenerationKey, generation);
        Preferences.Flush();
        // Until the preferences are on disk the journal is what a restart reads; once they are, it is stale and ignored.
        if (Preferences.HasUnsavedChanges) return false;
        TryDeleteJournal();
        return true;
    }

    /// <summary>Writes the preferences if the journal's generation is not in their file yet; true once it is.</summary>
    private bool GenerationSaved()
    {
        if (!_generationUnsaved) return true;
        Preferences.Flush();
        _generationUnsaved = Preferences.HasUnsavedChanges;
        return !_generationUnsaved;
    }

    /// <summary>Appends whole lines to the journal in one write; false (logged) when they did not all reach it.</summary>
    private bool WriteJournal(string lines, bool sync)
    {
        if (_journal == null && !TryOpenJournalForAppend()) return false;
        try
        {
            byte[] bytes = Encoding.UTF8.GetBytes(lines);
            DiskSpace.Claim(JournalPath, bytes.Length);
            _journal!.Write(bytes);
            _journal.Flush(flushToDisk: sync);
            return true;
        }
        // A file-size limit (EFBIG) is reported as an argument error rather than an I/O error.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            EngineLog.Error("AdImpressionTracker :: journal write failed :: " + e.Message);
            // Part of the lines may have reached the file: it is reopened, and its end mended, before the next write.
            CloseJournal();
            return false;
        }
    }

    /// <summary>
    /// Opens the journal for appending. A line cut short by a full disk (this run's or an earlier one's) is cut off
    /// first: it was never reported stored, and a line appended onto it would make both unreadable.
    /// </summary>
    private bool TryOpenJournalForAppend()
    {
        CloseJournal();
        FileStream? file = null;
        try
        {
            // Unbuffered: each write goes to the file at once, so a failed one leaves nothing behind to flush.
            file = new FileStream(JournalPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
            long whole = WholeLinesLength(file);
            if (whole < file.Length) file.SetLength(whole);
            file.Seek(0, SeekOrigin.End);
            _journal = file;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            file?.Dispose();
            EngineLog.Error("AdImpressionTracker :: journal not writable :: " + e.Message);
            return false;
        }
    }

    /// <summary>The length of the file up to and with its last line break (the whole file when it has none).</summary>
    private static long WholeLinesLength(FileStream file)
    {
        var buffer = new byte[4096];
        long end = file.Length;
        while (end > 0)
        {
            int count = (int)Math.Min(buffer.Length, end);
            file.Seek(end - count, SeekOrigin.Begin);
            file.ReadExactly(buffer, 0, count);
            int at = Array.LastIndexOf(buffer, (byte)'\n', count - 1, count);
            if (at >= 0) return end - count + at + 1;
            end -= count;
        }
        return file.Length;
    }

    private void CloseJournal()
    {
        _journal?.Dispose();
        _journal = null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("AdImpressionTracker :: could not delete " + path + " :: " + e.Message);
        }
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
        if (!Preferences.HasKey(AdImpressionTracker.ImpressionListKey)) return queue;
        JsonNode? stored;
        try
        {
            stored = JsonNode.Parse(Preferences.GetString(AdImpressionTracker.ImpressionListKey));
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
            Preferences.DeleteKey(AdImpressionTracker.ImpressionListKey);
            return;
        }
        var buffer = new ArrayBufferWriter<byte>(queue.Count * 512);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (JsonObject record in queue) record.WriteTo(writer);
            writer.WriteEndArray();
        }
        Preferences.SetString(AdImpressionTracker.ImpressionListKey, Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    public void Dispose() => CloseJournal();
}
