using System.Globalization;
using System.Text;

namespace Quorvin.Utility;

/// <summary>
/// Numbers appended to a text in the invariant culture without a string or a box made on the way, for texts rebuilt
/// often (the kit's state twice a second): the precompiled build's string interpolation boxed each number.
/// </summary>
public static class InvariantNumbers
{
    public static StringBuilder AppendInvariant(this StringBuilder text, int value)
    {
        ArgumentNullException.ThrowIfNull(text);
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        return text.Append(digits[..written]);
    }

    public static StringBuilder AppendInvariant(this StringBuilder text, long value)
    {
        ArgumentNullException.ThrowIfNull(text);
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        return text.Append(digits[..written]);
    }

    /// <summary>Appends <paramref name="value"/> in <paramref name="format"/> (such as "0.0").</summary>
    public static StringBuilder AppendInvariant(this StringBuilder text, double value, string format)
    {
        ArgumentNullException.ThrowIfNull(text);
        Span<char> digits = stackalloc char[64];
        return value.TryFormat(digits, out int written, format, CultureInfo.InvariantCulture)
            ? text.Append(digits[..written])
            : text.Append(value.ToString(format, CultureInfo.InvariantCulture));
    }
}
