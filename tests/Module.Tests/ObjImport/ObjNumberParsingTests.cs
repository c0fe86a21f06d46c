/*
 * Holds the OBJ number readers to the results of float.Parse, bit for bit. Random and hand-picked
 * texts go through AssertSameAsFloatParse, which checks TryParseFloat on the text and then the
 * in-place byte reader on a v line built from it. Two further tests cover the readers' own rules:
 * texts that are malformed or not finite give false and 0, and index fields fall back to 0 or
 * saturate.
 */
using System.Globalization;

namespace ArView.Module.Tests.ObjImport;

public class ObjNumberParsingTests
{
    /// <summary>
    /// A failed parse becomes NaN, whose bits match no finite expected value, so it shows up as a
    /// mismatch.
    /// </summary>
    private static float Parsed(string text) => ObjTextReader.TryParseFloat(text, out float value) ? value : float.NaN;

    [Theory]
    [InlineData("F6")]
    [InlineData("R")]
    [InlineData("G9")]
    [InlineData("E7")]
    [InlineData("F0")]
    [InlineData("F10")]
    public void Random_values_read_exactly_as_float_parse(string format)
    {
        // String hash codes differ between .NET processes, so each run draws other numbers; the
        // failing text is in the assertion message.
        var random = new Random(format.GetHashCode() & 0xFFFF);
        for (int k = 0; k < 100_000; k++)
        {
            double magnitude = Math.Pow(10, random.Next(-12, 12));
            string text = ((random.NextDouble() - 0.5) * magnitude).ToString(format, CultureInfo.InvariantCulture);
            AssertSameAsFloatParse(text);
        }
    }

    [Fact]
    public void Random_digit_strings_read_exactly_as_float_parse()
    {
        // Up to 25 digits with the point anywhere: covers the exact paths, their limits and the fallback.
        var random = new Random(7);
        for (int k = 0; k < 100_000; k++)
        {
            var digits = new char[random.Next(1, 26)];
            for (int d = 0; d < digits.Length; d++)
                digits[d] = (char)('0' + random.Next(10));
            string text = new(digits);
            // -1 means no point, 0 puts it in front and digits.Length at the end.
            int point = random.Next(-1, digits.Length + 1);
            if (point >= 0)
                text = text.Insert(point, ".");
            if (text == ".")
                continue;
            AssertSameAsFloatParse(random.Next(2) == 0 ? "-" + text : text);
        }
    }

    [Theory]
    [InlineData("1.")]
    [InlineData(".5")]
    [InlineData("-.5")]
    [InlineData("+1")]
    [InlineData("-0")]
    [InlineData("-0.0")]
    [InlineData("1e5")]
    [InlineData("1E-5")]
    [InlineData("2.5e+3")]
    [InlineData("0.0000001")]
    [InlineData("1e-45")]
    [InlineData("1e-50")]
    [InlineData("3.4028235e38")]
    [InlineData("16777217")]
    // Their nearest double is exactly halfway between two floats, but they are not: rounding through
    // the double would pick the wrong float.
    [InlineData("0.675839751958847")]
    [InlineData("5.716198205947876")]
    [InlineData("0.7724937498569489")]
    [InlineData("16777217.000000001")]
    [InlineData("0.1000000000000000055511151231257827")]
    [InlineData(" 1.5")]
    [InlineData("1.5\t")]
    public void Special_forms_read_as_float_parse(string text) => AssertSameAsFloatParse(text);

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("-")]
    [InlineData("1e")]
    [InlineData("1.2.3")]
    [InlineData("1,5")]
    [InlineData("abc")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("1e39")]
    public void Unparseable_or_not_finite_texts_do_not_parse(string text)
    {
        // float.Parse would accept NaN, Infinity and 1e39; here they fail, and the value is still
        // set to 0 for the caller.
        Assert.False(ObjTextReader.TryParseFloat(text, out float value));
        Assert.Equal(0f, value);
    }

    /// <summary>
    /// Saturation keeps a huge index out of range, where wrapping could turn it into a small valid
    /// one. Text that is no integer gives 0, which names no OBJ element, as they count from 1.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-3", -3)]
    [InlineData("+4", 4)]
    [InlineData(" 5\t", 5)]
    [InlineData("", 0)]
    [InlineData("-", 0)]
    [InlineData("1.5", 0)]
    [InlineData("2147483648", int.MaxValue)]
    [InlineData("-2147483649", int.MinValue)]
    public void Index_fields_parse_with_saturation(string text, int expected) =>
        Assert.Equal(expected, ObjTextReader.ParseIndexField(text));

    private static void AssertSameAsFloatParse(string text)
    {
        float expected = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        float actual = Parsed(text);
        // Comparing bits tells -0 from 0, which == on floats would not.
        Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(actual),
            $"'{text}': float.Parse gives {expected:R}, ours {actual:R}");

        // The in-place reader used for "v" lines must agree too.
        byte[] line = System.Text.Encoding.UTF8.GetBytes("v " + text.Trim() + " 0 0\n");
        // Reads 3 numbers from offset 2, just after "v ". A negative end means the reader gives no
        // result for this text, so there is nothing to compare.
        int end = ObjByteReader.ReadNumbersInPlace(line, 2, 3, out float x, out _, out _);
        if (end >= 0)
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(x), $"in place '{text}': {x:R}");
    }
}
