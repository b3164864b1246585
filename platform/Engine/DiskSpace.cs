namespace Engine;

/// <summary>
/// The room left on the app's disk. Every writer of the app's own files (the preference store, the impression
/// journal, downloads) asks before it writes; on a full disk the write fails with the error .NET gives for one
/// (<see cref="IOException"/>, "No space left on device", error number 28 in <see cref="Exception.HResult"/>).
/// The simulated phone sets the limit; without one the disk is as roomy as the real one.
/// </summary>
public static class DiskSpace
{
    /// <summary>The error number of a full disk on Linux and Android (ENOSPC), as .NET puts it in HResult.</summary>
    public const int DiskFullErrorNumber = 28;

    private static Func<long, bool>? _room;

    /// <summary>
    /// Installs the disk's limit: asked with the bytes about to be written, true when they fit (and are then
    /// counted as written). Null removes it. Called from any thread.
    /// </summary>
    public static void SetLimit(Func<long, bool>? room) => Volatile.Write(ref _room, room);

    /// <summary>True when a limit is installed.</summary>
    public static bool Limited => Volatile.Read(ref _room) != null;

    /// <summary>Claims room for <paramref name="bytes"/> about to be written to <paramref name="path"/>.</summary>
    /// <exception cref="IOException">The disk is full; thrown as .NET throws it for a real full disk.</exception>
    public static void Claim(string path, long bytes)
    {
        Func<long, bool>? room = Volatile.Read(ref _room);
        if (room == null || bytes <= 0) return;
        if (!room(bytes)) throw DiskFull(path);
    }

    /// <summary>The error .NET raises when a write meets a full disk.</summary>
    public static IOException DiskFull(string path) => new($"No space left on device : '{path}'", DiskFullErrorNumber);

    /// <summary>True when <paramref name="e"/> is a full disk's error (ENOSPC, or the Windows disk-full codes).</summary>
    public static bool IsDiskFull(Exception e) =>
        e is IOException && (e.HResult & 0xFFFF) is DiskFullErrorNumber or 112 or 39;

    internal static void Reset() => Volatile.Write(ref _room, null);
}
