/*
 * Checks the short money format in its two forms, one returning a string and one writing into a
 * caller's buffer, by running both over the same table. A third route, writing straight into a
 * label, is measured for allocations and compared with the string form. The result depends on the
 * thread's current culture, so the constructor pins the invariant one, single tests switch to
 * another, and Dispose restores what was there before.
 */
using System.Globalization;
using MergeMarch.Game;

namespace MergeMarch.Game.Tests.Framework;

public sealed class MoneyTextTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the pinning.
    /// </summary>
    readonly CultureInfo _saved = CultureInfo.CurrentCulture;

    public MoneyTextTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    public void Dispose() => CultureInfo.CurrentCulture = _saved;

    /// <summary>
    /// Each row gives the value, the greatest number of decimals and the expected text. For 123456
    /// the unit is K, 123456 / 1000 = 123.456 rounds to 123.46, and trailing zeros are dropped, as
    /// 1000 giving "1K" shows.
    /// </summary>
    public static TheoryData<float, int, string> Table => new()
    {
        // the documented examples
        { 999f, 2, "999" },
        { 1000f, 2, "1K" },
        { 1500f, 2, "1.5K" },
        { 123456f, 2, "123.46K" },
        { 999999f, 2, "1000K" },          // unit chosen before rounding
        { 1234567f, 2, "1.23M" },
        { 2.5e9f, 2, "2.5G" },
        { -1500f, 2, "-1.5K" },
        { 0f, 2, "0" },
        { 1500f, 0, "2K" },
        { 2500f, 0, "2K" },               // tie to even
        { 0.125f, 2, "0.12" },            // tie to even
        { 0.375f, 2, "0.38" },
        { 1250f, 1, "1.2K" },
        // boundaries: thresholds are on the absolute value, in single precision
        { 999.995f, 2, "999.99" },        // the float lies just below the tie
        { -999.995f, 2, "-999.99" },
        { 999.999f, 2, "1000" },          // no suffix: the unit is not re-chosen after rounding
        { -1000f, 2, "-1K" },
        { 1e6f, 2, "1M" },
        { -1e6f, 2, "-1M" },
        { 999999.9f, 2, "1000K" },
        { 1e9f, 2, "1G" },
        { 1e12f, 2, "1000G" },           // the float 1e12 is just below 1000^4
        { 1.1e12f, 2, "1.1T" },
        { -2.5e12f, 2, "-2.5T" },
        { 1e15f, 2, "1000T" },
        { -0.001f, 2, "0" },              // rounds to zero without a sign
        { 12.5f, 15, "12.5" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Formats(float data, int decimals, string expected) =>
        Assert.Equal(expected, ExtendTools.ConvertToKMGString(data, decimals));

    static string Written(float data, int decimals)
    {
        // The advertised capacity must be enough for each value passed here, since a false return
        // fails the test. Only the first n characters belong to the result.
        Span<char> buffer = stackalloc char[ExtendTools.MoneyTextCapacity];
        Assert.True(ExtendTools.TryFormatKMG(data, decimals, buffer, out int n));
        return buffer[..n].ToString();
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void TheCharacterFormWritesTheSameText(float data, int decimals, string expected) =>
        Assert.Equal(expected, Written(data, decimals));

    [Theory]
    [InlineData("de-DE", 1500f)]
    [InlineData("fr-FR", -123456f)]
    [InlineData("ar-SA", 2.5e9f)]
    [InlineData("en-US", float.NaN)]
    [InlineData("en-US", float.PositiveInfinity)]
    [InlineData("en-US", 3.4e38f)]
    public void TheCharacterFormFollowsTheCultureAndOddValuesAsTheStringDoes(string culture, float data)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        // The expected text comes from the string form, so the test demands agreement without
        // spelling out each culture's signs or its text for NaN and infinity.
        Assert.Equal(ExtendTools.ConvertToKMGString(data, 2), Written(data, 2));
    }

    [Fact]
    public void TheCharacterFormReportsARoomTooSmallAndWritesNothing()
    {
        Span<char> small = stackalloc char[4];
        // "123.46K" needs seven characters and the buffer has four, so the call returns false with
        // a count of zero.
        Assert.False(ExtendTools.TryFormatKMG(123456f, 2, small, out int n));
        Assert.Equal(0, n);
        // A bad number of decimals throws instead of returning false. The lambda uses an array
        // because it cannot capture a stack span.
        Assert.Throws<ArgumentOutOfRangeException>(() => ExtendTools.TryFormatKMG(1f, 16, new char[8], out _));
    }

    [Fact]
    public void AMoneyLabelTakesTheTextWithoutAString()
    {
        var label = new MergeMarch.Engine.Label();
        // A first call outside the measurement keeps one-time allocations out of the count.
        ExtendTools.SetMoneyText(label, 1f, 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) ExtendTools.SetMoneyText(label, 1000f + i * 37.5f, 2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last value is 1000 + 18712.5 = 19712.5, shown as "19.71K". The text is read only
        // after measuring, because building strings allocates.
        Assert.Equal(ExtendTools.ConvertToKMGString(1000f + 499 * 37.5f, 2), label.Text);
    }

    [Theory]
    [InlineData("de-DE", 1500f, "1,5K")]
    [InlineData("fr-FR", 123456f, "123,46K")]
    [InlineData("en-US", 1234567f, "1.23M")]
    public void UsesTheCurrentCulturesSeparator(string culture, float data, string expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(expected, ExtendTools.ConvertToKMGString(data, 2));
    }

    [Fact]
    public void NoDigitGroupingInLargeNumbers()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        // T is the largest unit, so 1.5e17 / 1e12 leaves 150000, long enough for en-US to insert a
        // comma if grouping were on.
        Assert.Equal("150000T", ExtendTools.ConvertToKMGString(1.5e17f, 0));
    }

    /// <summary>
    /// These lie just outside the accepted range of 0 to 15, whose two ends appear in the table.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(16)]
    public void RejectsDecimalPlacesOutsideRange(int decimals) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ExtendTools.ConvertToKMGString(1f, decimals));
}
