namespace Desktop.CommandLine;

/// <summary>A command line that cannot be run; the message names what was wrong.</summary>
internal sealed class UsageException : Exception
{
    public UsageException() { }

    public UsageException(string message) : base(message) { }

    public UsageException(string message, Exception inner) : base(message, inner) { }
}
