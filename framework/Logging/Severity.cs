namespace Quorvin;

/// <summary>Severity of a framework log message; filters are masks of these bits.</summary>
[Flags]
public enum Severity
{
    None = 0,
    Info = 1,
    Warning = 2,
    Error = 4,
    All = 7,
}
