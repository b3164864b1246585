namespace Quorvin.FilteredLogger;

/// <summary>Where a message was logged, as the compiler recorded it at the call: member, source file and line.</summary>
public readonly struct LogCallSite : IEquatable<LogCallSite>
{
    public LogCallSite(string member, string file, int line)
    {
        Member = member;
        File = file;
        Line = line;
    }

    public string Member { get; }

    public string File { get; }

    public int Line { get; }

    /// <summary>False for a call the compiler recorded nothing for (default values).</summary>
    public bool IsKnown => !string.IsNullOrEmpty(File);

    // The texts are the compiler's literals, so the same call passes the same instances: compare those first.
    public bool Equals(LogCallSite other) =>
        Line == other.Line
        && (ReferenceEquals(File, other.File) || string.Equals(File, other.File, StringComparison.Ordinal))
        && (ReferenceEquals(Member, other.Member) || string.Equals(Member, other.Member, StringComparison.Ordinal));

    public override bool Equals(object? obj) => obj is LogCallSite other && Equals(other);

    // Cheap on purpose: it runs for every message that needs its categories.
    public override int GetHashCode() => Line ^ ((File?.Length ?? 0) << 12) ^ ((Member?.Length ?? 0) << 22);

    public static bool operator ==(LogCallSite left, LogCallSite right) => left.Equals(right);

    public static bool operator !=(LogCallSite left, LogCallSite right) => !left.Equals(right);
}
