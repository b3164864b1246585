/*
 * Checks that the character map is read from a real font, and that other bytes or a truncated font
 * raise InvalidDataException.
 */
namespace EngineTests.Ui.Fonts;

public sealed class FontTests
{
    [Fact]
    public void A_file_that_is_no_font_or_is_cut_short_is_refused_with_a_clear_error()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "CargoDash.slnx"))) root = Path.GetDirectoryName(root)!;
        byte[] font = File.ReadAllBytes(Path.Combine(root, "app", "assets", "fonts", "DejaVuSans-Bold.ttf"));
        // The whole file reads well, so the failure below comes from the cut at 400 bytes.
        Assert.Contains('A', TrueTypeCharacterMap.Read(font));
        Assert.Throws<InvalidDataException>(() => TrueTypeCharacterMap.Read("not a font at all"u8));
        Assert.Throws<InvalidDataException>(() => TrueTypeCharacterMap.Read(font.AsSpan(0, 400)));
    }
}
