using Engine;

namespace Desktop.Lifetime;

/// <summary>Empties the app's data directory for a first-launch restart, keeping the lock that marks it in use.</summary>
internal static class DataDirectoryWipe
{
    /// <summary>
    /// Deletes every file and folder in <paramref name="directory"/> but its lock file and <paramref name="keepFolder"/>
    /// (a folder name, or null). One that cannot be deleted is logged by name and the rest still go.
    /// </summary>
    /// <returns>The number of entries that could not be deleted.</returns>
    public static int Run(string directory, string? keepFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        if (!Directory.Exists(directory)) return 0;
        int failed = 0;
        foreach (string entry in Directory.EnumerateFileSystemEntries(directory))
        {
            string name = Path.GetFileName(entry);
            if (name == DataDirectoryLock.FileName || name == keepFolder) continue;
            try
            {
                // A link is removed itself, never followed into what it points at.
                var info = new FileInfo(entry);
                if (info.Attributes.HasFlag(FileAttributes.Directory) && info.LinkTarget == null) Directory.Delete(entry, recursive: true);
                else info.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed++;
                EngineLog.Error($"Clearing the data: {entry} could not be deleted: {e.Message}");
            }
        }
        return failed;
    }
}
