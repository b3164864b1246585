using System.Buffers.Binary;
using System.IO.Hashing;
using StbImageSharp;

namespace Engine.Rendering.Codecs;

/// <summary>
/// Decodes PNG and JPEG images to RGBA8 pixels (row 0 at the top), choosing the format by its signature. The
/// header is read first, so an image larger than the pixel limit is refused before anything is allocated for it.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Default pixel limit: a 4096 x 4096 image, 64 MB once decoded.</summary>
    public const long DefaultMaxPixels = 4096L * 4096;

    /// <summary>
    /// Progressive JPEGs from real encoders have about ten scans; each scan walks the whole image again, so a
    /// small file with hundreds of them would hold the decoder for a long time.
    /// </summary>
    public const int MaxJpegScans = 64;

    /// <summary>
    /// The decoder's work on a JPEG, counted in coefficients it visits, may be at most this many times the pixel
    /// limit. A scan visits every block of its components whatever its data holds (the decoder pads a short scan
    /// with zeros), and a refinement scan of the AC bands visits each coefficient of its band in every block, so a
    /// file of a kilobyte can hold it for seconds. Real files stay below: a baseline 4:4:4 image at the limit is 3,
    /// a progressive one from the usual encoders about 7.
    /// </summary>
    public const int MaxJpegWorkPerPixel = 8;

    private static long _maxPixels = DefaultMaxPixels;

    static ImageDecoder() => EngineRuntime.RegisterReset(static () => _maxPixels = DefaultMaxPixels);

    /// <summary>Largest image (width x height) that <see cref="Decode(ReadOnlySpan{byte})"/> accepts; a setting of the engine.</summary>
    public static long MaxPixels
    {
        get => Interlocked.Read(ref _maxPixels);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1L);
            Interlocked.Exchange(ref _maxPixels, value);
        }
    }

    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <exception cref="InvalidDataException">The data is not a well-formed PNG or JPEG image, or it is larger than <see cref="MaxPixels"/>.</exception>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> data) => Decode(data, MaxPixels);

    /// <exception cref="InvalidDataException">The data is not a well-formed PNG or JPEG image, or it is larger than <paramref name="maxPixels"/>.</exception>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> data, long maxPixels)
    {
        bool jpeg = IsJpeg(data);
        if (!jpeg && !IsPng(data)) throw new InvalidDataException("The data is neither a PNG nor a JPEG image.");
        byte[] bytes = data.ToArray();
        try
        {
            // The structure is walked here first: the decoder loops for ever on some cut headers, and the size it
            // would allocate for is known before it starts.
            (int width, int height) = jpeg ? CheckJpegStructure(bytes, maxPixels) : CheckPngChunks(bytes);
            if (width <= 0 || height <= 0 || (long)width * height > maxPixels)
                throw new InvalidDataException($"The image is {width} x {height} pixels, more than the limit of {maxPixels}.");
            ImageResult image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != width || image.Height != height || image.Data.Length != image.Width * image.Height * 4)
                throw new InvalidDataException("The image decoded to another size than its header gives.");
            return (image.Width, image.Height, image.Data);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        // The decoder reports damaged input through several kinds of exception; each of them means the same here.
#pragma warning disable CA1031
        catch (Exception e)
#pragma warning restore CA1031
        {
            throw new InvalidDataException($"The {(jpeg ? "JPEG" : "PNG")} data cannot be decoded: {e.Message}", e);
        }
    }

    /// <summary>Decodes, answering false instead of throwing when the data is not a decodable image.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba) =>
        TryDecode(data, MaxPixels, out width, out height, out rgba, out _);

    /// <summary>Decodes, answering false with the reason instead of throwing when the data is not a decodable image.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, long maxPixels, out int width, out int height, out byte[] rgba, out string? error)
    {
        try
        {
            (width, height, rgba) = Decode(data, maxPixels);
            error = null;
            return true;
        }
        catch (InvalidDataException e)
        {
            width = height = 0;
            rgba = [];
            error = e.Message;
            return false;
        }
    }

    /// <summary>Walks the PNG's chunks up to IEND, checking each one's CRC-32 (the decoder itself does not); answers the header's size.</summary>
    private static (int Width, int Height) CheckPngChunks(byte[] bytes)
    {
        if (bytes.Length < 8 + 25 || System.Text.Encoding.ASCII.GetString(bytes, 12, 4) != "IHDR" || BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8)) != 13)
            throw new InvalidDataException("The PNG does not start with its header chunk.");
        int width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        int at = 8;
        while (at + 12 <= bytes.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
            if (length > (uint)(bytes.Length - at - 12)) throw new InvalidDataException("A PNG chunk runs past the end of the file.");
            ReadOnlySpan<byte> typeAndData = bytes.AsSpan(at + 4, (int)length + 4);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8 + (int)length));
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            if (Crc32.HashToUInt32(typeAndData) != stored) throw new InvalidDataException($"The PNG chunk {type} fails its checksum.");
            if (type == "IEND") return (width, height);
            at += 12 + (int)length;
        }
        throw new InvalidDataException("The PNG ends before its IEND chunk.");
    }

    /// <summary>
    /// Walks the JPEG's segments from SOI to EOI: every length inside the file, a frame header before the first scan,
    /// at most <see cref="MaxJpegScans"/> scans, the decoder's work within <see cref="MaxJpegWorkPerPixel"/> times
    /// <paramref name="maxPixels"/>, and the end marker present (the decoder fills a cut file with grey and answers
    /// success). Entropy-coded data stuffs every 0xFF, so the next marker after a scan is the first 0xFF not followed
    /// by 0 or a restart number. Answers the frame's size.
    /// </summary>
    private static (int Width, int Height) CheckJpegStructure(byte[] bytes, long maxPixels)
    {
        int width = 0, height = 0, scans = 0;
        bool progressive = false;
        var frame = new JpegFrame();
        long work = 0, maxWork = MaxJpegWorkPerPixel * maxPixels;
        int at = 2;
        while (true)
        {
            while (at < bytes.Length && bytes[at] == 0xFF && at + 1 < bytes.Length && bytes[at + 1] == 0xFF) at++;
            if (at + 1 >= bytes.Length || bytes[at] != 0xFF) throw new InvalidDataException("The JPEG ends before its end-of-image marker.");
            byte marker = bytes[at + 1];
            if (marker == 0xD9)
            {
                if (scans == 0) throw new InvalidDataException("The JPEG has no image data.");
                return (width, height);
            }
            if (marker is 0x01 or (>= 0xD0 and <= 0xD8))
            {
                at += 2;
                continue;
            }
            if (at + 4 > bytes.Length) throw new InvalidDataException("The JPEG ends inside a segment header.");
            int length = (bytes[at + 2] << 8) | bytes[at + 3];
            if (length < 2 || at + 2 + length > bytes.Length) throw new InvalidDataException("A JPEG segment runs past the end of the file.");
            ReadOnlySpan<byte> segment = bytes.AsSpan(at + 4, length - 2);
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (length < 8) throw new InvalidDataException("The JPEG frame header is too short.");
                height = (bytes[at + 5] << 8) | bytes[at + 6];
                width = (bytes[at + 7] << 8) | bytes[at + 8];
                progressive = marker is 0xC2 or 0xC6 or 0xCA or 0xCE;
                frame = JpegFrame.Read(segment, width, height);
                // The progressive decoder turns every block into pixels once all scans are in.
                if (progressive) work += frame.TotalBlocks * 64;
            }
            at += 2 + length;
            if (marker != 0xDA) continue;
            if (width == 0 || height == 0) throw new InvalidDataException("The JPEG has a scan before its frame header.");
            if (++scans > MaxJpegScans) throw new InvalidDataException($"The JPEG has more than {MaxJpegScans} scans.");
            work += frame.ScanWork(segment, progressive);
            if (work > maxWork)
                throw new InvalidDataException($"The JPEG's {scans} scans of {width} x {height} pixels would cost the decoder more than {MaxJpegWorkPerPixel} coefficient visits per pixel of the {maxPixels}-pixel limit.");
            while (at + 1 < bytes.Length && !(bytes[at] == 0xFF && bytes[at + 1] != 0x00 && bytes[at + 1] is not (>= 0xD0 and <= 0xD7))) at++;
        }
    }

    /// <summary>A JPEG frame's components and how many 8 x 8 blocks each covers (padded to whole MCUs, as the decoder walks them).</summary>
    private readonly struct JpegFrame
    {
        private readonly long[] _blocks; // by component id (0 to 255)

        private JpegFrame(long[] blocks, long total)
        {
            _blocks = blocks;
            TotalBlocks = total;
        }

        public long TotalBlocks { get; }

        public static JpegFrame Read(ReadOnlySpan<byte> header, int width, int height)
        {
            // precision, height, width, component count, then (id, sampling, table) per component
            int count = header.Length > 5 ? header[5] : 0;
            int hMax = 1, vMax = 1;
            for (int i = 0; i < count && 6 + 3 * i + 2 < header.Length; i++)
            {
                hMax = Math.Max(hMax, header[7 + 3 * i] >> 4);
                vMax = Math.Max(vMax, header[7 + 3 * i] & 15);
            }
            long mcus = (long)((width + 8 * hMax - 1) / (8 * hMax)) * ((height + 8 * vMax - 1) / (8 * vMax));
            var blocks = new long[256];
            long total = 0;
            for (int i = 0; i < count && 6 + 3 * i + 2 < header.Length; i++)
            {
                long n = mcus * Math.Max(1, header[7 + 3 * i] >> 4) * Math.Max(1, header[7 + 3 * i] & 15);
                blocks[header[6 + 3 * i]] = n;
                total += n;
            }
            return new JpegFrame(blocks, total);
        }

        /// <summary>
        /// Coefficients the decoder visits in one scan: a baseline scan decodes and transforms each block whole; a
        /// progressive scan reads each block once, except a refinement of AC bands, which visits its whole band.
        /// </summary>
        public long ScanWork(ReadOnlySpan<byte> header, bool progressive)
        {
            if (_blocks == null || header.Length < 1) return 0;
            int count = header[0];
            if (header.Length < 1 + 2 * count + 3) return 0;
            int start = header[1 + 2 * count], end = header[2 + 2 * count], high = header[3 + 2 * count] >> 4;
            long perBlock = !progressive ? 64 : start > 0 && high > 0 && end >= start ? end - start + 1 : 1;
            long blocks = 0;
            for (int i = 0; i < count; i++) blocks += _blocks[header[1 + 2 * i]];
            return blocks * perBlock;
        }
    }
}
