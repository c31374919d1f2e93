/*
 * Checks the PNG code by encoding and decoding small images in memory, by feeding it broken bytes,
 * and by a published CRC-32 check value.
 */
using MergeMarch.Desktop.Imaging;

namespace MergeMarch.Desktop.Tests;

public sealed class PngTests
{
    [Fact]
    public void Round_trips_pixels_and_counts_colours()
    {
        var img = new RgbaImage(7, 5);
        // Red sits in the top byte and alpha in the lowest. The largest values, 180, 200 and 90,
        // fit a byte, and column 3 is half transparent so alpha must survive too.
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 7; x++)
                img[x, y] = (uint)(x * 30) << 24 | (uint)(y * 50) << 16 | (uint)((x + y) * 9) << 8 | (x == 3 ? 0x80u : 0xFFu);
        var back = Png.Decode(Png.Encode(img));
        Assert.Equal((7, 5), (back.Width, back.Height));
        Assert.Equal(img.Pixels, back.Pixels);
        // The image has 35 colours, but counting stops at the limit.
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

    [Fact]
    public void Crc_matches_the_known_check_value() =>
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
}
