using System.Buffers.Binary;
using System.IO.Hashing;
using StbImageSharp;
using StbImageWriteSharp;

namespace MergeMarch.Desktop.Imaging;

/// <summary>An RGBA image, 8 bits per channel, rows from the top.</summary>
public sealed class RgbaImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>R, G, B, A bytes per pixel, row after row.</summary>
    public byte[] Pixels { get; }

    public RgbaImage(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image sides must be positive");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
    }

    public uint this[int x, int y]
    {
        get { int i = (y * Width + x) * 4; return (uint)(Pixels[i] << 24 | Pixels[i + 1] << 16 | Pixels[i + 2] << 8 | Pixels[i + 3]); }
        set { int i = (y * Width + x) * 4; Pixels[i] = (byte)(value >> 24); Pixels[i + 1] = (byte)(value >> 16); Pixels[i + 2] = (byte)(value >> 8); Pixels[i + 3] = (byte)value; }
    }

    /// <summary>Number of distinct RGBA values, counting stops at limit.</summary>
    public int DistinctColours(int limit = int.MaxValue)
    {
        var seen = new HashSet<uint>();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (seen.Add(this[x, y]) && seen.Count >= limit) return seen.Count;
        return seen.Count;
    }
}

/// <summary>
/// PNG files through stb's reader and writer: writes 8-bit RGBA, reads what a PNG can hold as 8-bit RGBA.
/// The reader checks the signature, the chunk layout and every chunk's checksum first (stb's reader skips
/// them), so a damaged file is refused instead of read as wrong pixels.
/// </summary>
public static class Png
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Sides beyond this are refused before any pixel memory is taken.</summary>
    public const int MaxSide = 16384;

    public static void Write(string path, RgbaImage image)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(image));
    }

    public static byte[] Encode(RgbaImage image)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static RgbaImage Read(string path) => Decode(File.ReadAllBytes(path));

    public static RgbaImage Decode(ReadOnlySpan<byte> file)
    {
        var (width, height) = CheckChunks(file);
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(file.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"PNG image data could not be read: {e.Message}", e);
        }
        if (result.Width != width || result.Height != height || result.Data.Length != width * height * 4)
            throw new InvalidDataException("PNG image data does not match its header");
        return new RgbaImage(width, height, result.Data);
    }

    /// <summary>The header's size, after checking the signature, each chunk's bounds and checksum, and the header.</summary>
    static (int Width, int Height) CheckChunks(ReadOnlySpan<byte> file)
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0;
        bool header = false, data = false;
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file[pos..]);
            if (len < 0 || len > file.Length - pos - 12) throw new InvalidDataException("truncated PNG chunk");
            var typeAndData = file.Slice(pos + 4, 4 + len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file[(pos + 8 + len)..]);
            if (crc != Crc32.HashToUInt32(typeAndData)) throw new InvalidDataException("PNG chunk checksum mismatch");
            var type = typeAndData[..4];
            if (!header)
            {
                if (!type.SequenceEqual("IHDR"u8) || len != 13) throw new InvalidDataException("PNG does not start with its header");
                width = BinaryPrimitives.ReadInt32BigEndian(typeAndData[4..]);
                height = BinaryPrimitives.ReadInt32BigEndian(typeAndData[8..]);
                if (width <= 0 || height <= 0) throw new InvalidDataException($"PNG size {width}x{height} is not valid");
                if (width > MaxSide || height > MaxSide)
                    throw new InvalidDataException($"PNG size {width}x{height} is over {MaxSide} pixels a side");
                header = true;
            }
            else if (type.SequenceEqual("IDAT"u8)) data = true;
            pos += 12 + len;
            if (type.SequenceEqual("IEND"u8)) break;
        }
        if (!header) throw new InvalidDataException("PNG has no header");
        if (!data) throw new InvalidDataException("PNG has no image data");
        return (width, height);
    }
}
