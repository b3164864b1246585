/*
 * Checks letter casing, right-to-left detection, digests and the execution timer. The first class
 * calls pure text functions with explicit cultures where the result depends on one; the second
 * needs a running host and a log capture, because its methods report through the log.
 */
using System.Globalization;
using Engine.Hosting;
using Framework.Tests.Support;
using Quorvin.Utility;

namespace Framework.Tests.Utility;

public sealed class TextUtilityTests
{
    private static readonly CultureInfo English = CultureInfo.GetCultureInfo("en-US");

    /// <summary>
    /// The delimiter and the blanks around it stay, while the ends are trimmed: " one .  two. "
    /// becomes "One .  Two.", with the capital placed on the first letter after the blanks.
    /// </summary>
    [Theory]
    [InlineData("hELLO wORLD. how ARE you", "Hello world. How are you")]
    [InlineData("a..b", "A..B")]
    [InlineData("x.", "X.")]
    [InlineData("  ", "")]
    [InlineData(" one .  two. ", "One .  Two.")]
    public void Sentence_case_capitalises_each_delimited_part(string text, string expected) =>
        Assert.Equal(expected, TextUtility.ToSentenceCase(text, '.', English));

    [Fact]
    public void Cases_follow_the_culture_and_raw_returns_the_same_text()
    {
        string ab = "ab";
        Assert.Same(ab, TextUtility.ToCase(ab, TextCaseFormat.Raw));
        // Turkish pairs the small i with a dotted capital, so the same input gives two results.
        Assert.Equal("İ", TextUtility.ToCase("i", TextCaseFormat.UpperCase, CultureInfo.GetCultureInfo("tr-TR")));
        Assert.Equal("I", TextUtility.ToCase("i", TextCaseFormat.UpperCase, English));
        Assert.Throws<ArgumentOutOfRangeException>(() => TextUtility.ToCase("a", (TextCaseFormat)9));
    }

    /// <summary>
    /// U+08A0 and U+10B80 are expected to be false, so only chosen ranges count. U+10900 takes two
    /// chars and must be read as one code point.
    /// </summary>
    [Theory]
    [InlineData("abc\u200F", true)]
    [InlineData("\u08A0", false)]
    [InlineData("שלום", true)]
    [InlineData("\U00010900", true)]
    [InlineData("\U00010B80", false)]
    [InlineData("", false)]
    public void Right_to_left_characters_are_recognised(string text, bool expected) =>
        Assert.Equal(expected, TextUtility.IsAnyCharacterRightToLeft(text));
}

[Collection("Engine")]
public sealed class TextUtilityPolicyTests
{
    /// <summary>
    /// The dump lists UTF-16 units in hex: 61 for the letter a, then the unpaired D800.
    /// </summary>
    [Fact]
    public void A_lone_surrogate_is_reported_with_a_hex_dump_and_answers_false()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Assert.False(TextUtility.IsAnyCharacterRightToLeft("a\uD800"));
        Assert.Equal(1, log.CountContaining("Exception in Right-To-Left text validation.\nOriginal string:\na\uD800\nHex string dump:\n61 D800\nInner exception:\n"));
    }

    [Fact]
    public void Digests_and_execution_timing()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", CryptographyUtility.MD5("hello"));
        Assert.Equal(CryptographyUtility.MD5("žluť"), CryptographyUtility.MD5(System.Text.Encoding.UTF8.GetBytes("žluť")));
        // The second start and the second end are each ignored with a message, so only one
        // measurement is logged.
        Quorvin.Diagnostics.Performance.StartExecution("k");
        Quorvin.Diagnostics.Performance.StartExecution("k");
        Quorvin.Diagnostics.Performance.EndExecution("k");
        Quorvin.Diagnostics.Performance.EndExecution("k");
        Assert.Equal(1, log.Count("The key k already is measured. ignoring"));
        Assert.Equal(1, log.Count("The key k already not being currently measured. ignoring"));
        Assert.Equal(1, log.CountContaining("Execution of k ended. Measured time: "));
        // One second divided by the single-precision 1f / 60f gives this figure; an exact 60 would
        // fail at six decimals.
        Assert.Equal(59.9999969, Quorvin.Diagnostics.Performance.Frames(1.0), 6);
    }
}
