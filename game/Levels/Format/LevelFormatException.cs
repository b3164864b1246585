/// <summary>A level or timeline file that cannot be used; the message names the file, the object and the field.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException() { }

    public LevelFormatException(string message) : base(message) { }

    public LevelFormatException(string message, Exception inner) : base(message, inner) { }
}
