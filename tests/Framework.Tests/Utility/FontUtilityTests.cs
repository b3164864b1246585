/*
 * Checks when a text keeps the font it asked for and which font serves as the default. The first
 * test compares fonts by reference after ValidateText; the second points the engine at the app's
 * assets and then at a folder that does not exist.
 */
using Engine.Hosting;
using Framework.Tests.Support;
using Quorvin.Utility;

namespace Framework.Tests.Utility;

[Collection("Engine")]
public sealed class FontUtilityTests
{
    /// <summary>
    /// Has glyphs for a, b, c and the space only. The tab, the curly quote and the emoji in the
    /// rows below are missing from it and still must not cause a switch.
    /// </summary>
    private static readonly UiFont Narrow = new("narrow", "abc ".Select(static c => (int)c));

    public static TheoryData<string, bool> Texts => new()
    {
        // text, whether the narrow font shows it as it is
        { "abc cab", true },
        { "a\tb\nc\r\u00A0\u2019\u007F", true },
        { "\t\n\t\n", true },
        { "a\U0001F600b", true },
        { "", true },
        { "abd", false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_keeps_its_font_only_when_the_font_has_every_character_but_layout_ones(string text, bool kept)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var fallback = new UiFont("fallback", []);
        // A separate font without glyphs, so the reference comparison tells a replaced font from a
        // kept one.
        FontUtility.DefaultFont = fallback;
        Assert.Same(kept ? Narrow : fallback, FontUtility.ValidateText(Narrow, text));
        Assert.Equal(kept ? 0 : 1, log.Count("Unsupported character d (100) in text \"abd\""));
    }

    [Fact]
    public void The_default_font_is_the_bundled_one_with_its_glyph_table_and_the_built_in_one_without_it()
    {
        using var host = new HeadlessHost();
        string? previous = Engine.AppInfo.PackagedAssetsPath;
        try
        {
            Engine.AppInfo.PackagedAssetsPath = Path.Combine(RepositoryRoot(), "app", "assets");
            UiFont bundled = FontUtility.DefaultFont;
            Assert.Same(bundled, UiFont.BuiltIn);
            Assert.All("Aé€Жλß—", c => Assert.True(bundled.HasCharacter(c), $"missing {c}"));
            Assert.False(bundled.HasCharacter('中'));
            Assert.Same(bundled, FontUtility.ValidateText(bundled, "Größe Ärger – «Привет»"));

            // The second half needs a newly started engine. The using declaration disposes this
            // host again at the end, so Dispose has to tolerate a second call.
            host.Dispose();
            using var fresh = new HeadlessHost();
            Engine.AppInfo.PackagedAssetsPath = Path.Combine(Path.GetTempPath(), "no-assets-" + Guid.NewGuid().ToString("N"));
            Assert.Same(UiFont.Fallback, FontUtility.DefaultFont);
        }
        finally
        {
            Engine.AppInfo.PackagedAssetsPath = previous;
        }
    }

    /// <summary>
    /// Walks up from the test binaries to the folder holding the solution file; past the drive root
    /// Parent is null and the search fails loudly.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "CargoDash.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("The repository root was not found above " + AppContext.BaseDirectory);
    }
}
