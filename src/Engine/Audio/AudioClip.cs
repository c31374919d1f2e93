using System.Buffers.Binary;

namespace MergeMarch.Engine;

/// <summary>
/// A sound asset: a name, its length in seconds and the file it plays from. Loading reads only the header
/// (WAV) or the first and last pages (Ogg Vorbis) for the length; the device decodes the file itself.
/// </summary>
public sealed class AudioClip : IAsset
{

    public string Name { get; }
    public float Length { get; }
    /// <summary>Absolute path of the file, or null for a clip made in code.</summary>
    public string? FilePath { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    AudioClip(string name, float length, string? path, int channels, int sampleRate)
    {
        Name = name;
        Length = float.IsFinite(length) && length > 0 ? length : 0;
        FilePath = path;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>A clip with no file (tests, generated sounds): it plays silently for its length.</summary>
    public static AudioClip Create(string name, float lengthSeconds, int channels = 1, int sampleRate = 44100) =>
        new(name, lengthSeconds, null, channels, sampleRate);

    /// <summary>content/sounds/NAME.wav, else NAME.ogg, of the current world, shared by all who name it there; null (logged) when missing.</summary>
    public static AudioClip? Load(string name) => World.Current.Assets.Find<AudioClip>(name);

    /// <summary>content/sounds/NAME.wav, else NAME.ogg, of the folder (each call reads the file); null (logged) when missing.</summary>
    public static AudioClip? Load(string name, string contentFolder)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Split('/', '\\').Contains(".."))
        {
            Log.Error($"audio clip name '{name}' is not a plain content name");
            return null;
        }
        var folder = Path.Combine(contentFolder, "sounds");
        foreach (var ext in new[] { ".wav", ".ogg" })
        {
            var p = Path.Combine(folder, name + ext);
            if (File.Exists(p)) return LoadFile(p, name);
        }
        Log.Error($"audio clip '{name}' not found (looked for {Path.Combine(folder, name)}.wav and .ogg)");
        return null;
    }

    /// <summary>A clip from a .wav or .ogg file; null (logged) when unreadable.</summary>
    public static AudioClip? LoadFile(string path, string? name = null)
    {
        var full = Path.GetFullPath(path);
        name ??= Path.GetFileNameWithoutExtension(path);
        AudioClip? clip;
        try
        {
            var ext = Path.GetExtension(full).ToLowerInvariant();
            clip = ext switch
            {
                ".wav" => ReadWav(full, name),
                ".ogg" => ReadOgg(full, name),
                _ => throw new InvalidDataException("unknown sound format " + ext),
            };
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"audio clip '{full}': {e.Message}");
            return null;
        }
        return clip;
    }

    static AudioClip ReadWav(string path, string name)
    {
        using var f = File.OpenRead(path);
        Span<byte> head = stackalloc byte[12];
        if (f.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int channels = 0, rate = 0, byteRate = 0;
        Span<byte> ch = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (f.Read(ch) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(ch[4..]);
            if (ch[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || f.Read(fmt) != 16) throw new InvalidDataException("short fmt chunk");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..]);
                f.Seek(size - 16 + (size & 1), SeekOrigin.Current);
            }
            else if (ch[..4].SequenceEqual("data"u8))
            {
                if (byteRate <= 0) throw new InvalidDataException("data chunk before a valid fmt chunk");
                // a writer that never patched the size leaves 0 or 0xFFFFFFFF: take what the file holds
                long available = f.Length - f.Position;
                long bytes = size == 0 || size == uint.MaxValue || size > available ? available : size;
                return new AudioClip(name, (float)((double)bytes / byteRate), path, channels, rate);
            }
            else f.Seek(size + (size & 1), SeekOrigin.Current);
        }
        throw new InvalidDataException("no data chunk");
    }

    static AudioClip ReadOgg(string path, string name)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 58 || !bytes.AsSpan(0, 4).SequenceEqual("OggS"u8)) throw new InvalidDataException("not an Ogg file");
        int segments = bytes[26];
        int packet = 27 + segments;
        if (packet + 16 > bytes.Length || bytes[packet] != 1 || !bytes.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("not an Ogg Vorbis stream");
        int channels = bytes[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(packet + 12));
        if (rate <= 0) throw new InvalidDataException("bad sample rate");
        // the granule position of the last page is the stream's sample count
        for (int i = bytes.Length - 27; i >= 0; i--)
        {
            if (bytes[i] == 'O' && bytes.AsSpan(i, 4).SequenceEqual("OggS"u8))
            {
                long granule = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(i + 6));
                if (granule < 0) continue;
                return new AudioClip(name, (float)((double)granule / rate), path, channels, rate);
            }
        }
        throw new InvalidDataException("no Ogg page with a granule position");
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
