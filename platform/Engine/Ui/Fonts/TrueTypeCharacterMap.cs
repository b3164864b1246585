/*
 * Collects the code points for which a font's character map gives a glyph other than 0. Read finds
 * the "cmap" table in the font's table directory, picks one Unicode subtable from it, and passes
 * that subtable's position to ReadFormat4 or ReadFormat12, which fill the set. Positions are byte
 * offsets from the start of the file, and U16 and U32 read big-endian values after a bounds check
 * by Need.
 */
using System.Buffers.Binary;

namespace Engine.Ui.Fonts;

/// <summary>
/// Reads which characters a TrueType or OpenType font file has glyphs for, from its character map ("cmap"):
/// the Unicode subtables of format 4 (the basic plane) and 12 (every plane).
/// </summary>
public static class TrueTypeCharacterMap
{
    /// <summary>The code points the font maps to a glyph other than the missing-glyph box.</summary>
    /// <exception cref="InvalidDataException">The data is not a font with a readable Unicode character map.</exception>
    public static HashSet<int> Read(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) throw new InvalidDataException("The font file is too short.");
        int tables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int entry = 12 + 16 * i;
            Need(font, entry, 16);
            if (font.Slice(entry, 4).SequenceEqual("cmap"u8)) cmap = (int)U32(font, entry + 8);
        }
        if (cmap < 0) throw new InvalidDataException("The font has no character map.");
        Need(font, cmap, 4);
        int subtables = U16(font, cmap + 2);
        int best = -1;
        int bestFormat = 0;
        for (int i = 0; i < subtables; i++)
        {
            int record = cmap + 4 + 8 * i;
            Need(font, record, 8);
            int platform = U16(font, record);
            int encoding = U16(font, record + 2);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the basic
            // plane and 10 the full range.
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            // Subtable offsets count from the start of the character map, not of the file.
            int offset = cmap + (int)U32(font, record + 4);
            Need(font, offset, 2);
            int format = U16(font, offset);
            // A full-range map beats a basic-plane one.
            if (format == 12 || (format == 4 && bestFormat != 12))
            {
                best = offset;
                bestFormat = format;
            }
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode character map of format 4 or 12.");
        var codepoints = new HashSet<int>();
        if (bestFormat == 12) ReadFormat12(font, best, codepoints);
        else ReadFormat4(font, best, codepoints);
        return codepoints;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> font, int at, HashSet<int> codepoints)
    {
        Need(font, at, 14);
        int segments = U16(font, at + 6) / 2;
        int ends = at + 14;
        // Four parallel arrays follow the 14-byte header, with two bytes of padding after the
        // first. For 3 segments at 100, they start at 114, 122, 128 and 134.
        int starts = ends + 2 * segments + 2;
        int deltas = starts + 2 * segments;
        int rangeOffsets = deltas + 2 * segments;
        Need(font, rangeOffsets, 2 * segments);
        for (int s = 0; s < segments; s++)
        {
            int end = U16(font, ends + 2 * s);
            int start = U16(font, starts + 2 * s);
            int delta = (short)U16(font, deltas + 2 * s);
            int rangeOffsetAt = rangeOffsets + 2 * s;
            int rangeOffset = U16(font, rangeOffsetAt);
            // The code 0xFFFF is left out because it only marks the closing segment.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph numbers wrap at 16 bits: code 65 with delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from its own entry's position: an entry at 138
                    // holding 4 puts the third character's glyph at 138 + 4 + 4 = 146.
                    int glyphAt = rangeOffsetAt + rangeOffset + 2 * (c - start);
                    // A glyph position past the end drops the rest of this segment only; later
                    // segments are still read.
                    if (glyphAt + 2 > font.Length) break;
                    glyph = U16(font, glyphAt);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) codepoints.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> font, int at, HashSet<int> codepoints)
    {
        Need(font, at, 16);
        long groups = U32(font, at + 12);
        Need(font, at + 16, checked((int)(groups * 12)));
        for (int g = 0; g < groups; g++)
        {
            int group = at + 16 + 12 * g;
            long start = U32(font, group);
            // Capping at the last Unicode code point bounds the loop and keeps the cast to int
            // exact.
            long end = Math.Min(U32(font, group + 4), 0x10FFFF);
            long glyph = U32(font, group + 8);
            // Glyph numbers rise with the codes, so a group from 65 to 67 starting at glyph 0 adds
            // only 66 and 67.
            for (long c = start; c <= end; c++, glyph++)
                if (glyph != 0) codepoints.Add((int)c);
        }
    }

    private static void Need(ReadOnlySpan<byte> font, int at, int length)
    {
        // Subtracting on the right avoids overflow in at + length. In a 100-byte file, a 4-byte
        // read passes at 96 and throws at 97.
        if (at < 0 || length < 0 || at > font.Length - length) throw new InvalidDataException("The font's character map runs past the end of the file.");
    }

    private static int U16(ReadOnlySpan<byte> data, int at)
    {
        Need(data, at, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
    }

    /// <summary>
    /// Returns a long so that values above int.MaxValue stay positive.
    /// </summary>
    private static long U32(ReadOnlySpan<byte> data, int at)
    {
        Need(data, at, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
    }
}
