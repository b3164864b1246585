namespace Quorvin.FilteredLogger;

/// <summary>
/// Stands before the parameters the compiler fills with the caller's member, file and line, so that no argument
/// passed by position can land in them: a format with more than three arguments takes them as one array,
/// <c>Log.InfoFormat("{0} {1} {2} {3}", [a, b, c, d])</c>.
/// </summary>
public readonly struct CallerInfo;
