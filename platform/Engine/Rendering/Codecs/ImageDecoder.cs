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
            (int width, int height) = jpeg ? CheckJpegStructure(bytes) : CheckPngChunks(bytes);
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
    /// at most <see cref="MaxJpegScans"/> scans (each walks the whole image again), and the end marker present (the
    /// decoder fills a cut file with grey and answers success). Entropy-coded data stuffs every 0xFF, so the next
    /// marker after a scan is the first 0xFF not followed by 0 or a restart number. Answers the frame's size.
    /// </summary>
    private static (int Width, int Height) CheckJpegStructure(byte[] bytes)
    {
        int width = 0, height = 0, scans = 0;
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
            bool frame = marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
            if (frame)
            {
                if (length < 8) throw new InvalidDataException("The JPEG frame header is too short.");
                height = (bytes[at + 5] << 8) | bytes[at + 6];
                width = (bytes[at + 7] << 8) | bytes[at + 8];
            }
            at += 2 + length;
            if (marker != 0xDA) continue;
            if (width == 0 || height == 0) throw new InvalidDataException("The JPEG has a scan before its frame header.");
            if (++scans > MaxJpegScans) throw new InvalidDataException($"The JPEG has more than {MaxJpegScans} scans.");
            while (at + 1 < bytes.Length && !(bytes[at] == 0xFF && bytes[at + 1] != 0x00 && bytes[at + 1] is not (>= 0xD0 and <= 0xD7))) at++;
        }
    }
}
