using Engine;
using Quorvin.Web;

namespace Quorvin.Utility;

/// <summary>File helpers of the download and cache layers.</summary>
public static class FileUtility
{
    /// <summary>Joins <paramref name="path"/> to the directory that <paramref name="targetDirectory"/> names.</summary>
    public static string GetGlobalPathToFile(string path, TargetDirectory targetDirectory)
    {
        ArgumentNullException.ThrowIfNull(path);
        return targetDirectory switch
        {
            TargetDirectory.Global => path,
            TargetDirectory.DataPath => Path.Combine(AppInfo.DataPath, path),
            TargetDirectory.PersistentDataPath => Path.Combine(AppInfo.PersistentDataPath, path),
            TargetDirectory.Cache => Path.Combine(AppInfo.TemporaryCachePath, path),
            // The desktop build ships its packaged assets as a plain folder, not inside an application archive.
            TargetDirectory.StreamingAssets => Path.Combine(AppInfo.PackagedAssetsPath, path),
            _ => throw new ArgumentOutOfRangeException(nameof(targetDirectory), targetDirectory, null),
        };
    }

    /// <summary>Moves a file; refuses to replace one that already exists at <paramref name="newPath"/>.</summary>
    /// <exception cref="IOException">The destination is occupied.</exception>
    public static void MoveFile(string oldPath, string newPath)
    {
        if (File.Exists(newPath) || Directory.Exists(newPath)) throw new IOException("Cannot move file to the occupied path.");
        string? parent = Path.GetDirectoryName(newPath);
        if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
        File.Move(oldPath, newPath);
    }

    /// <summary>
    /// Whether <paramref name="e"/> says the disk is full: the platform error number (low 16 bits of the result code)
    /// is ERROR_DISK_FULL (112) or ERROR_HANDLE_DISK_FULL (39) on Windows, ENOSPC (28) elsewhere.
    /// </summary>
    public static bool IsDiskFull(IOException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        int code = e.HResult & 0xFFFF;
        return code is 112 or 39 || (!OperatingSystem.IsWindows() && code == 28);
    }
}
