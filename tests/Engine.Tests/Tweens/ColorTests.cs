/*
 * Pins down how Color reads and writes hex text, blends and converts to Vector4. Parsing is tested
 * through FromHex, which throws on bad text, and TryFromHex, which returns false.
 */
using System.Numerics;

namespace MergeMarch.Engine.Tests.TweenTests;

public sealed class ColorTests
{
    /// <summary>
    /// Short forms double each digit, so F808 reads as FF880088 and 88 gives 136 / 255. Without
    /// alpha digits the alpha is 1.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("ff8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#f80", 1f, 136 / 255f, 0f, 1f)]
    [InlineData("F808", 1f, 136 / 255f, 0f, 136 / 255f)]
    [InlineData(" #00FF0080 ", 0f, 1f, 0f, 128 / 255f)]
    public void FromHex_reads_short_and_long_forms(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(new Vector4(r, g, b, a), c.ToVector4());
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("GG0000")]
    [InlineData(null)]
    public void Bad_hex_is_refused(string? hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        // Null is checked only through TryFromHex.
        if (hex is not null) Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    [Fact]
    public void Lerp_clamps_and_hex_round_trips()
    {
        // A factor of 2 is held at 1.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 2f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        Assert.Equal("FF000080", new Color(1f, 0f, 0f, 128 / 255f).ToHex());
        Assert.Equal(Color.Clear, Color.FromHex(Color.Clear.ToHex()));
        Vector4 v = Color.Red;
        Assert.Equal(Color.Red, (Color)v);
    }
}
