using System.Text;

namespace Desktop.Rendering;

/// <summary>
/// Lays a label's text into its box: broken into lines at spaces (and at line breaks) to fit the width, and, when
/// the lines still overflow the box (a long word, or more lines than the box is tall), drawn smaller, down to
/// <see cref="SmallestScale"/> of the asked size, so that a long translation stays inside its button.
/// </summary>
internal static class TextLayout
{
    public const float LineHeight = 1.15f;

    public const float SmallestScale = 0.6f;

    /// <summary>Width of <c>text</c> at a font size.</summary>
    public delegate float Measure(string text, float fontSize);

    public readonly record struct Result(float FontSize, string[] Lines);

    // oneLine: a one-line array the caller no longer needs (the label's previous layout). A text without spaces or
    // line breaks (a counter, a price) is laid into it, so a label whose number changes lays out without allocating.
    public static Result Fit(string text, float fontSize, float width, float height, Measure measure, string[]? oneLine = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        if (text.AsSpan().IndexOfAny(' ', '\n') < 0)
        {
            string[] single = oneLine is { Length: 1 } ? oneLine : new string[1];
            single[0] = text;
            for (float scale = 1f; scale >= SmallestScale - 1e-3f; scale -= 0.1f)
                if (Fits(single, fontSize * scale, width, height, measure)) return new Result(fontSize * scale, single);
            return new Result(fontSize * SmallestScale, single);
        }
        string[] lines = Wrap(text, fontSize, width, measure);
        if (Fits(lines, fontSize, width, height, measure)) return new Result(fontSize, lines);
        for (float scale = 0.9f; scale >= SmallestScale - 1e-3f; scale -= 0.1f)
        {
            float size = fontSize * scale;
            string[] smaller = Wrap(text, size, width, measure);
            lines = smaller;
            if (Fits(smaller, size, width, height, measure)) return new Result(size, smaller);
        }
        return new Result(fontSize * SmallestScale, lines);
    }

    /// <summary>Height of <paramref name="lines"/> lines at a font size.</summary>
    public static float BlockHeight(int lines, float fontSize) => fontSize * (1f + LineHeight * (lines - 1));

    private static bool Fits(string[] lines, float fontSize, float width, float height, Measure measure)
    {
        // A box with no height (or width) of its own takes whatever it is given.
        if (height > 0f && BlockHeight(lines.Length, fontSize) > height * 1.02f) return false;
        if (width <= 0f) return true;
        foreach (string line in lines)
            if (measure(line, fontSize) > width * 1.02f) return false;
        return true;
    }

    private static string[] Wrap(string text, float fontSize, float width, Measure measure)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (string paragraph in text.Split('\n'))
        {
            line.Clear();
            foreach (string word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate, fontSize) > width)
                {
                    lines.Add(line.ToString());
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }
            lines.Add(line.ToString());
        }
        return [.. lines];
    }
}
