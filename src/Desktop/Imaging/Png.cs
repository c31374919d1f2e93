using System.Buffers.Binary;
using System.IO.Compression;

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
/// PNG files: writes 8-bit RGBA; reads 8-bit greyscale, grey+alpha, RGB, RGBA and palette images without
/// interlacing, which covers what we write and what the window library exports.
/// </summary>
public static class Png
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static void Write(string path, RgbaImage image)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(image));
    }

    public static byte[] Encode(RgbaImage image)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), image.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), image.Height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        WriteChunk(ms, "IHDR", ihdr);

        int stride = image.Width * 4;
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            var prev = new byte[stride];
            for (int y = 0; y < image.Height; y++)
            {
                var cur = image.Pixels.AsSpan(y * stride, stride);
                // the "up" filter compresses flat artwork well and is cheap
                row[0] = 2;
                for (int i = 0; i < stride; i++) row[i + 1] = (byte)(cur[i] - prev[i]);
                z.Write(row);
                cur.CopyTo(prev);
            }
        }
        WriteChunk(ms, "IDAT", raw.ToArray());
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var head = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
        data.CopyTo(head, 4);
        s.Write(head);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32.Compute(head));
        s.Write(len);
    }

    public static RgbaImage Read(string path) => Decode(File.ReadAllBytes(path));

    public static RgbaImage Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, depth = 0, type = 0;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file[pos..]);
            if (len < 0 || pos + 12 + len > file.Length) throw new InvalidDataException("truncated PNG chunk");
            var typeBytes = file.Slice(pos + 4, 4);
            var data = file.Slice(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file[(pos + 8 + len)..]);
            if (crc != Crc32.Compute(file.Slice(pos + 4, 4 + len))) throw new InvalidDataException("PNG chunk checksum mismatch");
            string t = System.Text.Encoding.ASCII.GetString(typeBytes);
            switch (t)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8];
                    type = data[9];
                    if (data[12] != 0) throw new InvalidDataException("interlaced PNG is not supported");
                    if (depth != 8) throw new InvalidDataException($"PNG bit depth {depth} is not supported");
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": paletteAlpha = data.ToArray(); break;
                case "IDAT": idat.Write(data); break;
            }
            pos += 12 + len;
            if (t == "IEND") break;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG has no header");
        int channels = type switch
        {
            0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {type} is not supported"),
        };
        if (type == 3 && palette is null) throw new InvalidDataException("palette PNG without a palette");
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data is short");
                read += n;
            }
        }
        var img = new RgbaImage(width, height);
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int f = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            Unfilter(f, cur, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                byte r, g, b, a = 255;
                switch (type)
                {
                    case 0: r = g = b = cur[s]; break;
                    case 4: r = g = b = cur[s]; a = cur[s + 1]; break;
                    case 2: r = cur[s]; g = cur[s + 1]; b = cur[s + 2]; break;
                    case 6: r = cur[s]; g = cur[s + 1]; b = cur[s + 2]; a = cur[s + 3]; break;
                    default:
                        int p = cur[s];
                        if (p * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                        r = palette[p * 3]; g = palette[p * 3 + 1]; b = palette[p * 3 + 2];
                        if (paletteAlpha is not null && p < paletteAlpha.Length) a = paletteAlpha[p];
                        break;
                }
                img.Pixels[o] = r; img.Pixels[o + 1] = g; img.Pixels[o + 2] = b; img.Pixels[o + 3] = a;
            }
            (prev, cur) = (cur, prev);
        }
        return img;
    }

    static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
            case 3:
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"unknown PNG filter {filter}");
        }
    }
}

/// <summary>The CRC-32 of PNG chunks (polynomial 0xEDB88320).</summary>
public static class Crc32
{
    static readonly uint[] Table = BuildTable();

    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
