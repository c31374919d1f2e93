/*
 * Checks the PNG reader against the writer and against files assembled here byte by byte. One
 * helper frames chunks with length and checksum, and another uses it to wrap a single row of
 * pixels as a whole 2x1 image. From these come one valid file per colour type, with the expected
 * RGBA values, and a set of broken files. Whatever is broken, the reader must answer with
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using MergeMarch.Desktop.Imaging;

namespace MergeMarch.Desktop.Tests;

public sealed class PngTests
{
    [Fact]
    public void Round_trips_pixels_and_counts_colours()
    {
        // Red sits in the top byte and alpha in the lowest. Column 3 is half transparent, so
        // losing alpha on the way would show.
        var img = new RgbaImage(7, 5);
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 7; x++)
                img[x, y] = (uint)(x * 30) << 24 | (uint)(y * 50) << 16 | (uint)((x + y) * 9) << 8 | (x == 3 ? 0x80u : 0xFFu);
        var back = Png.Decode(Png.Encode(img));
        Assert.Equal((7, 5), (back.Width, back.Height));
        Assert.Equal(img.Pixels, back.Pixels);
        // All 35 pixels differ, so a result of 2 shows that counting stops at the limit. A new
        // image is a single colour throughout.
        Assert.Equal(2, back.DistinctColours(limit: 2));
        Assert.Equal(1, new RgbaImage(3, 3).DistinctColours());
    }

    [Fact]
    public void Refuses_a_damaged_file()
    {
        var bytes = Png.Encode(new RgbaImage(4, 4));
        bytes[bytes.Length / 2] ^= 0xFF;
        Assert.Throws<InvalidDataException>(() => Png.Decode(bytes));
        Assert.Throws<InvalidDataException>(() => Png.Decode("GIF89a.."u8.ToArray()));
    }

    // A 2x1 image: its first row byte is the "none" filter.
    static byte[] File(byte colourType, byte[] row, params (string Type, byte[] Data)[] before)
    {
        // The header holds width, height, bit depth 8 and the colour type; the last three bytes
        // stay zero, meaning standard compression and filtering and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, 2);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), 1);
        ihdr[8] = 8;
        ihdr[9] = colourType;
        using var packed = new MemoryStream();
        // The compressor must be closed before the bytes are taken, since closing writes the end
        // of the stream; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write([0, .. row]);
        return Chunks([("IHDR", ihdr), .. before, ("IDAT", packed.ToArray()), ("IEND", [])]);
    }

    static byte[] Chunks(params (string Type, byte[] Data)[] chunks)
    {
        // The length counts the data alone, while the checksum covers type and data together. Both
        // are big-endian.
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        foreach (var (type, data) in chunks)
        {
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            var word = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
            ms.Write(word);
            ms.Write(body);
            BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.HashToUInt32(body));
            ms.Write(word);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// In the palette row the pixels are indices 1 and 0, so the left one takes the second entry,
    /// 200, 100, 50 with alpha 64, which is C8643240.
    /// </summary>
    public static TheoryData<string, byte[], uint, uint> ColourTypes => new()
    {
        { "grey", File(0, [0x10, 0xF0]), 0x101010FF, 0xF0F0F0FF },
        { "grey and alpha", File(4, [0x10, 0x80, 0xF0, 0x00]), 0x10101080, 0xF0F0F000 },
        { "rgb", File(2, [1, 2, 3, 4, 5, 6]), 0x010203FF, 0x040506FF },
        { "rgba", File(6, [1, 2, 3, 4, 5, 6, 7, 8]), 0x01020304, 0x05060708 },
        { "palette with alpha", File(3, [1, 0], ("PLTE", [9, 9, 9, 200, 100, 50]), ("tRNS", [255, 64])), 0xC8643240, 0x090909FF },
    };

    [Theory]
    [MemberData(nameof(ColourTypes))]
    public void Reads_every_eight_bit_colour_type_as_rgba(string kind, byte[] file, uint left, uint right)
    {
        var img = Png.Decode(file);
        Assert.True((img.Width, img.Height) == (2, 1), kind);
        Assert.Equal((left, right), (img[0, 0], img[1, 0]));
    }

    static byte[] WithByteFlipped(byte[] file, int at)
    {
        // Works on a copy because several damaged rows start from the same good file.
        var copy = (byte[])file.Clone();
        copy[at] ^= 0x01;
        return copy;
    }

    static byte[] Header(int width, int height)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        return ihdr;
    }

    public static TheoryData<string, byte[]> Damaged
    {
        get
        {
            var good = File(2, [1, 2, 3, 4, 5, 6]);
            // Offsets follow the chunk layout: 8 signature bytes, 8 of length and type, 13 of
            // header data, then the checksum's fourth byte at +3. From the end, the closing chunk
            // takes 12 bytes, so one byte before it is the last of the image data's checksum. The
            // overlong chunk claims a length just 15 below the int maximum, where adding an offset
            // would overflow. The huge image would need 2^40 pixels.
            return new()
            {
                // the last byte of the header chunk's checksum: the pixels themselves are intact
                { "header checksum", WithByteFlipped(good, 8 + 8 + 13 + 3) },
                { "image data checksum", WithByteFlipped(good, good.Length - 12 - 1) },
                { "cut short", good[..(good.Length - 20)] },
                { "chunk longer than the file", Chunks(("IHDR", Header(2, 1))).Concat(new byte[] { 0x7F, 0xFF, 0xFF, 0xF0, 73, 68, 65, 84 }).ToArray() },
                { "no header", Chunks(("IDAT", [1, 2, 3]), ("IEND", [])) },
                { "no image data", Chunks(("IHDR", Header(2, 1)), ("IEND", [])) },
                { "zero width", Chunks(("IHDR", Header(0, 1)), ("IDAT", [1]), ("IEND", [])) },
                { "huge", Chunks(("IHDR", Header(1 << 20, 1 << 20)), ("IDAT", [1]), ("IEND", [])) },
                { "image data that does not unpack", Chunks(("IHDR", Header(2, 1)), ("IDAT", [1, 2, 3, 4]), ("IEND", [])) },
                { "empty", [] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Refuses_a_file_damaged_anywhere(string kind, byte[] file)
    {
        // Recording the exception instead of asserting its type directly lets the failure name the
        // kind of damage; an index or overflow error from the reader fails as well.
        var e = Record.Exception(() => Png.Decode(file));
        Assert.True(e is InvalidDataException, $"{kind}: {e?.GetType().Name ?? "no error"}");
    }
}
