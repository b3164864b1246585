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
            ImageInfo info = ReadHeader(bytes)
                ?? throw new InvalidDataException($"The {(jpeg ? "JPEG" : "PNG")} header is damaged.");
            if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > maxPixels)
                throw new InvalidDataException($"The image is {info.Width} x {info.Height} pixels, more than the limit of {maxPixels}.");
            if (!jpeg) CheckPngChunks(bytes);
            if (jpeg) CheckJpegMarkers(bytes);
            ImageResult image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != info.Width || image.Height != info.Height || image.Data.Length != image.Width * image.Height * 4)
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

    private static ImageInfo? ReadHeader(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        return ImageInfo.FromStream(stream);
    }

    /// <summary>Walks the PNG's chunks up to IEND, checking each one's CRC-32 (the decoder itself does not).</summary>
    private static void CheckPngChunks(byte[] bytes)
    {
        int at = 8;
        while (at + 12 <= bytes.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
            if (length > (uint)(bytes.Length - at - 12)) throw new InvalidDataException("A PNG chunk runs past the end of the file.");
            ReadOnlySpan<byte> typeAndData = bytes.AsSpan(at + 4, (int)length + 4);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8 + (int)length));
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            if (Crc32.HashToUInt32(typeAndData) != stored) throw new InvalidDataException($"The PNG chunk {type} fails its checksum.");
            if (type == "IEND") return;
            at += 12 + (int)length;
        }
        throw new InvalidDataException("The PNG ends before its IEND chunk.");
    }

    /// <summary>
    /// Counts the start-of-scan markers and looks for the end-of-image marker after them (the decoder fills a cut
    /// file with grey and answers success). Entropy-coded data stuffs every 0xFF, so no marker hides in it.
    /// </summary>
    private static void CheckJpegMarkers(byte[] bytes)
    {
        int scans = 0;
        bool ended = false;
        int at = 0;
        while ((at = Array.IndexOf(bytes, (byte)0xFF, at)) >= 0 && at + 1 < bytes.Length)
        {
            if (bytes[at + 1] == 0xDA)
            {
                scans++;
                ended = false;
            }
            else if (bytes[at + 1] == 0xD9 && scans > 0)
            {
                ended = true;
            }
            at++;
        }
        if (scans > MaxJpegScans) throw new InvalidDataException($"The JPEG has more than {MaxJpegScans} scans.");
        if (!ended) throw new InvalidDataException("The JPEG ends before its end-of-image marker.");
    }
}
