using System.Buffers.Binary;
using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// An image asset: its name, pixel size and the file the renderer loads its texture from. Loading reads only
/// the PNG header, so content can be checked without a window. Sprites are shared: copies of objects keep
/// the same instance, and a world's assets (<see cref="World.Assets"/>) hold one instance per name.
/// </summary>
public sealed class Sprite : IAsset
{
    static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Full path of the image file; empty for a sprite made in code with no file.</summary>
    public string Path { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; init; }

    public Sprite(string name, int width, int height, string path = "")
    {
        Name = name;
        Width = width;
        Height = height;
        Path = path;
    }

    /// <summary>content/sprites/NAME.png of the current world, shared by all who name it there; null (logged) when it does not load.</summary>
    public static Sprite? Load(string name) => World.Current.Assets.Find<Sprite>(name);

    /// <summary>Reads content/sprites/NAME.png of the folder (each call reads the file).</summary>
    public static Sprite Load(string name, string contentFolder)
    {
        var path = PathFor(name, contentFolder);
        if (!File.Exists(path)) throw new FileNotFoundException($"sprite '{name}' not found at {path}", path);
        var (w, h) = ReadPngSize(path);
        return new Sprite(name, w, h, path);
    }

    /// <summary>The file of a sprite name. Names are relative to the sprites folder and may not leave it.</summary>
    public static string PathFor(string name, string contentFolder)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a sprite needs a name", nameof(name));
        if (System.IO.Path.IsPathRooted(name)) throw new ArgumentException($"sprite name '{name}' must be relative", nameof(name));
        var folder = System.IO.Path.GetFullPath(System.IO.Path.Combine(contentFolder, "sprites"));
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, name + ".png"));
        if (!full.StartsWith(folder + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"sprite name '{name}' leaves the sprites folder", nameof(name));
        return full;
    }

    /// <summary>Width and height from the IHDR chunk, which a valid PNG has right after its signature.</summary>
    public static (int Width, int Height) ReadPngSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(path))
        {
            int read = 0;
            while (read < head.Length)
            {
                int n = f.Read(head[read..]);
                if (n == 0) break;
                read += n;
            }
            if (read < head.Length) throw new InvalidDataException($"{path} is too short to be a PNG");
        }
        if (!head[..8].SequenceEqual(PngSignature)) throw new InvalidDataException($"{path} is not a PNG");
        if (head[12] != (byte)'I' || head[13] != (byte)'H' || head[14] != (byte)'D' || head[15] != (byte)'R')
            throw new InvalidDataException($"{path} has no IHDR header");
        int w = BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
        int h = BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
        if (w <= 0 || h <= 0) throw new InvalidDataException($"{path} has a bad size {w}x{h}");
        return (w, h);
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
