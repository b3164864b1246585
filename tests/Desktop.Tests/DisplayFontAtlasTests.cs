/*
 * Checks the display font's prebuilt picture and glyph table against the bundled TrueType font,
 * then that the window really draws with them, and that damaged tables are refused. The first test
 * reads the shipped files directly, the second runs the game and searches its output for the
 * fallback message, and the third feeds FontAtlasFile.Read short hand-made files.
 */
using Desktop.Rendering;

namespace Desktop.Tests;

public sealed class DisplayFontAtlasTests
{
    private static string Fonts => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    [Fact]
    public void The_shipped_atlas_holds_every_character_the_bundled_font_draws_each_with_its_edge_and_room_for_the_outline()
    {
        // Both sides are sorted before they are compared, so order does not matter, but a missing,
        // extra or repeated character fails.
        FontAtlasFile table = FontAtlasFile.Read(Path.Combine(Fonts, "DisplayFont.glyphs"));
        UiFont font = UiFont.Load(Path.Combine(Fonts, "DejaVuSans-Bold.ttf"));
        // Made from the font with the same character list: a changed list needs tools/FontAtlas run again.
        Assert.Equal(font.Codepoints.Order(), table.Glyphs.Select(g => g.Codepoint).Order());
        foreach (char c in "LEVEL COMPLETED ÄÖÜß é ñ ç ã ğışİŞ Важное уведомление 1ST 2ND ?")
            Assert.Contains(table.Glyphs, g => g.Codepoint == c);

        var (width, height, rgba) = PngPixels.Read(File.ReadAllBytes(Path.Combine(Fonts, "DisplayFont.png")));
        Assert.Equal((table.AtlasWidth, table.AtlasHeight), (width, height));
        // Glyphs of no width, as a space may be, have no pixels to examine.
        foreach (FontAtlasFile.Glyph g in table.Glyphs.Where(g => g.Width > 0))
        {
            // Coordinates are relative to the glyph's box, and only the first of the four channels
            // is read.
            int Value(int x, int y) => rgba[((g.Y + y) * width + g.X + x) * 4];
            int inside = 0, border = 0;
            for (int y = 0; y < g.Height; y++)
                for (int x = 0; x < g.Width; x++)
                {
                    if (Value(x, y) > 128) inside++;
                    // The outermost ring of the box must stay at 40 or below, well under the 128
                    // that counts as inside, so that an outline drawn around the shape is not cut
                    // off at the box.
                    if ((x == 0 || y == 0 || x == g.Width - 1 || y == g.Height - 1) && Value(x, y) > 40) border++;
                }
            Assert.True(inside > 0, $"glyph {g.Codepoint} is empty");
            Assert.True(border == 0, $"glyph {g.Codepoint} touches its box: no room for the outline");
        }
    }

    [WindowFact]
    public void The_window_draws_its_texts_with_the_display_font_and_its_shader_compiles()
    {
        string dir = AppProcess.TempDirectory();
        var r = AppProcess.Run(TimeSpan.FromSeconds(120), "--level", "1", "--frames", "30", "--data-dir", dir);
        Assert.True(r.ExitCode == 0, r.Error);
        // Either failure falls back to plain text and says so once.
        Assert.DoesNotContain("texts are drawn plainly", r.Output + r.Error, StringComparison.Ordinal);
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0x43, 0x44, 0x46, 0x31, 48, 0, 0, 0 })] // ends after the size
    [InlineData(new byte[] { 0x43, 0x44, 0x46, 0x31, 48, 0, 0, 0, 0, 0, 0xC0, 0x40, 0, 4, 0, 0, 0, 4, 0, 0, 1, 0, 0, 0, 65, 0, 0, 0, 0xFF, 0x0F, 0, 0, 8, 0, 8, 0 })] // a glyph past the atlas
    public void A_broken_glyph_table_is_refused_as_invalid_data(byte[] bytes)
    {
        // The random name keeps the cases from overwriting each other's file.
        string path = Path.Combine(Path.GetTempPath(), "cargodash-glyphs-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        try
        {
            // The exact type matters: running off the end of the data must not surface as an
            // end-of-stream or index error.
            Assert.Throws<InvalidDataException>(() => FontAtlasFile.Read(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
