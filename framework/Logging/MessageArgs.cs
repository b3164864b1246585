using System.Globalization;

namespace Quorvin.FilteredLogger;

/// <summary>
/// A format and its arguments, kept unformatted so that a message no output accepts costs no text and,
/// for up to three arguments, no array.
/// </summary>
public readonly struct MessageArgs
{
    /// <summary>The <see cref="argsCount"/> that says the arguments are in <see cref="parameters"/>.</summary>
    public const short ArrayCount = 0x7FFF;

    public readonly string format;
    public readonly object? arg0;
    public readonly object? arg1;
    public readonly object? arg2;
    public readonly short argsCount;
    public readonly object?[]? parameters;

    public MessageArgs(string format)
    {
        this.format = format;
        arg0 = arg1 = arg2 = null;
        argsCount = 0;
        parameters = null;
    }

    public MessageArgs(string format, object? arg0)
    {
        this.format = format;
        this.arg0 = arg0;
        arg1 = arg2 = null;
        argsCount = 1;
        parameters = null;
    }

    public MessageArgs(string format, object? arg0, object? arg1)
    {
        this.format = format;
        this.arg0 = arg0;
        this.arg1 = arg1;
        arg2 = null;
        argsCount = 2;
        parameters = null;
    }

    public MessageArgs(string format, object? arg0, object? arg1, object? arg2)
    {
        this.format = format;
        this.arg0 = arg0;
        this.arg1 = arg1;
        this.arg2 = arg2;
        argsCount = 3;
        parameters = null;
    }

    public MessageArgs(string format, object?[]? parameters)
    {
        this.format = format;
        arg0 = arg1 = arg2 = null;
        argsCount = ArrayCount;
        this.parameters = parameters;
    }

    /// <summary>The formatted text; a format without arguments is returned unchanged, braces included.</summary>
    public string GetMessage() => argsCount switch
    {
        1 => string.Format(CultureInfo.CurrentCulture, format, arg0),
        2 => string.Format(CultureInfo.CurrentCulture, format, arg0, arg1),
        3 => string.Format(CultureInfo.CurrentCulture, format, arg0, arg1, arg2),
        ArrayCount => string.Format(CultureInfo.CurrentCulture, format, parameters ?? []),
        _ => format,
    };

    public override string ToString() => GetMessage();
}
