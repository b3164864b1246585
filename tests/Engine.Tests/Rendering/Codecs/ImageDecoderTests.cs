/*
 * Checks the image decoder on good, damaged and deliberately costly files. Good fixtures are
 * decoded and compared byte by byte or by brightness with raw four-byte-per-pixel files of the
 * same name. Decode reports refusal by throwing InvalidDataException, TryDecode by returning false
 * with an error text, and Texture2D.LoadImage by returning false. Inputs no ordinary tool would
 * write are assembled in memory by RefinementScans and BuildPng, with FixCrc keeping PNG checksums
 * valid so that the intended check is the one that refuses them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using Engine.Rendering;
using Engine.Rendering.Codecs;

namespace EngineTests.Rendering.Codecs;

/// <summary>
/// Decodes fixtures made by ImageMagick (PNG) and libjpeg's cjpeg (JPEG) and compares them with the pixels those
/// tools decode (djpeg with plain upsampling and the float transform, so only rounding may differ).
/// </summary>
public class ImageDecoderTests
{
    /// <summary>
    /// The compiler fills in the path of this source file, so fixtures are read from the source
    /// tree beside it and not from the build output. Callers must leave the second argument out.
    /// </summary>
    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    [Theory]
    [InlineData("rgba8", 19, 13)]
    [InlineData("interlaced", 19, 13)]
    [InlineData("rgba16", 19, 13)]
    [InlineData("rgb16", 19, 13)]
    [InlineData("palette", 19, 13)]
    [InlineData("palette4", 19, 13)]
    [InlineData("gray1", 19, 13)]
    [InlineData("graya", 19, 13)]
    public void Png_fixtures_decode_to_the_reference_pixels(string name, int width, int height)
    {
        var (w, h, rgba) = ImageDecoder.Decode(File.ReadAllBytes(Fixture(name + ".png")));
        byte[] expected = File.ReadAllBytes(Fixture(name + ".rgba"));

        Assert.Equal((width, height), (w, h));
        // 16-bit samples are cut to their high byte here and rounded by the reference: one step apart at most.
        Assert.True(MaxDifference(expected, rgba) <= 1, $"max difference {MaxDifference(expected, rgba)}");
    }

    [Theory]
    [InlineData("baseline420", true)]
    [InlineData("baseline444", false)]
    [InlineData("progressive420", true)]
    [InlineData("progressive422restart", true)]
    [InlineData("restart", true)]
    [InlineData("grayprogressive", false)]
    public void Jpeg_fixtures_decode_to_the_reference_pixels(string name, bool chromaSubsampled)
    {
        var (w, h, rgba) = ImageDecoder.Decode(File.ReadAllBytes(Fixture(name + ".jpg")));
        byte[] expected = File.ReadAllBytes(Fixture(name + ".rgba"));

        // Neither 37 nor 23 is a multiple of 8, so each fixture also has partly used blocks at its
        // right and bottom edges.
        Assert.Equal((37, 23), (w, h));
        // The reference upsamples chroma by repeating samples, the decoder by interpolating them: brightness
        // must agree everywhere, colour exactly only where nothing was subsampled.
        Assert.True(MaxLumaDifference(expected, rgba) <= 3, $"max luma difference {MaxLumaDifference(expected, rgba)}");
        if (!chromaSubsampled) Assert.True(MaxDifference(expected, rgba) <= 3, $"max difference {MaxDifference(expected, rgba)}");
    }

    [Fact]
    public void Unsupported_and_damaged_files_are_refused_with_a_reason()
    {
        Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(File.ReadAllBytes(Fixture("arithmetic.jpg"))));

        byte[] png = File.ReadAllBytes(Fixture("rgba8.png"));
        // The XOR changes the byte but leaves the stored CRC as it was, so the chunk no longer
        // matches its checksum.
        png[40] ^= 0x5A; // inside the first image data chunk
        var damaged = Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(png));
        Assert.Contains("checksum", damaged.Message, StringComparison.Ordinal);

        Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode("GIF89a..."u8));
        byte[] jpeg = File.ReadAllBytes(Fixture("baseline420.jpg"));
        // The first 200 bytes alone are a file that breaks off early.
        Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(jpeg.AsSpan(0, 200)));
    }

    /// <summary>
    /// Pixels times scans shows the spread: 4096² * 9 is about 151 million and refused, 2048² * 8
    /// about 34 million and accepted. 512² * 64, about 17 million, passes under the default limit
    /// but not when maxPixels is lowered to 512².
    /// </summary>
    [Theory]
    [InlineData(4096, 64, ImageDecoder.DefaultMaxPixels, false)] // 1.3 kB that held the decoder for seconds
    [InlineData(4096, 9, ImageDecoder.DefaultMaxPixels, false)]
    [InlineData(2048, 8, ImageDecoder.DefaultMaxPixels, true)]
    [InlineData(512, 64, ImageDecoder.DefaultMaxPixels, true)]
    [InlineData(512, 64, 512 * 512, false)] // the bound follows the pixel limit
    public void A_jpeg_whose_scans_would_cost_more_work_than_its_size_allows_is_refused(int size, int scans, long maxPixels, bool decodes)
    {
        byte[] jpeg = RefinementScans(size, scans);

        bool decoded = ImageDecoder.TryDecode(jpeg, maxPixels, out int width, out _, out _, out string? error);

        Assert.Equal(decodes, decoded);
        if (decodes) Assert.Equal(size, width);
        else Assert.Contains("coefficient visits per pixel", error, StringComparison.Ordinal);
        // Ordinary progressive files must stay within the bound, or the limit would reject real
        // images.
        foreach (string real in new[] { "progressive420.jpg", "grayprogressive.jpg", "progressive422restart.jpg" })
            Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(Fixture(real)), out _, out _, out _), real);
    }

    /// <summary>
    /// A grey progressive JPEG of <paramref name="size"/> squared whose scans are a DC scan and AC refinement scans
    /// of the whole band, each with a few bytes of data (the decoder reads zeros past them).
    /// </summary>
    private static byte[] RefinementScans(int size, int scans)
    {
        var b = new List<byte> { 0xFF, 0xD8 };
        // Writes a marker, a big-endian length and the payload. The length counts its own two
        // bytes: the 65-byte quantisation table below gets 67, or 00 43.
        void Segment(byte marker, params byte[] payload)
        {
            b.AddRange([0xFF, marker, (byte)((payload.Length + 2) >> 8), (byte)(payload.Length + 2)]);
            b.AddRange(payload);
        }
        Segment(0xDB, [0, .. Enumerable.Repeat((byte)1, 64)]);
        // Progressive frame header: 8-bit samples, height, width, then one component with 1x1
        // sampling and quantisation table 0. Size is split into two bytes, so 4096 becomes 10 00.
        Segment(0xC2, 8, (byte)(size >> 8), (byte)size, (byte)(size >> 8), (byte)size, 1, 1, 0x11, 0);
        Segment(0xC4, [0x00, 1, .. new byte[15], 0]); // one code of one bit in each table
        Segment(0xC4, [0x10, 1, .. new byte[15], 0]);
        for (int i = 0; i < scans; i++)
        {
            // The first scan covers coefficient 0 only. The others cover 1 to 63, and 0x10 marks
            // them as refining from bit 1 down to bit 0, so each makes the decoder visit the whole
            // band again.
            Segment(0xDA, i == 0 ? [1, 1, 0, 0, 0, 0] : [1, 1, 0, 1, 63, 0x10]);
            b.AddRange(new byte[8]);
        }
        b.AddRange([0xFF, 0xD9]);
        return [.. b];
    }

    [Fact]
    public void A_png_header_asking_for_a_huge_image_is_refused_before_allocating()
    {
        // A valid 1x1 RGBA image: the row is a filter byte of 0 followed by four sample bytes.
        byte[] png = BuildPng(1, 1, colorType: 6, [0, 1, 2, 3, 4]);
        // Width sits at offset 16, after the 8-byte signature, the chunk length and the chunk
        // type; height follows at 20.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 5_000);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 5_000);
        // The CRC covers the 4 type bytes and 13 header bytes from offset 12. Left stale, it would
        // get the file refused for its checksum before its size mattered.
        FixCrc(png, 12, 17);

        var e = Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(png));
        Assert.Contains("5000 x 5000", e.Message, StringComparison.Ordinal);
        // The pixel limit is inclusive: 19 * 13 = 247 is enough for this image and 246 is not.
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(Fixture("rgba8.png")), 19 * 13, out _, out _, out _, out _));
        Assert.False(ImageDecoder.TryDecode(File.ReadAllBytes(Fixture("rgba8.png")), 19 * 13 - 1, out _, out _, out _, out string? error));
        Assert.Contains("19 x 13", error, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadImage_replaces_the_texture_and_leaves_it_alone_for_bad_data()
    {
        // Starts at 2x2 so that a successful load shows in the size as well as in the pixels.
        var texture = new Texture2D(2, 2, new byte[16], "ad");
        Assert.True(texture.LoadImage(File.ReadAllBytes(Fixture("rgba8.png"))));
        Assert.Equal((19, 13), (texture.Width, texture.Height));
        Assert.Equal(File.ReadAllBytes(Fixture("rgba8.rgba")), texture.Pixels);

        Assert.False(texture.LoadImage("not an image"u8));
        Assert.Equal((19, 13), (texture.Width, texture.Height));
    }

    /// <summary>
    /// Largest brightness gap over all pixels, stepping four bytes at a time and ignoring alpha.
    /// The weights add up to 1, so a grey pixel's luma equals its sample value.
    /// </summary>
    private static double MaxLumaDifference(byte[] expected, byte[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        double max = 0;
        for (int i = 0; i < expected.Length; i += 4) max = Math.Max(max, Math.Abs(Luma(expected, i) - Luma(actual, i)));
        return max;

        static double Luma(byte[] p, int i) => (0.299 * p[i]) + (0.587 * p[i + 1]) + (0.114 * p[i + 2]);
    }

    /// <summary>
    /// Compares every byte, alpha included. The subtraction is done in int, so it can't wrap
    /// around.
    /// </summary>
    private static int MaxDifference(byte[] expected, byte[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        int max = 0;
        for (int i = 0; i < expected.Length; i++) max = Math.Max(max, Math.Abs(expected[i] - actual[i]));
        return max;
    }

    /// <summary>
    /// Builds a PNG of one header, one data and one end chunk. The caller's raw bytes must already
    /// hold a filter byte before each row. The last three header bytes stay zero: standard
    /// compression, standard filtering, no interlacing.
    /// </summary>
    private static byte[] BuildPng(int width, int height, byte colorType, byte[] raw)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = colorType;
        Chunk(ms, "IHDR", header);
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, because that writes out the remaining
        // data and the zlib trailer.
        using (var zl = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zl.Write(raw);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();

        static void Chunk(MemoryStream ms, string type, byte[] body)
        {
            // The 12 extra bytes are length, type and CRC, four each; the length field counts the
            // body alone.
            var bytes = new byte[12 + body.Length];
            BinaryPrimitives.WriteInt32BigEndian(bytes, body.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(bytes, 4);
            body.CopyTo(bytes, 8);
            ms.Write(bytes);
            long start = ms.Position - bytes.Length;
            // ToArray returns a copy, so the chunk with its CRC filled in has to be written back
            // over the one in the stream.
            byte[] all = ms.ToArray();
            FixCrc(all, (int)start + 4, 4 + body.Length);
            ms.Position = start;
            ms.Write(all, (int)start, bytes.Length);
        }
    }

    /// <summary>
    /// Computes the PNG CRC-32 bit by bit over the given range and stores it big-endian in the four
    /// bytes right after it, which must already exist. For a header chunk, start 12 and length 17
    /// put it at offset 29.
    /// </summary>
    private static void FixCrc(byte[] png, int start, int length)
    {
        uint c = 0xFFFFFFFF;
        for (int i = start; i < start + length; i++)
        {
            c ^= png[i];
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(start + length), c ^ 0xFFFFFFFF);
    }
}
