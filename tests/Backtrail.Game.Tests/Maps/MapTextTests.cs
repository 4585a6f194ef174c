/*
 * Pins the text form of the numbers and booleans in map descriptions, in both directions. Some
 * tests format or round floats through MapText; the others parse strings, checking the success
 * flag first and the value only on success. They share no state but the current culture, which one
 * test swaps and puts back. Results are compared exactly, so a changed digit or rounding rule
 * shows up here.
 */
using System.Globalization;

namespace Backtrail.Game.Tests.Maps;

public sealed class MapTextTests
{
    /// <summary>
    /// Seven significant digits are kept: 1234567 still fits, while 12345678 turns to exponent form
    /// and loses its last digit. Negative zero is written without its sign.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "0.3")]
    [InlineData(12.5f, "12.5")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(1234567f, "1234567")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(-0.12f, "-0.12")]
    [InlineData(123.45679f, "123.4568")]
    [InlineData(-0f, "0")]
    public void FloatsAreWrittenInTheGeneralFormWithSevenDigits(float value, string text) => Assert.Equal(text, MapText.Float(value));

    [Fact]
    public void NumbersIgnoreTheDevicesNumberFormat()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // InvariantCulture is read-only, so a clone takes the odd signs. A formatter that
            // followed this culture would write -12.5 as ~12,5.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NegativeSign = "~";
            CultureInfo.CurrentCulture = comma;
            Assert.Equal("-12.5", MapText.Float(-12.5f));
            Assert.Equal("-3", MapText.Int(-3));
            Assert.True(MapText.TryFloat("0.25", out float f));
            Assert.Equal(0.25f, f);
            // A description written where "," is the decimal separator reads the same; two separators do not.
            Assert.True(MapText.TryFloat("0,25", out float g));
            Assert.Equal(0.25f, g);
            Assert.False(MapText.TryFloat("1,2,5", out _));
            Assert.False(MapText.TryFloat("1.2,5", out _));
        }
        finally
        {
            // Runs even when an assertion fails; otherwise later code on this thread would format
            // with the odd signs.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// A tie goes to the even digit: 0.125 lies halfway between 0.12 and 0.13 and gives 0.12.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.135f, 0.14f)]
    [InlineData(-0.125f, -0.12f)]
    [InlineData(12.5f, 12.5f)]
    public void RoundsToTwoDecimalsHalfToEven(float value, float rounded) => Assert.Equal(rounded, MapText.Round2(value));

    [Theory]
    [InlineData(2.25f, 2.2f)]
    [InlineData(10.46f, 10.5f)]
    [InlineData(-8f, -8f)]
    public void RoundsToOneDecimalHalfToEven(float value, float rounded) => Assert.Equal(rounded, MapText.Round1(value));

    /// <summary>
    /// C# leaves an unchecked cast of NaN or an out-of-range float to int unspecified, so the last
    /// three cases fix the result.
    /// </summary>
    [Theory]
    [InlineData(3.7f, 3)]
    [InlineData(-3.7f, -3)]
    [InlineData(512.9f, 512)]
    [InlineData(-0.5f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(1e20f, int.MaxValue)]
    [InlineData(-1e20f, int.MinValue)]
    public void TruncatesTowardZeroWithinTheIntRange(float value, int truncated) => Assert.Equal(truncated, MapText.Truncate(value));

    /// <summary>
    /// The "\r" case matters for text with Windows line ends, where splitting at "\n" leaves it
    /// behind.
    /// </summary>
    [Theory]
    [InlineData(" 12 ", true, 12)]
    [InlineData("+5", true, 5)]
    [InlineData("-7\r", true, -7)]
    [InlineData("4.0", false, 0)]
    [InlineData("1,000", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("99999999999", false, 0)]
    public void ReadsWholeNumbers(string text, bool ok, int value)
    {
        Assert.Equal(ok, MapText.TryInt(text, out int v));
        if (ok) Assert.Equal(value, v);
    }

    /// <summary>
    /// 1e40 is well formed but beyond the float range of about 3.4E+38, so it must be refused, not
    /// read as infinity.
    /// </summary>
    [Theory]
    [InlineData(" -1.5 ", true, -1.5f)]
    [InlineData("1E-05", true, 0.00001f)]
    [InlineData("+3", true, 3f)]
    [InlineData("NaN", false, 0f)]
    [InlineData("Infinity", false, 0f)]
    [InlineData("-Infinity", false, 0f)]
    [InlineData("1e40", false, 0f)]
    [InlineData("abc", false, 0f)]
    public void ReadsOnlyFiniteFloats(string text, bool ok, float value)
    {
        Assert.Equal(ok, MapText.TryFloat(text, out float v));
        if (ok) Assert.Equal(value, v);
    }

    [Theory]
    [InlineData("True", true, true)]
    [InlineData("  false ", true, false)]
    [InlineData("TRUE", true, true)]
    [InlineData("1", false, false)]
    [InlineData("yes", false, false)]
    public void ReadsBooleansInAnyCase(string text, bool ok, bool value)
    {
        Assert.Equal(ok, MapText.TryBool(text, out bool v));
        if (ok) Assert.Equal(value, v);
    }
}
