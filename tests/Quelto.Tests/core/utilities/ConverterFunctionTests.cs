/*
 * Pins down the results of ConverterFunction, whose static helpers convert between texts, numbers,
 * bools, colours and textures. Most tests pass literal inputs and compare the answer. Those that
 * care about logging create a fresh test runtime per case, so messages never carry over. The
 * texture tests register a PatternDevice as the runtime's graphics device, let the converter read
 * through it and then sample pixels of the result. Only the culture test changes ambient state,
 * and it puts it back.
 */
using System.Globalization;
using Quelto.Core.Utilities;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Core.Utilities;

public class ConverterFunctionTests
{
    /// <summary>
    /// Unusable text has two answers: int.MaxValue when it is too long, 0 when it is short but not
    /// an integer. The length is taken before trimming, so seven spaces give int.MaxValue and three
    /// give 0, while "-12345" with its six characters is still parsed.
    /// </summary>
    [Theory]
    [InlineData("123456", 123456)]
    [InlineData("1234567", int.MaxValue)]   // seven characters: not parsed
    [InlineData("-123456", int.MaxValue)]   // seven characters with the sign
    [InlineData("       ", int.MaxValue)]   // length alone decides
    [InlineData("-12345", -12345)]
    [InlineData("+42", 42)]
    [InlineData(" 42 ", 42)]
    [InlineData("0", 0)]
    [InlineData("12a", 0)]
    [InlineData("1.5", 0)]
    [InlineData("1,000", 0)]
    [InlineData("--1", 0)]
    [InlineData("- 1", 0)]
    [InlineData("0x1F", 0)]
    [InlineData("", 0)]
    [InlineData("   ", 0)]
    [InlineData(null, 0)]
    public void StringToIntReadsShortDecimalTexts(string? text, int expected)
        => Assert.Equal(expected, ConverterFunction.StringToInt(text));

    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(-42, "-42")]
    [InlineData(int.MinValue, "-2147483648")]
    [InlineData(int.MaxValue, "2147483647")]
    public void IntToStringWritesDecimalDigits(int value, string expected)
        => Assert.Equal(expected, ConverterFunction.IntToString(value));

    /// <summary>
    /// Missing text reads as 0 instead of throwing. The expected values are all exact in binary, so
    /// plain equality is enough.
    /// </summary>
    [Theory]
    [InlineData("", 0f)]
    [InlineData(null, 0f)]
    [InlineData("1.5", 1.5f)]
    [InlineData("-0.25", -0.25f)]
    [InlineData(" 3 ", 3f)]
    [InlineData("1e3", 1000f)]
    public void StringToFloatReadsDecimalNumbers(string? text, float expected)
        => Assert.Equal(expected, ConverterFunction.StringToFloat(text));

    /// <summary>
    /// Unlike StringToInt, which answers 0, this one throws. "1,5" matters because a parse that
    /// allows group separators would skip the comma and return 15.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1,5")]
    [InlineData("1.2.3")]
    public void StringToFloatRejectsMalformedTexts(string text)
        => Assert.Throws<FormatException>(() => ConverterFunction.StringToFloat(text));

    [Fact]
    public void NumbersDoNotFollowTheThreadsCulture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // a culture whose decimal separator is a comma
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // The clone can be written to; InvariantCulture itself is read-only and would throw
            // here.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            // An unusual sign exposes formatting that follows the culture: -3 would come out as
            // "~3".
            comma.NumberFormat.NegativeSign = "~";
            CultureInfo.CurrentCulture = comma;
            Assert.Equal(1.5f, ConverterFunction.StringToFloat("1.5"));
            Assert.Equal("-3", ConverterFunction.IntToString(-3));
            Assert.Equal(-3, ConverterFunction.StringToInt("-3"));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("t", true)]
    [InlineData("T", true)]
    [InlineData("1", true)]
    [InlineData("false", false)]
    [InlineData("False", false)]
    [InlineData("f", false)]
    [InlineData("0", false)]
    public void StrToBoolAcceptsTheKnownSpellings(string text, bool expected)
    {
        var rt = TestRuntime.Create();
        Assert.Equal(expected, ConverterFunction.StrToBool(text, rt.Log));
        Assert.Equal(expected ? 1 : 0, ConverterFunction.StrBoolToInt(text, rt.Log));
        // Checked after both calls, so neither helper may log for a known spelling.
        Assert.Empty(rt.Log.Entries);
    }

    /// <summary>
    /// Nothing is trimmed here, so " true" is refused although the number helpers accept
    /// surrounding spaces.
    /// </summary>
    [Theory]
    [InlineData("yes")]
    [InlineData(" true")]
    [InlineData("2")]
    [InlineData("")]
    [InlineData(null)]
    public void AnyOtherTextIsLoggedAndReadsFalse(string? text)
    {
        var rt = TestRuntime.Create();
        Assert.False(ConverterFunction.StrToBool(text, rt.Log));
        Assert.Equal(0, ConverterFunction.StrBoolToInt(text, rt.Log));
        // One message from each of the two calls above.
        Assert.Equal(2, rt.Log.Count("You can't cast that value to a bool!"));
        Assert.False(ConverterFunction.StrToBool(text)); // without a log it still just answers
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(-1, true)]
    [InlineData(42, true)]
    public void IntToBoolIsTrueForAnyNonZero(int value, bool expected) => Assert.Equal(expected, ConverterFunction.IntToBool(value));

    [Fact]
    public void BoolsBecomeOneZeroAndLowerCaseTexts()
    {
        Assert.Equal(1, ConverterFunction.BoolToInt(true));
        Assert.Equal(0, ConverterFunction.BoolToInt(false));
        // Plain bool.ToString() would give "True", so the lower case has to be produced on
        // purpose.
        Assert.Equal("true", ConverterFunction.BoolToString(true));
        Assert.Equal("false", ConverterFunction.BoolToString(false));
        Assert.True(ConverterFunction.StrToBool(ConverterFunction.BoolToString(true)));
    }

    /// <summary>
    /// An empty needle is found in any text that is not null, even an empty one, while null on
    /// either side gives false.
    /// </summary>
    [Theory]
    [InlineData("Sandbag_Left(Clone)", "Sandbag", true)]
    [InlineData("Sandbag_Left", "bag_L", true)]
    [InlineData("Sandbag_Left", "sandbag", false)] // case-sensitive
    [InlineData("Sandbag_Left", "Sand Left", false)] // one contiguous piece, not any of its characters
    [InlineData("Sandbag", "Sandbag_Left", false)]
    [InlineData("Sandbag", "", true)]
    [InlineData("", "", true)]
    [InlineData(null, "x", false)]
    [InlineData("x", null, false)]
    public void ContainsAnyLooksForOneContiguousPiece(string? haystack, string? needles, bool expected)
        => Assert.Equal(expected, ConverterFunction.ContainsAny(haystack, needles));

    [Theory]
    [InlineData("hello world", "Hello world")]
    [InlineData("Hello", "Hello")]
    [InlineData("x", "X")]
    [InlineData("éte", "Éte")]
    [InlineData("1abc", "1abc")]
    public void FirstCharToUpperChangesOnlyTheFirstCharacter(string text, string expected)
        => Assert.Equal(expected, ConverterFunction.FirstCharToUpper(text));

    /// <summary>
    /// Null also comes back as an empty string, so callers get a usable text along with the log
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void FirstCharToUpperOfNothingIsLogged(string? text)
    {
        var rt = TestRuntime.Create();
        Assert.Equal("", ConverterFunction.FirstCharToUpper(text, rt.Log));
        Assert.True(rt.Log.Contains("should never happened"));
    }

    [Fact]
    public void CaseChangesCoverTheWholeText()
    {
        Assert.Equal("mixed case 1", ConverterFunction.stringToAllLowercase("MiXeD Case 1"));
        Assert.Equal("MIXED CASE 1", ConverterFunction.stringToAllUppercase("MiXeD Case 1"));
        Assert.Equal("", ConverterFunction.stringToAllLowercase(null));
    }

    /// <summary>
    /// Each channel takes two digits, padded with a zero: 1 becomes "01" and 171 becomes "AB" (10 *
    /// 16 + 11). Alpha is left out, which is why its varying values never show.
    /// </summary>
    [Theory]
    [InlineData(255, 128, 0, 10, "FF8000")]
    [InlineData(0, 0, 0, 255, "000000")]
    [InlineData(1, 171, 205, 0, "01ABCD")]
    public void ColorToHexWritesRedGreenBlue(byte r, byte g, byte b, byte a, string expected)
        => Assert.Equal(expected, ConverterFunction.colorToHex(new Color32(r, g, b, a)));

    /// <summary>
    /// "#" and "0x" are dropped first, alone or together, and the remaining digits are counted.
    /// Only exactly eight of them carry alpha: "0x00FF0080" leaves 00, FF, 00 and 80, so alpha is
    /// 128. Otherwise it is 255.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("0x00FF0080", 0, 255, 0, 128)]
    [InlineData("ff8000", 255, 128, 0, 255)]
    [InlineData("#0x12345678", 0x12, 0x34, 0x56, 0x78)]
    [InlineData("1234567", 0x12, 0x34, 0x56, 255)]      // seven characters: alpha is not read
    [InlineData("123456789A", 0x12, 0x34, 0x56, 255)]   // more than eight: alpha is not read either
    public void HexToColorReadsBytes(string text, byte r, byte g, byte b, byte a)
        => Assert.Equal(new Color32(r, g, b, a), ConverterFunction.hexToColor(text));

    /// <summary>
    /// The first three are too short. "FF 800" has enough characters, but its second pair is " 8",
    /// which a parser that skips spaces would take for 8. "FF8000Z1" has eight, so its alpha pair
    /// is read and fails.
    /// </summary>
    [Theory]
    [InlineData("FF80")]
    [InlineData("#")]
    [InlineData("")]
    [InlineData("GG8000")]
    [InlineData("FF 800")]
    [InlineData("+F8000")]
    [InlineData("FF8000Z1")]
    public void HexToColorRejectsBadTexts(string text)
        => Assert.Throws<FormatException>(() => ConverterFunction.hexToColor(text));

    [Fact]
    public void HexTextsRoundTrip()
    {
        // Alpha must be 255 for the round trip to hold, because the text "12C807" does not carry
        // it and reading fills in 255.
        var c = new Color32(18, 200, 7, 255);
        Assert.Equal(c, ConverterFunction.hexToColor(ConverterFunction.colorToHex(c)));
        // A Color with float channels is accepted too: 128 / 255 scales back to 128, hex 80, and
        // the half alpha disappears.
        Assert.Equal("FF8000", ConverterFunction.colorToHex(new Color(1f, 128 / 255f, 0f, 0.5f)));
    }
}

public class RenderTexToTexture2DTests
{
    /// <summary>A device whose render textures hold a known pattern: red = x, green = y (low bytes), blue = 7.</summary>
    private sealed class PatternDevice(bool works = true) : IGraphicsDevice
    {
        public bool CaptureView(Camera? camera, Texture2D destination) => false;
        public bool SaveScreenshot(string path) => false;

        /// <summary>
        /// Resizes the destination to the source's size, so fitting the picture into the final
        /// texture is left to the converter. On failure it returns before touching the destination.
        /// </summary>
        public bool ReadRenderTexture(RenderTexture source, Texture2D destination)
        {
            if (!works) return false;
            destination.Reinitialize(source.Width, source.Height, TextureFormat.RGB24);
            for (int y = 0; y < source.Height; y++)
                for (int x = 0; x < source.Width; x++)
                    destination.SetPixel(x, y, Color32Of(x, y));
            return true;
        }
    }

    /// <summary>
    /// The casts keep the low byte, so x = 1199 gives red 175. The constant blue tells a copied
    /// pixel at (0, 0) from an unfilled black one.
    /// </summary>
    private static Color Color32Of(int x, int y) => new Color32((byte)x, (byte)y, 7);

    /// <summary>
    /// The result is 1200 by 720 whatever the source size; the picture is neither scaled nor
    /// centred.
    /// </summary>
    [Theory]
    [InlineData(64, 32)]      // smaller: copied at the bottom-left, the rest black
    [InlineData(1200, 720)]   // same size
    [InlineData(1600, 900)]   // larger: cut to what fits
    [InlineData(1300, 100)]   // wider but shorter
    public void CopiesTheSourcesOwnAreaFromTheBottomLeft(int w, int h)
    {
        var rt = TestRuntime.Create();
        rt.SetService<IGraphicsDevice>(new PatternDevice());
        var tex = ConverterFunction.RenderTexToTexture2D(new RenderTexture(w, h), rt);

        Assert.Equal((1200, 720, TextureFormat.RGB24), (tex.Width, tex.Height, tex.Format));
        int cw = Math.Min(w, 1200), ch = Math.Min(h, 720);
        // The copied area's four corners and one inner point must keep their own coordinates,
        // which rules out flipping, shifting and scaling. For 64 by 32 the far corner is (63, 31)
        // and the inner point (32, 10).
        foreach (var (x, y) in new[] { (0, 0), (cw - 1, 0), (0, ch - 1), (cw - 1, ch - 1), (cw / 2, ch / 3) })
            Assert.Equal(Color32Of(x, y), tex.GetPixel(x, y));
        // Looks at the first pixel past the copied area on each side that falls short. A 1300 by
        // 100 source fills the width, so only (0, 100) is checked.
        if (cw < 1200) Assert.Equal(Color.Black, tex.GetPixel(cw, 0));
        if (ch < 720) Assert.Equal(Color.Black, tex.GetPixel(0, ch));
        Assert.True(tex.Version > 0); // applied
        LogAssert.NoUnexpectedErrors(rt);
    }

    /// <summary>
    /// Both failures still return a texture, not null or an exception, and the warning text tells
    /// them apart.
    /// </summary>
    [Fact]
    public void WithoutAGraphicsDeviceTheCopyIsBlackAndSaysWhy()
    {
        var rt = TestRuntime.Create();
        var tex = ConverterFunction.RenderTexToTexture2D(new RenderTexture(10, 10), rt);
        Assert.Equal((1200, 720), (tex.Width, tex.Height));
        Assert.Equal(Color.Black, tex.GetPixel(0, 0));
        Assert.True(rt.Log.Contains("No graphics device", LogLevel.Warning));

        // Here a device is registered but reports failure. A separate runtime keeps its log apart
        // from the first case.
        var failing = TestRuntime.Create();
        failing.SetService<IGraphicsDevice>(new PatternDevice(works: false));
        Assert.Equal(Color.Black, ConverterFunction.RenderTexToTexture2D(new RenderTexture(10, 10), failing).GetPixel(0, 0));
        Assert.True(failing.Log.Contains("could not be read", LogLevel.Warning));
    }
}
