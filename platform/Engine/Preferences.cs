using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The key-value preference store: integer, float and text slots by key, kept in one JSON file in the data
/// directory. Writes reach the disk by atomic replace on <see cref="Flush"/>, at exit, and a quarter second
/// after a change. A torn or corrupt file is set aside and never loaded as data. Callable from any thread.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private const double FlushDelaySeconds = 0.25;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Slot> _values = new(StringComparer.Ordinal);
    private static string? _path;
    private static string? _tempPath;
    // Written again after every change while a level runs: the writer, its buffer and the key order are kept.
    private static readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private static readonly Utf8JsonWriter _writer = new(_buffer, new JsonWriterOptions { Indented = true });
    private static readonly List<string> _sortedKeys = new(32);
    private static bool _keysChanged;
    private static volatile bool _dirty;
    private static long _dirtySince;

    private enum SlotKind { Int, Float, String }

    private readonly record struct Slot(SlotKind Kind, int Int, float Float, string? Text);

    /// <summary>The file backing the store; null while the store lives in memory only.</summary>
    public static string? FilePath { get { lock (Gate) return _path; } }

    /// <summary>
    /// Loads the store from <c>preferences.json</c> in <paramref name="directory"/> and writes there from now on.
    /// A file that cannot be read or parsed is renamed aside (its path is logged) and the store starts empty.
    /// </summary>
    public static void Open(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        lock (Gate)
        {
            Directory.CreateDirectory(directory);
            _path = Path.Combine(directory, FileName);
            _tempPath = _path + ".tmp";
            _values.Clear();
            _keysChanged = true;
            _dirty = false;
            if (File.Exists(_path)) Load(_path);
        }
    }

    /// <summary>Detaches from any file and empties the store.</summary>
    public static void UseMemoryOnly()
    {
        lock (Gate)
        {
            _path = null;
            _tempPath = null;
            _values.Clear();
            _keysChanged = true;
            _dirty = false;
        }
    }

    private static void Load(string path)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            var loaded = new Dictionary<string, Slot>(StringComparer.Ordinal);
            ReadSection(doc.RootElement, "int", SlotKind.Int, loaded);
            ReadSection(doc.RootElement, "float", SlotKind.Float, loaded);
            ReadSection(doc.RootElement, "string", SlotKind.String, loaded);
            foreach (var kv in loaded) _values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try { File.Move(path, aside); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            _values.Clear();
            EngineLog.Error($"Preference file {path} is unreadable ({e.Message}); kept aside as {aside}, starting with empty preferences.");
        }
    }

    private static void ReadSection(JsonElement root, string name, SlotKind kind, Dictionary<string, Slot> into)
    {
        if (!root.TryGetProperty(name, out JsonElement section)) return;
        if (section.ValueKind != JsonValueKind.Object) throw new JsonException($"\"{name}\" is not an object");
        foreach (JsonProperty p in section.EnumerateObject())
        {
            into[p.Name] = kind switch
            {
                SlotKind.Int => new Slot(kind, p.Value.GetInt32(), 0f, null),
                SlotKind.Float => new Slot(kind, 0, ReadFloat(p.Value), null),
                _ => new Slot(kind, 0, 0f, p.Value.GetString() ?? throw new JsonException($"\"{p.Name}\" is null")),
            };
        }
    }

    // Non-finite floats are written as text, since JSON numbers cannot hold them.
    private static float ReadFloat(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? float.Parse(e.GetString()!, CultureInfo.InvariantCulture) : e.GetSingle();

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return _values.TryGetValue(key, out Slot s) && s.Kind == SlotKind.Int ? s.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return _values.TryGetValue(key, out Slot s) && s.Kind == SlotKind.Float ? s.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return _values.TryGetValue(key, out Slot s) && s.Kind == SlotKind.String ? s.Text! : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Slot(SlotKind.Int, value, 0f, null));

    public static void SetFloat(string key, float value) => Set(key, new Slot(SlotKind.Float, 0, value, null));

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Slot(SlotKind.String, 0, 0f, value));
    }

    public static bool HasKey(string key)
    {
        lock (Gate) return _values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (!_values.Remove(key)) return;
            _keysChanged = true;
            MarkDirty();
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _keysChanged = true;
            MarkDirty();
        }
    }

    public static IReadOnlyList<string> Keys
    {
        get { lock (Gate) return [.. _values.Keys]; }
    }

    private static void Set(string key, Slot slot)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            bool known = _values.TryGetValue(key, out Slot old);
            if (known && old == slot) return;
            _values[key] = slot;
            _keysChanged |= !known;
            MarkDirty();
        }
    }

    private static void MarkDirty()
    {
        if (!_dirty) _dirtySince = Stopwatch.GetTimestamp();
        _dirty = true;
    }

    /// <summary>Writes pending changes if the last flush is a quarter second old (called by the frame loop).</summary>
    internal static void FlushIfDue()
    {
        // Called every frame: the common case (nothing changed) takes no lock and reads no clock.
        if (!_dirty) return;
        lock (Gate)
        {
            if (!_dirty || Stopwatch.GetElapsedTime(_dirtySince).TotalSeconds < FlushDelaySeconds) return;
        }
        Flush();
    }

    /// <summary>Some value changed since the store last reached its file (a write failed, or none was due yet).</summary>
    public static bool HasUnsavedChanges
    {
        get { lock (Gate) return _path != null && _dirty; }
    }

    /// <summary>Writes the store to its file now (atomic replace). Errors are logged; the values stay in memory.</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            if (_path == null || !_dirty) return;
            string temp = _tempPath!;
            try
            {
                ReadOnlySpan<byte> bytes = Serialize();
                DiskSpace.Claim(temp, bytes.Length);
                using (var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    RandomAccess.Write(handle, bytes, 0);
                    RandomAccess.FlushToDisk(handle);
                }
                File.Move(temp, _path, overwrite: true);
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Tried again a second later rather than every frame (a full disk stays full for a while).
                _dirtySince = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
                EngineLog.Error($"Could not write preferences to {_path}: {e.Message}");
            }
        }
    }

    private static readonly SlotKind[] SectionOrder = [SlotKind.Int, SlotKind.Float, SlotKind.String];

    /// <summary>The store as JSON, in a buffer that the next call reuses. Keys are written in ordinal order.</summary>
    private static ReadOnlySpan<byte> Serialize()
    {
        if (_keysChanged)
        {
            _sortedKeys.Clear();
            foreach (string key in _values.Keys) _sortedKeys.Add(key);
            _sortedKeys.Sort(string.CompareOrdinal);
            _keysChanged = false;
        }
        _buffer.ResetWrittenCount();
        Utf8JsonWriter w = _writer;
        w.Reset(_buffer);
        w.WriteStartObject();
        foreach (SlotKind kind in SectionOrder)
        {
            w.WriteStartObject(kind switch { SlotKind.Int => "int", SlotKind.Float => "float", _ => "string" });
            foreach (string key in _sortedKeys)
            {
                Slot slot = _values[key];
                if (slot.Kind != kind) continue;
                switch (kind)
                {
                    case SlotKind.Int: w.WriteNumber(key, slot.Int); break;
                    case SlotKind.Float:
                        if (float.IsFinite(slot.Float)) w.WriteNumber(key, slot.Float);
                        else w.WriteString(key, slot.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString(key, slot.Text); break;
                }
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
        return _buffer.WrittenSpan;
    }

    internal static string DebugDump()
    {
        lock (Gate) return Encoding.UTF8.GetString(Serialize());
    }
}
