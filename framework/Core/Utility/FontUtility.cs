using System.Globalization;
using Engine;

namespace Quorvin.Utility;

/// <summary>A fallback font for texts that hold characters the chosen font cannot draw.</summary>
public static class FontUtility
{
    private static UiFont? defaultFont;

    static FontUtility() => EngineRuntime.RegisterReset(static () => defaultFont = null);

    /// <summary>The fallback font; when unset, the engine's built-in (bundled) font.</summary>
    public static UiFont DefaultFont
    {
        get => defaultFont ?? UiFont.BuiltIn;
        set => defaultFont = value;
    }

    /// <summary>Whether <paramref name="font"/> can show <paramref name="c"/>; layout characters always count as shown.</summary>
    public static bool FontHasCharacter(UiFont font, char c)
    {
        ArgumentNullException.ThrowIfNull(font);
        return c is '\t' or '\n' or '\r' or (char)127 or (char)160 or (char)8217 || font.HasCharacter(c);
    }

    /// <summary><paramref name="sourceFont"/> when it has every character of <paramref name="text"/>, else <see cref="DefaultFont"/>.</summary>
    public static UiFont ValidateText(UiFont sourceFont, string text)
    {
        ArgumentNullException.ThrowIfNull(sourceFont);
        ArgumentNullException.ThrowIfNull(text);
        foreach (char c in text)
        {
            if (char.IsSurrogate(c) || FontHasCharacter(sourceFont, c)) continue;
            Log.WarningFormat("Unsupported character {0} ({1}) in text \"{2}\"", c, ((int)c).ToString(CultureInfo.InvariantCulture), text);
            return DefaultFont;
        }
        return sourceFont;
    }
}
