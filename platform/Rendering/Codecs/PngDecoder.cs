/*
 * Walks the chunks of a PNG byte span, checks each checksum and turns the joined image data into
 * one RGBA8 array. Decode first reads chunks up to IEND, gathering header values, palette,
 * transparency and compressed bytes; nothing is inflated before that loop ends. DecodePass then
 * pulls rows from a single zlib stream, Unfilter rebuilds each from the row before it, and
 * PixelFormat.Write places the pixels. Rows and passes must therefore be read strictly in stream
 * order. Bad data is reported by exceptions, and apart from the constant tables no state outlives
 * a call.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering.Codecs;

/// <summary>Decodes PNG images of every standard colour type, bit depth and interlacing to RGBA8 (row 0 at the top).</summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly uint[] CrcTable = BuildCrcTable();

    // Adam7 passes: start column, start row, column step, row step.
    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    /// <exception cref="InvalidDataException">The data is not a well-formed PNG.</exception>
    /// <exception cref="NotSupportedException">The PNG uses a feature outside the standard (an unknown critical chunk or method).</exception>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> data)
    {
        if (!IsPng(data)) throw new InvalidDataException("The data is not a PNG image.");
        int pos = Signature.Length;
        // The colour type in the header is a byte, so -1 can only remain when no IHDR chunk was
        // read; the check after the loop relies on that.
        int width = 0, height = 0, bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var compressed = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            // Twelve bytes is the smallest chunk: 4 for the length, 4 for the type, 4 for the
            // checksum, and an empty body, as in IEND.
            if (pos + 12 > data.Length) throw new InvalidDataException("The PNG ends before its IEND chunk.");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // The sum is done in long so that a huge length cannot wrap round and pass. Once this
            // check holds, the int casts and slices below stay in range.
            if (length > int.MaxValue || pos + 12 + (long)length > data.Length) throw new InvalidDataException("A PNG chunk runs past the end of the data.");
            // The checksum covers the type and the body but not the length field, so both are
            // sliced together.
            ReadOnlySpan<byte> typeAndBody = data.Slice(pos + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (Crc(typeAndBody) != crc) throw new InvalidDataException($"The PNG chunk \"{ChunkName(typeAndBody)}\" is damaged (checksum mismatch).");
            string type = ChunkName(typeAndBody);
            ReadOnlySpan<byte> body = typeAndBody[4..];
            pos += 12 + (int)length;
            switch (type)
            {
                case "IHDR":
                    if (body.Length != 13) throw new InvalidDataException("The PNG header chunk has the wrong size.");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    if (body[10] != 0 || body[11] != 0) throw new NotSupportedException("The PNG uses an unknown compression or filter method.");
                    interlace = body[12];
                    if (interlace > 1) throw new NotSupportedException($"The PNG uses the unknown interlace method {interlace}.");
                    // Runs before anything is sized from the header, so the pixel buffer is never
                    // allocated for a rejected size or format.
                    ValidateHeader(width, height, bitDepth, colorType);
                    break;
                case "PLTE":
                    // A palette holds 1 to 256 entries of three bytes each, hence the upper limit
                    // of 768.
                    if (body.Length % 3 != 0 || body.Length == 0 || body.Length > 768) throw new InvalidDataException("The PNG palette has a wrong size.");
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    // Kept as raw bytes because the meaning depends on the colour type: one grey
                    // sample, three RGB samples, or one alpha byte per palette entry.
                    // PixelFormat.Write interprets it.
                    transparency = body.ToArray();
                    break;
                case "IDAT":
                    // The zlib stream may be split between IDAT chunks at any byte, so the pieces
                    // are joined in order and inflated as one.
                    compressed.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    // Bit 5 of the first letter marks an ancillary chunk, which a decoder may skip.
                    if ((typeAndBody[0] & 0x20) == 0) throw new NotSupportedException($"The PNG has the unknown critical chunk \"{type}\".");
                    break;
            }
        }
        if (colorType < 0) throw new InvalidDataException("The PNG has no header chunk.");
        if (colorType == 3 && palette == null) throw new InvalidDataException("The indexed PNG has no palette.");
        if (compressed.Length == 0) throw new InvalidDataException("The PNG has no image data.");

        // ValidateHeader lets only types 0, 2, 3, 4 and 6 through, so the last arm stands for type
        // 6, RGBA.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        var rgba = new byte[checked(width * height * 4)];
        // Writing left the position at the end; without the rewind the inflater would find no
        // input.
        compressed.Position = 0;
        using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
        var format = new PixelFormat(colorType, bitDepth, channels, palette, transparency);
        if (interlace == 0)
        {
            DecodePass(inflate, width, height, bitsPerPixel, format, rgba, width, 0, 0, 1, 1);
        }
        else
        {
            foreach (var (x0, y0, dx, dy) in Adam7)
            {
                // Rounds up the number of pixels that the pass takes from each row and column.
                // With x0 = 4 and dx = 8, a width of 5 gives (5 - 4 + 7) / 8 = 1 and a width of 4
                // gives 0. An empty pass has no bytes in the stream, not even filter bytes, so it
                // must be skipped.
                int pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
                if (pw > 0 && ph > 0) DecodePass(inflate, pw, ph, bitsPerPixel, format, rgba, width, x0, y0, dx, dy);
            }
        }
        return (width, height, rgba);
    }

    private static void ValidateHeader(int width, int height, int bitDepth, int colorType)
    {
        if (width <= 0 || height <= 0) throw new InvalidDataException($"The PNG size {width} x {height} is not valid.");
        // Multiplied as long because 100000 x 100000, for example, does not fit in an int and
        // could slip under the limit.
        if ((long)width * height > ImageDecoder.MaxPixels)
            throw new NotSupportedException($"The PNG of {width} x {height} is larger than the {ImageDecoder.MaxPixels} pixels supported.");
        bool valid = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth is 8 or 16,
            _ => false,
        };
        if (!valid) throw new InvalidDataException($"The PNG colour type {colorType} with bit depth {bitDepth} is not valid.");
    }

    /// <summary>
    /// Reads one pass of width x height pixels and spreads it over the full image. Pixel (col, row)
    /// lands at (x0 + col * dx, y0 + row * dy): in the pass (4, 0, 8, 8) of a 16 pixel wide image,
    /// column 1 of row 1 goes to x = 12, y = 8, which is byte (8 * 16 + 12) * 4 = 560.
    /// </summary>
    private static void DecodePass(Stream inflate, int width, int height, int bitsPerPixel, PixelFormat format,
        byte[] rgba, int imageWidth, int x0, int y0, int dx, int dy)
    {
        // Rows are padded to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes.
        int stride = (int)(((long)width * bitsPerPixel + 7) / 8);
        // Distance in bytes to the matching byte of the pixel on the left, 3 for 8-bit RGB. Below
        // one byte per pixel the filters work on the neighbouring byte, hence the minimum of 1.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Starts as zeros for each pass, since the first row of a pass has no row above and the
        // filters count it as zero.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (int row = 0; row < height; row++)
        {
            int filter = inflate.ReadByte();
            if (filter < 0) throw new InvalidDataException("The PNG image data ends early.");
            inflate.ReadExactly(current);
            Unfilter(filter, current, previous, bpp);
            int y = y0 + row * dy;
            for (int col = 0; col < width; col++)
                format.Write(current, col, rgba, ((y * imageWidth) + x0 + col * dx) * 4);
            (previous, current) = (current, previous);
        }
    }

    /// <summary>
    /// Undoes the row filter in place, left to right, because later bytes build on bytes already
    /// restored. The additions rely on byte arithmetic wrapping modulo 256. Bytes left of the first
    /// pixel count as zero, which is why filter 1 can start at bpp.
    /// </summary>
    private static void Unfilter(int filter, Span<byte> line, ReadOnlySpan<byte> previous, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp];
                break;
            case 2:
                for (int i = 0; i < line.Length; i++) line[i] += previous[i];
                break;
            case 3:
                // The two neighbours are added as int before halving, so 200 and 100 give 150
                // rather than an overflowed sum.
                for (int i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + previous[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < line.Length; i++)
                    line[i] += Paeth(i >= bpp ? line[i - bpp] : (byte)0, previous[i], i >= bpp ? previous[i - bpp] : (byte)0);
                break;
            default:
                throw new InvalidDataException($"The PNG uses the unknown row filter {filter}.");
        }
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and upper left (c) is closest to a + b - c. For 10,
    /// 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and 20 wins. Ties must be
    /// settled in the order a, b, c, or the rows decode wrongly.
    /// </summary>
    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static string ChunkName(ReadOnlySpan<byte> typeAndBody) => System.Text.Encoding.ASCII.GetString(typeAndBody[..4]);

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Each entry is the effect of eight single-bit CRC-32 steps on one byte value, lowest
            // bit first; entry 128 shifts down to 1 and then becomes 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>Turns one pixel of an unfiltered row into RGBA8.</summary>
    private sealed class PixelFormat(int colorType, int bitDepth, int channels, byte[]? palette, byte[]? transparency)
    {
        public void Write(ReadOnlySpan<byte> line, int index, byte[] rgba, int o)
        {
            switch (colorType)
            {
                case 0:
                {
                    int raw = Sample(line, index, 0);
                    byte g = ToByte(raw);
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                    // Compares the unscaled sample, because after ToByte several 16-bit greys
                    // share one byte and would all turn transparent.
                    rgba[o + 3] = transparency is { Length: >= 2 } && raw == BinaryPrimitives.ReadUInt16BigEndian(transparency) ? (byte)0 : (byte)255;
                    break;
                }
                case 2:
                {
                    int r = Sample(line, index, 0), g = Sample(line, index, 1), b = Sample(line, index, 2);
                    rgba[o] = ToByte(r); rgba[o + 1] = ToByte(g); rgba[o + 2] = ToByte(b);
                    bool clear = transparency is { Length: >= 6 }
                        && r == BinaryPrimitives.ReadUInt16BigEndian(transparency)
                        && g == BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(2))
                        && b == BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(4));
                    rgba[o + 3] = clear ? (byte)0 : (byte)255;
                    break;
                }
                case 3:
                {
                    int i = Sample(line, index, 0);
                    // The index comes from the image data, so it is checked here: with 4 entries
                    // (12 bytes), index 4 needs byte 14 and is refused.
                    if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"The PNG uses palette entry {i} of {palette.Length / 3}.");
                    rgba[o] = palette[i * 3]; rgba[o + 1] = palette[i * 3 + 1]; rgba[o + 2] = palette[i * 3 + 2];
                    // The transparency list may be shorter than the palette; entries beyond its
                    // end are opaque.
                    rgba[o + 3] = transparency != null && i < transparency.Length ? transparency[i] : (byte)255;
                    break;
                }
                case 4:
                {
                    byte g = ToByte(Sample(line, index, 0));
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                    rgba[o + 3] = ToByte(Sample(line, index, 1));
                    break;
                }
                default:
                    for (int c = 0; c < 4; c++) rgba[o + c] = ToByte(Sample(line, index, c));
                    break;
            }
        }

        private int Sample(ReadOnlySpan<byte> line, int index, int channel)
        {
            switch (bitDepth)
            {
                case 8:
                    return line[index * channels + channel];
                case 16:
                    return BinaryPrimitives.ReadUInt16BigEndian(line[((index * channels + channel) * 2)..]);
                default:
                {
                    // Sub-byte depths only occur with one channel; the first pixel sits in the high bits.
                    int bit = index * bitDepth;
                    int shift = 8 - bitDepth - (bit & 7);
                    return (line[bit >> 3] >> shift) & ((1 << bitDepth) - 1);
                }
            }
        }

        /// <summary>
        /// Reduces a sample to 8 bits: 16-bit values keep their high byte, and a 2-bit grey of 2
        /// becomes 2 * 255 / 3 = 170.
        /// </summary>
        private byte ToByte(int sample) => bitDepth switch
        {
            16 => (byte)(sample >> 8),
            8 => (byte)sample,
            // Scale 1, 2 and 4 bit grey to the full range; palette indices are not scaled.
            _ when colorType == 3 => (byte)sample,
            _ => (byte)(sample * 255 / ((1 << bitDepth) - 1)),
        };
    }
}
