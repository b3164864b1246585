using Desktop.Rendering;

namespace Desktop.Tests;

public sealed class TextLayoutTests
{
    // Every character half the font size wide.
    private static float Measure(string text, float size) => text.Length * size * 0.5f;

    [Theory]
    [InlineData("LEVEL 1", 20f, 200f, 30f, 20f, new[] { "LEVEL 1" })]                         // fits as asked
    [InlineData("ACCEPT AND GO", 20f, 100f, 50f, 20f, new[] { "ACCEPT AND", "GO" })]             // two lines fit the height
    [InlineData("PRIVACY POLICY", 20f, 100f, 30f, 14f, new[] { "PRIVACY POLICY" })]             // two lines too tall: smaller, until one line fits
    [InlineData("CONFIDENTIALITY", 20f, 120f, 40f, 16f, new[] { "CONFIDENTIALITY" })]           // a word wider than the box: smaller
    [InlineData("A B C D E F G H", 20f, 20f, 20f, 12f, new[] { "A B", "C D", "E F", "G H" })]   // never below 60 %, even if it overflows
    [InlineData("ONE\nTWO", 20f, 200f, 0f, 20f, new[] { "ONE", "TWO" })]                        // no height of its own: no limit
    [InlineData("1,234", 20f, 40f, 30f, 16f, new[] { "1,234" })]                                // one word (a counter): smaller until it fits
    [InlineData("123456789", 20f, 30f, 30f, 12f, new[] { "123456789" })]                         // never below 60 % either
    public void Text_wraps_at_spaces_and_shrinks_only_when_its_lines_overflow_the_box(string text, float size, float width, float height, float expectedSize, string[] expected)
    {
        TextLayout.Result r = TextLayout.Fit(text, size, width, height, Measure);
        Assert.Equal(expected, r.Lines);
        Assert.Equal(expectedSize, r.FontSize, 3);
        // Laid again into the previous layout's lines (a label whose text changed), the answer is the same.
        TextLayout.Result again = TextLayout.Fit(text, size, width, height, Measure, ["previous"]);
        Assert.Equal(expected, again.Lines);
        Assert.Equal(expectedSize, again.FontSize, 3);
    }
}
