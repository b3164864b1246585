namespace Engine;

/// <summary>What a failed Java-bridge call throws: a missing class, method or field, or an exception inside Java.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException() { }

    public AndroidJavaException(string message) : base(message) { }

    public AndroidJavaException(string message, Exception inner) : base(message, inner) { }

    /// <summary>The Java side's stack trace text.</summary>
    public string JavaStackTrace => Message;
}
