namespace Engine;

/// <summary>
/// Keeps a data directory to one running program: a lock file inside it, held open without sharing for the
/// process's life (an exclusive lock of the file system's that ends with the process, however it ends).
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = ".lock";

    // How a held lock is reported: a sharing violation on Windows, the lock call's EWOULDBLOCK elsewhere.
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int WouldBlockLinux = 11;
    private const int WouldBlockMac = 35;

    private readonly FileStream _file;

    private DataDirectoryLock(FileStream file) => _file = file;

    /// <summary>Takes the lock of <paramref name="directory"/>.</summary>
    /// <exception cref="IOException">Another program holds it; the message names the directory.</exception>
    public static DataDirectoryLock Acquire(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        string full = Path.GetFullPath(directory);
        string path = Path.Combine(full, FileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            // Who holds it, for a person looking at the directory; the lock itself is the open file.
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            return new DataDirectoryLock(file);
        }
        catch (IOException e) when (e.HResult is SharingViolation or WouldBlockLinux or WouldBlockMac)
        {
            throw new IOException($"Another instance of Cargo Dash is running with the data directory {full}; use another --data-dir or close it first.", e);
        }
    }

    public void Dispose() => _file.Dispose();
}
