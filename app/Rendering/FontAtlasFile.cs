using System.Text;

namespace Desktop.Rendering;

/// <summary>
/// The glyph table beside a distance-field font atlas (a grey PNG): for each character its box in the atlas and how it
/// sits on the line, in pixels of the size the atlas was made for. Each atlas pixel holds the distance to the glyph's
/// edge: 128 on the edge, more inside, less outside, 127 steps per <see cref="Spread"/> pixels.
/// </summary>
internal sealed class FontAtlasFile
{
    private const int Magic = 0x31464443; // "CDF1"

    public required int BaseSize { get; init; }

    /// <summary>Distance in base-size pixels that the 127 steps either side of the edge cover.</summary>
    public required float Spread { get; init; }

    public required int AtlasWidth { get; init; }

    public required int AtlasHeight { get; init; }

    public required IReadOnlyList<Glyph> Glyphs { get; init; }

    /// <summary>One character: its atlas box, the box's offset from the pen (the line's top left) and the pen's advance.</summary>
    public readonly record struct Glyph(int Codepoint, int X, int Y, int Width, int Height, float OffsetX, float OffsetY, float Advance);

    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="InvalidDataException">The file is not a glyph table, or a glyph lies outside its atlas.</exception>
    public static FontAtlasFile Read(string path)
    {
        using var reader = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
        try
        {
            if (reader.ReadInt32() != Magic) throw new InvalidDataException($"{path} is not a font atlas glyph table.");
            int baseSize = reader.ReadInt32();
            float spread = reader.ReadSingle();
            int width = reader.ReadInt32(), height = reader.ReadInt32(), count = reader.ReadInt32();
            if (baseSize is < 4 or > 1024 || !(spread > 0f) || width is < 1 or > 8192 || height is < 1 or > 8192 || count is < 0 or > 65536)
                throw new InvalidDataException($"{path} has an impossible header.");
            var glyphs = new Glyph[count];
            for (int i = 0; i < count; i++)
            {
                var g = new Glyph(reader.ReadInt32(), reader.ReadUInt16(), reader.ReadUInt16(), reader.ReadUInt16(), reader.ReadUInt16(),
                    reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
                if (g.Codepoint is < 0 or > 0x10FFFF || g.X + g.Width > width || g.Y + g.Height > height)
                    throw new InvalidDataException($"{path}: glyph {g.Codepoint} lies outside the atlas.");
                glyphs[i] = g;
            }
            return new FontAtlasFile { BaseSize = baseSize, Spread = spread, AtlasWidth = width, AtlasHeight = height, Glyphs = glyphs };
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException($"{path} ends early.", e);
        }
    }

    public void Write(string path)
    {
        using var writer = new BinaryWriter(File.Create(path), Encoding.UTF8);
        writer.Write(Magic);
        writer.Write(BaseSize);
        writer.Write(Spread);
        writer.Write(AtlasWidth);
        writer.Write(AtlasHeight);
        writer.Write(Glyphs.Count);
        foreach (Glyph g in Glyphs)
        {
            writer.Write(g.Codepoint);
            writer.Write((ushort)g.X);
            writer.Write((ushort)g.Y);
            writer.Write((ushort)g.Width);
            writer.Write((ushort)g.Height);
            writer.Write(g.OffsetX);
            writer.Write(g.OffsetY);
            writer.Write(g.Advance);
        }
    }
}
