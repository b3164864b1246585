/*
 * Cases texts through ToCase, which picks a plain upper or lower conversion or hands over to
 * ToSentenceCase or ToTitleCase. The shorter overloads only fill in defaults: '.' as delimiter
 * and, for a null culture, the current one at the time of the call. Separately, two tests decode
 * UTF-16 text to code points and look them up in one sorted table through IsRightToLeft. Nothing
 * here changes shared state.
 */
using System.Globalization;
using System.Text;

namespace Quorvin.Utility;

/// <summary>
/// Culture-aware case conversions for display texts and a test for right-to-left characters. Bidirectional
/// texts are only cased, never reordered or shaped.
/// </summary>
public static class TextUtility
{
    // Inclusive ranges (first, last) of the right-to-left code points (bidirectional classes R and AL), ascending.
    private static readonly int[] RightToLeftRanges =
    [
        0x5BE, 0x5BE, 0x5C0, 0x5C0, 0x5C3, 0x5C3, 0x5C6, 0x5C6, 0x5D0, 0x5EA, 0x5F0, 0x5F4,
        0x608, 0x608, 0x60B, 0x60B, 0x60D, 0x60D, 0x61B, 0x61B, 0x61E, 0x64A, 0x66D, 0x66F,
        0x671, 0x6D5, 0x6E5, 0x6E6, 0x6EE, 0x6EF, 0x6FA, 0x70D, 0x710, 0x710, 0x712, 0x72F,
        0x74D, 0x7A5, 0x7B1, 0x7B1, 0x7C0, 0x7EA, 0x7F4, 0x7F5, 0x7FA, 0x7FA, 0x800, 0x815,
        0x81A, 0x81A, 0x824, 0x824, 0x828, 0x828, 0x830, 0x83E, 0x840, 0x858, 0x85E, 0x85E,
        0x200F, 0x200F, 0xFB1D, 0xFB1D, 0xFB1F, 0xFB28, 0xFB2A, 0xFB36, 0xFB38, 0xFB3C, 0xFB3E, 0xFB3E,
        0xFB40, 0xFB41, 0xFB43, 0xFB44, 0xFB46, 0xFBC1, 0xFBD3, 0xFD3D, 0xFD50, 0xFD8F, 0xFD92, 0xFDC7,
        0xFDF0, 0xFDFC, 0xFE70, 0xFE74, 0xFE76, 0xFEFC, 0x10800, 0x10805, 0x10808, 0x10808, 0x1080A, 0x10835,
        0x10837, 0x10838, 0x1083C, 0x1083C, 0x1083F, 0x10855, 0x10857, 0x1085F, 0x10900, 0x1091B, 0x10920, 0x10939,
        0x1093F, 0x1093F, 0x10A00, 0x10A00, 0x10A10, 0x10A13, 0x10A15, 0x10A17, 0x10A19, 0x10A33, 0x10A40, 0x10A47,
        0x10A50, 0x10A58, 0x10A60, 0x10A7F, 0x10B00, 0x10B35, 0x10B40, 0x10B55, 0x10B58, 0x10B72, 0x10B78, 0x10B7F,
    ];

    public static string ToCase(string item, TextCaseFormat format) => ToCase(item, format, null);

    /// <summary>
    /// A null text comes back as null in each format, and Raw returns the text untouched. A value
    /// outside the enum throws.
    /// </summary>
    public static string ToCase(string item, TextCaseFormat format, CultureInfo? culture)
    {
        culture ??= CultureInfo.CurrentCulture;
        return format switch
        {
            TextCaseFormat.Raw => item,
            TextCaseFormat.UpperCase => item?.ToUpper(culture)!,
            TextCaseFormat.LowerCase => item?.ToLower(culture)!,
            TextCaseFormat.SentenceCase => ToSentenceCase(item!, '.', culture),
            TextCaseFormat.TitleCase => ToTitleCase(item!, culture),
            _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unsupported TextCaseFormat"),
        };
    }

    public static string ToSentenceCase(string item) => ToSentenceCase(item, '.', null);

    public static string ToSentenceCase(string item, char delimiter) => ToSentenceCase(item, delimiter, null);

    public static string ToSentenceCase(string item, CultureInfo? culture) => ToSentenceCase(item, '.', culture);

    /// <summary>Each delimited part starts with an upper-case letter and continues in lower case.</summary>
    public static string ToSentenceCase(string item, char delimiter, CultureInfo? culture)
    {
        if (string.IsNullOrEmpty(item)) return item;
        culture ??= CultureInfo.CurrentCulture;
        // Outer white space is lost in the result, while white space after an inner delimiter is
        // kept.
        string trimmed = item.Trim();
        if (trimmed.Length == 0) return trimmed;
        // A closing delimiter makes Split yield an empty last part. It is left out of the count,
        // and the delimiter is written after each counted part instead: "hello. wORLD." gives the
        // parts "hello" and " wORLD" and becomes "Hello. World.".
        bool endsWithDelimiter = trimmed[^1] == delimiter;
        string[] parts = trimmed.Split(delimiter);
        int count = endsWithDelimiter ? parts.Length - 1 : parts.Length;
        var result = new StringBuilder(trimmed.Length);
        for (int i = 0; i < count; i++)
        {
            string part = parts[i];
            int first = 0;
            while (first < part.Length && char.IsWhiteSpace(part[first])) first++;
            // A part that is empty or only white space adds no text, but its delimiter is still
            // written: "a. .b" becomes "A..B".
            if (first < part.Length)
            {
                result.Append(part, 0, first);
                result.Append(char.ToUpper(part[first], culture));
                result.Append(part[(first + 1)..].ToLower(culture));
            }
            if (endsWithDelimiter || i < count - 1) result.Append(delimiter);
        }
        return result.ToString();
    }

    public static string ToTitleCase(string item) => ToTitleCase(item, null);

    public static string ToTitleCase(string item, CultureInfo? culture)
    {
        if (string.IsNullOrEmpty(item)) return item;
        culture ??= CultureInfo.CurrentCulture;
        // Lower-casing comes first because TextInfo.ToTitleCase leaves words written wholly in
        // capitals as they are, taking them for acronyms; "HELLO" would otherwise stay "HELLO".
        return CultureInfo.CurrentCulture.TextInfo.ToTitleCase(item.ToLower(culture));
    }

    /// <summary>
    /// Gives the same result as ToCase for either value of rightToLeft.
    /// </summary>
    public static string GetNonWrappedVisualStringFromBdiString(string text, bool rightToLeft, TextCaseFormat caseFormat, CultureInfo? cultureInfo = null)
    {
        _ = rightToLeft;
        return ToCase(text, caseFormat, cultureInfo);
    }

    /// <summary>
    /// The position counts UTF-16 units, not characters. It must lie inside the text and not on the
    /// second half of a surrogate pair, or ConvertToUtf32 throws; only a null or empty text is
    /// answered with false for any position.
    /// </summary>
    public static bool IsCharacterRAndAlCat(string text, int positionInText)
    {
        if (string.IsNullOrEmpty(text)) return false;
        return IsRightToLeft(char.ConvertToUtf32(text, positionInText));
    }

    public static bool IsAnyCharacterRightToLeft(string text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            // Steps over both halves of a surrogate pair, since decoding from the second half
            // would throw. An unpaired surrogate does throw and ends the scan, unless a
            // right-to-left character before it has already given true.
            for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
                if (IsRightToLeft(char.ConvertToUtf32(text, i))) return true;
        }
        catch (ArgumentException e)
        {
            // The hexadecimal dump makes broken or invisible UTF-16 units readable in the report.
            string dump = string.Join(' ', text.Select(static c => ((int)c).ToString("X", CultureInfo.InvariantCulture)));
            Exceptions.Throw(new InvalidOperationException(
                "Exception in Right-To-Left text validation.\nOriginal string:\n" + text + "\nHex string dump:\n" + dump + "\nInner exception:\n" + e.Message, e));
        }
        // Also reached after a decoding error when the exception policy only logs it, so malformed
        // text then counts as not right-to-left.
        return false;
    }

    private static bool IsRightToLeft(int codePoint)
    {
        // Rejects code points outside the whole table at once, which spares Latin text the search.
        if (codePoint < RightToLeftRanges[0] || codePoint > RightToLeftRanges[^1]) return false;
        // Binary search over pairs, not elements: pair m occupies entries 2m and 2m + 1, so the
        // ranges must stay ascending, disjoint and complete. 0x5D5 is found in 0x5D0 to 0x5EA,
        // while 0x5C1 falls between the pairs for 0x5C0 and 0x5C3, so the bounds cross and the
        // answer is false.
        int lo = 0, hi = RightToLeftRanges.Length / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (codePoint < RightToLeftRanges[2 * mid]) hi = mid - 1;
            else if (codePoint > RightToLeftRanges[2 * mid + 1]) lo = mid + 1;
            else return true;
        }
        return false;
    }
}
