using System.Globalization;
using System.Text.Json;
using Engine;
using Quorvin.Utility;

namespace Quorvin;

/// <summary>
/// Loads the packaged configuration "Core/config.json" with its stored patch, and applies patches to the live
/// configuration, storing them with their counter-patch for later runs when asked to.
/// </summary>
public static class ConfigTools
{
    public const string LastPatchFilename = "lastPatch.json";
    public const string LastCounterPatchFilename = "lastCounterPatch.json";
    public const string PatchedConfigHashKey = "Core_PatchedConfigHash";
    public const string LastPatchIdKey = "Core_LastPatchId";
    public const string RelativeConfigPath = "Core/config.json";

    /// <summary>The id of the stored patch a framework start began with and has not finished yet.</summary>
    public const string PatchStartPendingKey = "Core_PatchStartPending";

    private static Config? lastLoadedConfig;
    private static string? digestOverride;
    private static PropertyTree? storedCounterPatch;

    static ConfigTools() => EngineRuntime.RegisterReset(static () =>
    {
        lastLoadedConfig = null;
        digestOverride = null;
        storedCounterPatch = null;
        IsConfigFileUnchanged = false;
    });

    /// <summary>The directory of the stored patch files: the persistent data directory.</summary>
    public static string ConfigTargetDirectory => AppInfo.PersistentDataPath;

    /// <summary>Whether the packaged configuration text has the digest the build recorded.</summary>
    public static bool IsConfigFileUnchanged { get; private set; }

    public static bool IsHashValid => IsConfigFileUnchanged;

    /// <summary>The configuration, loaded on first use.</summary>
    public static bool IsLoaded => lastLoadedConfig != null;

    /// <summary>The digest of the packaged configuration recorded by the build ("" when the build recorded none).</summary>
    public static string ConfigurationDigest
    {
        get => digestOverride ?? Quorvin.Data.Config.ConfigHash.HashValue;
        // Tests stand in for an app update that ships another packaged configuration.
        internal set => digestOverride = value;
    }

    private static string LastPatchPath => Path.Combine(ConfigTargetDirectory, LastPatchFilename);

    private static string LastCounterPatchPath => Path.Combine(ConfigTargetDirectory, LastCounterPatchFilename);

    public static Config LoadConfig() => LoadConfig(false);

    /// <summary>The cached configuration; loads it when none is cached or <paramref name="forceReload"/> is set.</summary>
    /// <exception cref="InvalidDataException">The packaged configuration is not valid JSON.</exception>
    public static Config LoadConfig(bool forceReload)
    {
        if (lastLoadedConfig != null && !forceReload) return lastLoadedConfig;
        lastLoadedConfig = Build(ReadConfigText());
        return lastLoadedConfig;
    }

    public static void ResetConfigCache() => lastLoadedConfig = null;

    private static string? ReadConfigText()
    {
        string? text = Resources.LoadText(Path.ChangeExtension(RelativeConfigPath, null).Replace('\\', '/'));
        if (string.IsNullOrEmpty(text))
        {
            ConfigLog.Warning("Local config not found");
            IsConfigFileUnchanged = false;
            return null;
        }
        IsConfigFileUnchanged = string.Equals(CryptographyUtility.MD5(text), ConfigurationDigest, StringComparison.Ordinal);
        return text;
    }

    private static Config Build(string? text)
    {
        if (text == null) return new Config();
        Config config;
        try
        {
            config = new Config(PropertyTreeJson.Parse(text));
        }
        catch (JsonException e)
        {
            ConfigLog.Error("Corrupted config file. Check config.json.");
            throw new InvalidDataException("Corrupted config file. Check config.json.", e);
        }

        storedCounterPatch = null;
        if (!File.Exists(LastPatchPath)) return config;
        if (Preferences.GetString(PatchedConfigHashKey, string.Empty) != ConfigurationDigest)
        {
            DiscardStoredPatch();
            return config;
        }
        PropertyTree patch;
        PropertyTree counter;
        try
        {
            string patchText = File.ReadAllText(LastPatchPath);
            if (string.IsNullOrEmpty(patchText)) return config;
            patch = PropertyTreeJson.Parse(patchText);
            // Every later patch is merged through the counter-patch: a damaged one would refuse them all.
            string counterText = ReadOrEmpty(LastCounterPatchPath);
            if (counterText.Length == 0) throw new InvalidDataException($"{LastCounterPatchFilename} is missing or empty.");
            counter = PropertyTreeJson.Parse(counterText);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // A stored pair that cannot be read would break every later start; the packaged configuration stands.
            ConfigLog.Error("Stored configuration patch is unreadable and was discarded: " + e.Message);
            DiscardStoredPatch();
            return config;
        }
        config.Update(patch);
        storedCounterPatch = counter;
        return config;
    }

    /// <summary>
    /// Called as the framework starts its services: a stored patch under which the previous start never finished
    /// (a service failed or the process died) is undone and discarded, so that it cannot break every launch.
    /// </summary>
    internal static void BeginStart()
    {
        Config live = LoadConfig();
        if (storedCounterPatch == null) return;
        string id = Preferences.GetString(LastPatchIdKey, string.Empty);
        if (id.Length > 0 && Preferences.GetString(PatchStartPendingKey, string.Empty) == id)
        {
            ConfigLog.Error("The stored configuration patch did not survive the last start and was discarded.");
            PropertyTree counter = storedCounterPatch;
            DiscardStoredPatch();
            live.Update(counter);
            return;
        }
        Preferences.SetString(PatchStartPendingKey, id);
        Preferences.Flush();
    }

    /// <summary>Called when every service started: the stored patch has proven itself.</summary>
    internal static void StartSucceeded()
    {
        if (Preferences.GetString(PatchStartPendingKey, string.Empty).Length == 0) return;
        Preferences.SetString(PatchStartPendingKey, string.Empty);
        Preferences.Flush();
    }

    private static void DiscardStoredPatch()
    {
        Preferences.SetString(PatchedConfigHashKey, string.Empty);
        Preferences.SetString(LastPatchIdKey, string.Empty);
        Preferences.SetString(PatchStartPendingKey, string.Empty);
        storedCounterPatch = null;
        TryDelete(LastPatchPath);
        TryDelete(LastCounterPatchPath);
        Preferences.Flush();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConfigLog.Warning($"Could not delete {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Applies the JSON patch <paramref name="patchText"/> to the live configuration; when <paramref name="permanent"/>,
    /// also stores it with its counter-patch (which undoes it) so that later runs start with it.
    /// </summary>
    public static void ApplyPatch(string patchText, bool permanent)
    {
        ArgumentNullException.ThrowIfNull(patchText);
        string id = CryptographyUtility.MD5(patchText);
        string lastId = Preferences.GetString(LastPatchIdKey, string.Empty);
        bool stored = File.Exists(LastPatchPath);
        if (lastId.Length > 0 && lastId == id && stored)
        {
            ConfigLog.Info("New patch is identical to currently applied one");
            return;
        }

        Config live;
        PropertyTree patch;
        PropertyTree? counter = null;
        try
        {
            live = LoadConfig();
            patch = PropertyTreeJson.Parse(patchText);
        }
        catch (JsonException e)
        {
            ConfigLog.Error(string.Format(CultureInfo.InvariantCulture, "Unable to apply patch. Invalid json format. Details in exception:\n{0}", e));
            return;
        }
        catch (InvalidDataException)
        {
            return;
        }
        if (stored && Preferences.GetString(PatchedConfigHashKey, string.Empty) == ConfigurationDigest)
        {
            string counterText = ReadOrEmpty(LastCounterPatchPath);
            if (counterText.Length == 0)
            {
                ConfigLog.Error("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!");
                return;
            }
            counter = ReadStoredCounterPatch(counterText, live);
        }

        if (permanent)
        {
            PropertyTree newCounter = counter != null ? PropertyTree.ThreeWayMerge(patch, counter, live) : PropertyTree.ThreeWayMerge(patch, live, live);
            try
            {
                WritePatchFiles(PropertyTreeJson.Write(newCounter), patchText);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ConfigLog.Error("Could not save patch on the disk because of I/O Exception");
                return;
            }
            // The keys bind the files; they are written only once both files are in place.
            Preferences.SetString(LastPatchIdKey, id);
            Preferences.SetString(PatchedConfigHashKey, ConfigurationDigest);
            Preferences.Flush();
            // The copy in memory stands in for the file should it be damaged later in this run.
            storedCounterPatch = newCounter.DeepCopy();
        }

        if (counter != null)
        {
            // Undo the stored patch and apply the new one in a single update.
            counter.Update(patch);
            live.Update(counter);
        }
        else
        {
            live.Update(patch);
        }
    }

    /// <summary>
    /// The stored counter-patch, read from <paramref name="text"/>. A damaged file is the stored patch's fault, not the
    /// new one's: it is named and discarded with its patch; the copy read at start (or written since) undoes the old
    /// patch when there is one, else the old values stay and the new patch applies over them. Null when nothing
    /// stored is left to undo.
    /// </summary>
    private static PropertyTree? ReadStoredCounterPatch(string text, Config live)
    {
        try
        {
            return PropertyTreeJson.Parse(text);
        }
        catch (JsonException e)
        {
            PropertyTree? inMemory = storedCounterPatch?.DeepCopy();
            ConfigLog.Error($"The stored counter-patch {LastCounterPatchPath} is damaged and was discarded with its patch: {e.Message}");
            DiscardStoredPatch();
            if (inMemory == null) return null;
            live.Update(inMemory);
            return null;
        }
    }

    private static string ReadOrEmpty(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    // Both files are written in full before either replaces its old version, so a failed write leaves the pair intact.
    private static void WritePatchFiles(string counterText, string patchText)
    {
        Directory.CreateDirectory(ConfigTargetDirectory);
        string counterTemp = LastCounterPatchPath + ".tmp";
        string patchTemp = LastPatchPath + ".tmp";
        try
        {
            WriteDurably(counterTemp, counterText);
            WriteDurably(patchTemp, patchText);
            File.Move(counterTemp, LastCounterPatchPath, overwrite: true);
            File.Move(patchTemp, LastPatchPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(counterTemp)) TryDelete(counterTemp);
            if (File.Exists(patchTemp)) TryDelete(patchTemp);
        }
    }

    private static void WriteDurably(string path, string text)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }
}
