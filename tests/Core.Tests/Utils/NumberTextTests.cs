/*
 * Pins the exact text the number, currency and duration helpers produce. Some of these helpers
 * follow the current culture, so tests that depend on it set one with CultureScope for the length
 * of the test. The tables mark the edges: where a unit letter starts, whether digits are cut or
 * rounded, and how signs and zero appear.
 */
using Core.Tests.Support;
using Halvorn.GameCore.Utils;

namespace Core.Tests.Utils;

public class NumberTextTests
{
    /// <summary>
    /// The no-break space, named here because it looks the same as a plain space in the expected
    /// texts.
    /// </summary>
    private const string Nb = "\u00A0";

    /// <summary>
    /// Groups are separated by an ordinary space, and -0.4 becomes 0 without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(1234567, "1 234 567")]
    [InlineData(999, "999")]
    [InlineData(-1500, "-1 500")]
    [InlineData(0, "0")]
    [InlineData(-0.4, "0")]
    public void LongToStringFormatGroupsWithPlainSpaces(double value, string expected) =>
        Assert.Equal(expected, StringUtils.LongToStringFormat(value));

    /// <summary>
    /// Digits beyond the requested decimals are cut and not rounded: 1999999 gives 1M. B is the
    /// largest letter here, so 2.5 trillion is written as 2500B.
    /// </summary>
    [Theory]
    [InlineData(999, 0, "999")]
    [InlineData(1000, 0, "1K")]
    [InlineData(1999999, 0, "1M")]
    [InlineData(1500, 0, "1K")]
    [InlineData(1500, 1, "1.5K")]
    [InlineData(2500000000000, 0, "2500B")]
    public void ShortNumberFormatUnderInvariantCulture(double value, int afterDot, string expected)
    {
        using var _ = new CultureScope("");
        Assert.Equal(expected, StringUtils.ShortNumberFormat(value, afterDot));
    }

    [Fact]
    public void ShortNumberFormatWritesTheDeviceCultureDecimalMark()
    {
        using var _ = new CultureScope("de-DE");
        Assert.Equal("1,5K", StringUtils.ShortNumberFormat(1500, 1));
    }

    /// <summary>
    /// The minus sign and the group spaces do not count towards the length: -1.2M and 1 234 both
    /// pass with a length of 4. A number that already fits keeps its digits, as 1500 does with
    /// length 5. Otherwise it is divided down and cut, so 12345 becomes 12K.
    /// </summary>
    [Theory]
    [InlineData(1234567, 4, 1, true, true, false, "1.2M")]
    [InlineData(-1234567, 4, 1, true, true, false, "-1.2M")]
    [InlineData(123, 4, 1, true, true, false, "123")]
    [InlineData(1234, 4, 1, true, true, true, "1 234")]
    [InlineData(12345, 4, 0, true, true, false, "12K")]
    [InlineData(1500, 5, 2, false, false, false, "1500")]
    [InlineData(1234567890, 3, 0, true, true, false, "1B")]
    [InlineData(5e15, 3, 0, true, true, false, "5")] // past T no sign is left
    public void NumberFormatShortensToTheLength(double value, int length, int digits, bool dot, bool letter, bool split, string expected)
    {
        using var _ = new CultureScope("");
        Assert.Equal(expected, StringUtils.NumberFormat(value, length, digits, dot, letter, split));
    }

    [Fact]
    public void NumberFormatWithNoRoomAtAllStillEnds()
    {
        using var _ = new CultureScope("");
        // No text can fit a length of 0, so the shortening needs a stop of its own; 12345 ends as
        // 0 millions.
        Assert.Equal("0M", StringUtils.NumberFormat(12345, 0, 0, false, false, false));
    }

    /// <summary>
    /// French writes a decimal comma, yet the input is read and written with a point, so the result
    /// must not follow the device culture. Whole numbers are grouped with plain spaces, numbers
    /// with a fraction with no-break spaces.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("-1500", "-1 500")]
    [InlineData("12345", "12 345")]
    [InlineData("1.5", "1.5")]
    [InlineData("1234567.5", "1" + Nb + "234" + Nb + "567.5")]
    [InlineData("-1500.25", "-1" + Nb + "500.25")]
    [InlineData("1000.5", "1" + Nb + "000.5")]
    public void CurrencyFormatCases(string input, string expected)
    {
        using var _ = new CultureScope("fr-FR");
        Assert.Equal(expected, StringUtils.CurrencyFormat(input));
    }

    /// <summary>
    /// Only the seconds are padded, and hours appear once they are not zero: 3725 is 1 h, 2 min, 5
    /// s, written 1:2:05. Negative input keeps its sign in the part that holds it, and -5 already
    /// fills two characters.
    /// </summary>
    [Theory]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "1:0:00")]
    [InlineData(3725, "1:2:05")]
    [InlineData(125, "2:05")]
    [InlineData(0, "0:00")]
    [InlineData(-5, "0:-5")]
    [InlineData(-3600, "-1:0:00")]
    public void DateFormatHoursMinutesSecundesCases(int seconds, string expected) =>
        Assert.Equal(expected, StringUtils.DateFormatHoursMinutesSecundes(seconds));

    [Fact]
    public void PrettyStrings()
    {
        Assert.Equal("1 234 567", 1234567.ToPrettyString());
        Assert.Equal("-9 876 543 210", (-9876543210L).ToPrettyString());
        // Bytes are written as two lowercase hex digits each, so 10 gives 0a and the leading zeros
        // stay.
        Assert.Equal("00ff0a", new byte[] { 0, 255, 10 }.ToPrettyString());
    }
}
