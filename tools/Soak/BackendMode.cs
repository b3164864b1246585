namespace Soak;

/// <summary>How the impression server behaves for one session.</summary>
internal enum BackendMode
{
    /// <summary>The backend answers.</summary>
    Up,

    /// <summary>Nothing listens.</summary>
    Down,

    /// <summary>Every answer takes seconds.</summary>
    Slow,

    /// <summary>Every answer is an HTML page with status 200.</summary>
    Garbage,
}
