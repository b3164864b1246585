using System.Text;

namespace Device.CallLog;

/// <summary>
/// Appends JSON lines to a log file, each in one unbuffered append, so a killed process or a full disk loses at most
/// the line it was writing. A file whose end is not known to be a whole line (the first append, another file, after
/// a failed write) is checked first and gets a line break if a torn line ends it, so every later line is whole.
/// Not thread-safe: each log calls it under its own lock.
/// </summary>
public sealed class WholeLineAppender
{
    private static readonly byte[] LineBreak = [(byte)'\n'];

    private string? _wholeLinesIn;

    /// <summary>Appends <paramref name="line"/>, which ends with its own line break; throws what the file system throws.</summary>
    public void Append(string path, ReadOnlySpan<byte> line)
    {
        try
        {
            bool breakFirst = _wholeLinesIn != path && EndsInTornLine(path);
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            if (breakFirst) file.Write(LineBreak);
            file.Write(line);
            _wholeLinesIn = path;
        }
        catch
        {
            // A short write may have left part of the line behind.
            _wholeLinesIn = null;
            throw;
        }
    }

    /// <summary>Checks the file's end again before the next append (the file may have been replaced or cut).</summary>
    public void Forget() => _wholeLinesIn = null;

    /// <summary>The same, for a line of text without its line break.</summary>
    public void AppendLine(string path, string text, Encoding encoding) => Append(path, encoding.GetBytes(text + "\n"));

    private static bool EndsInTornLine(string path)
    {
        if (!File.Exists(path)) return false;
        using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        if (read.Length == 0) return false;
        read.Seek(-1, SeekOrigin.End);
        return read.ReadByte() != '\n';
    }
}
