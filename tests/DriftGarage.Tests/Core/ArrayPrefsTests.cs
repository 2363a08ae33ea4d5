/*
 * Pins down the stored form of the values ArrayPrefs writes to Prefs, and what its readers return
 * for missing, mismatched or damaged entries. Most checks are rows in Cases, which
 * StoredFormsAndReads runs by name: arrange the store, start capturing the log, act, then compare
 * the result text, the stored text and the error lines. Separate tests cover colours out of range,
 * text that is not Base64 and a store that has been closed. Results are turned into
 * culture-independent strings by the small helpers at the end, so that one record type fits all
 * value kinds.
 */
using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Tests.Core;

public sealed class ArrayPrefsTests : IDisposable
{
    /// <summary>
    /// Long values do not use this key itself but two derived from it, with the suffixes _lowBits
    /// and _highBits.
    /// </summary>
    private const string Key = "k";
    /// <summary>
    /// The whole error line, compared exactly. It covers a payload of the wrong length, an
    /// impossible count, invalid Base64 and a key holding an integer; a well-formed block of the
    /// wrong type gets a different message.
    /// </summary>
    private const string Corrupt = "Corrupt preference file for k";

    /// <summary>
    /// Blocks start with a type byte, 00 for floats and 02 for bools. Floats follow as four
    /// little-endian bytes each; bools as a four-byte count and packed bits, lowest first, so [T,
    /// F, T] sets bits 0 and 2, giving 05. A float read checks length before type: bool [T, F, T]
    /// leaves 5 bytes after the type and is corrupt, while an empty bool array leaves 4 and is
    /// reported as not Float. For longs, 8 000 000 000 is 1 * 2^32 + 3 705 032 704, and that low
    /// half read as a signed int is -589934592.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // Worked blocks: what is written, and that it reads back.
        ["float [1] is 00 00 00 80 3F"] = Case.Of(
            () => Floats(Write(() => ArrayPrefs.SetFloatArray(Key, [1f]), () => ArrayPrefs.GetFloatArray(Key))),
            "1", block: "00 00 00 80 3F", base64: "AAAAgD8="),
        ["floats keep their order, each little-endian"] = Case.Of(
            () => Floats(Write(() => ArrayPrefs.SetFloatArray(Key, [1.5f, -2.25f]), () => ArrayPrefs.GetFloatArray(Key))),
            "1.5 -2.25", block: "00 00 00 C0 3F 00 00 10 C0"),
        ["empty float array is the single byte 0"] = Case.Of(
            () => Floats(Write(() => ArrayPrefs.SetFloatArray(Key, []), () => ArrayPrefs.GetFloatArray(Key))),
            "", block: "00", base64: "AA=="),
        ["colour 1, 0.5, 0, 1 is a four-float array"] = Case.Of(
            () => Colour(Write(() => ArrayPrefs.SetColor(Key, new Color(1f, 0.5f, 0f, 1f)), () => ArrayPrefs.GetColor(Key))),
            "1 0.5 0 1", block: "00 00 00 80 3F 00 00 00 3F 00 00 00 00 00 00 80 3F", base64: "AAAAgD8AAAA/AAAAAAAAgD8="),
        ["bool [T, F, T] is 02 03 00 00 00 05"] = Case.Of(
            () => Bools(Write(() => ArrayPrefs.SetBoolArray(Key, [true, false, true]), () => ArrayPrefs.GetBoolArray(Key))),
            "101", block: "02 03 00 00 00 05", base64: "AgMAAAAF"),
        ["empty bool array is 02 00 00 00 00"] = Case.Of(
            () => Bools(Write(() => ArrayPrefs.SetBoolArray(Key, []), () => ArrayPrefs.GetBoolArray(Key))),
            "", block: "02 00 00 00 00", base64: "AgAAAAA="),
        ["eight bools fill one byte, least significant bit first"] = Case.Of(
            () => Bools(Write(
                () => ArrayPrefs.SetBoolArray(Key, [true, false, false, false, false, false, false, true]),
                () => ArrayPrefs.GetBoolArray(Key))),
            "10000001", block: "02 08 00 00 00 81"),
        ["nine true bools take 7 bytes"] = Case.Of(
            () => Bools(Write(() => ArrayPrefs.SetBoolArray(Key, Enumerable.Repeat(true, 9).ToArray()), () => ArrayPrefs.GetBoolArray(Key))),
            "111111111", block: "02 09 00 00 00 FF 01", base64: "AgkAAAD/AQ=="),

        // Bool-array counts that differ from the packed bits.
        ["count 10 over one packed byte pads with false"] = Case.Of(
            () => Bools(ArrayPrefs.GetBoolArray(Key)), "1111111100", arrange: () => StoreBlock("02 0A 00 00 00 FF")),
        ["count 3 over one packed byte drops the rest"] = Case.Of(
            () => Bools(ArrayPrefs.GetBoolArray(Key)), "111", arrange: () => StoreBlock("02 03 00 00 00 FF")),

        // 64-bit integers as two int halves.
        ["long 8 000 000 000 splits into -589934592 and 1"] = Case.Of(
            () => { ArrayPrefs.SetLong(Key, 8_000_000_000); return Halves(); }, "-589934592 1 8000000000"),
        ["long -8 000 000 000 splits into 589934592 and -2"] = Case.Of(
            () => { ArrayPrefs.SetLong(Key, -8_000_000_000); return Halves(); }, "589934592 -2 -8000000000"),
        ["long on a fresh store is the default"] = Case.Of(
            () => Str(ArrayPrefs.GetLong(PrefKeys.AverageDriftPoints, 0)) + " " + Str(Prefs.HasKey(PrefKeys.AverageDriftPoints + "_lowBits")),
            "0 False"),
        ["long with only the low half joins the default's high half"] = Case.Of(
            () => Str(ArrayPrefs.GetLong(Key, (5L << 32) | 7)), "25769803775",
            arrange: () => Prefs.SetInt(Key + "_lowBits", -1)),

        // Colours.
        ["colour from a 3-entry array is all zeros, not the default"] = Case.Of(
            () => Colour(ArrayPrefs.GetColor(Key, Color.White)), "0 0 0 0",
            arrange: () => ArrayPrefs.SetFloatArray(Key, [1f, 1f, 1f])),
        ["colour from a 5-entry array ignores the fifth"] = Case.Of(
            () => Colour(ArrayPrefs.GetColor(Key, Color.White)), "0.25 0 1 0.5",
            arrange: () => ArrayPrefs.SetFloatArray(Key, [0.25f, 0f, 1f, 0.5f, 9f])),
        ["colour on a missing key is the caller's default"] = Case.Of(
            () => Colour(ArrayPrefs.GetColor(Key, Color.Black)), "0 0 0 1"),
        ["colour without default on a missing key is all zeros"] = Case.Of(
            () => Colour(ArrayPrefs.GetColor(Key)), "0 0 0 0"),

        // Bools as integers.
        ["bool true stores 1"] = Case.Of(
            () => Str(ArrayPrefs.SetBool(Key, true)) + " " + Str(Prefs.GetInt(Key, -1)) + " " + Str(ArrayPrefs.GetBool(Key)),
            "True 1 True"),
        ["bool stored as 2 reads false"] = Case.Of(
            () => Str(ArrayPrefs.GetBool(Key, defaultValue: true)), "False", arrange: () => Prefs.SetInt(Key, 2)),
        ["bool on a missing key is the caller's default"] = Case.Of(
            () => Str(ArrayPrefs.GetBool(Key)) + " " + Str(ArrayPrefs.GetBool(Key, defaultValue: true)), "False True"),

        // Rejected values: an empty array and one exact error line.
        ["float read of bool [T, F, T]: 5 is not a multiple of 4"] = Case.Of(
            () => Floats(ArrayPrefs.GetFloatArray(Key)), "", error: Corrupt,
            arrange: () => ArrayPrefs.SetBoolArray(Key, [true, false, true])),
        ["float read of the empty bool array names Float"] = Case.Of(
            () => Floats(ArrayPrefs.GetFloatArray(Key)), "", error: "k is not a Float array",
            arrange: () => ArrayPrefs.SetBoolArray(Key, [])),
        ["colour read of a bool array names Float"] = Case.Of(
            () => Colour(ArrayPrefs.GetColor(Key, Color.White)), "0 0 0 0", error: "k is not a Float array",
            arrange: () => ArrayPrefs.SetBoolArray(Key, [])),
        ["bool read of float [1]"] = Case.Of(
            () => Bools(ArrayPrefs.GetBoolArray(Key)), "", error: "k is not a boolean array",
            arrange: () => ArrayPrefs.SetFloatArray(Key, [1f])),
        ["bool read of a 4-byte block"] = Case.Of(
            () => Bools(ArrayPrefs.GetBoolArray(Key)), "", error: Corrupt, arrange: () => StoreBlock("02 00 00 00")),
        ["bool read with a negative count"] = Case.Of(
            () => Bools(ArrayPrefs.GetBoolArray(Key)), "", error: Corrupt, arrange: () => StoreBlock("02 FF FF FF FF 01")),
        ["bool read with an absurd count"] = Case.Of(
            () => Bools(ArrayPrefs.GetBoolArray(Key)), "", error: Corrupt, arrange: () => StoreBlock("02 FF FF FF 7F 01")),
        ["float read of a key that holds an integer"] = Case.Of(
            () => Floats(ArrayPrefs.GetFloatArray(Key)), "", error: Corrupt, arrange: () => Prefs.SetInt(Key, 5)),
        ["float read of a missing key is silent"] = Case.Of(() => Floats(ArrayPrefs.GetFloatArray(Key)), ""),
        ["bool read of a missing key is silent"] = Case.Of(() => Bools(ArrayPrefs.GetBoolArray(Key)), ""),
    };

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each case gets its own runner
    /// before its lambdas touch Prefs.
    /// </summary>
    private readonly HeadlessRunner _runner = new();

    /// <summary>
    /// Only the names are passed to the theory. Listing them builds the table but runs none of its
    /// lambdas, so no runner is needed at that point.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    public void Dispose() => _runner.Dispose();

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void StoredFormsAndReads(string name)
    {
        var c = Cases[name];
        // Arrange runs before the capture starts, so anything logged while preparing the store
        // does not count against the case.
        c.Arrange?.Invoke();

        using var log = Log.Capture();
        var result = c.Act();

        Assert.Equal(c.Expected, result);
        // Comparing the text itself as well as the decoded block catches a change of encoding that
        // a write and read by the same code would hide.
        if (c.Base64 != null)
        {
            // Literals encoded outside this code base: the stored text is plain standard Base64.
            Assert.Equal(c.Base64, Prefs.GetString(Key));
        }

        if (c.Block != null)
        {
            Assert.Equal(c.Block, Hex(Convert.FromBase64String(Prefs.GetString(Key))));
        }

        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        // A case without an Error still asserts something: the read must log no error at all. With
        // one, exactly that single line is allowed, so a duplicate report fails too.
        Assert.Equal(c.Error == null ? [] : [c.Error], errors);
    }

    /// <summary>
    /// A finite channel outside the range is clamped on its own (2 becomes 1, -1 becomes 0),
    /// whereas one NaN or infinity discards the whole stored colour in favour of the default. The
    /// last row is in range and must give no warning.
    /// </summary>
    [Theory]
    [InlineData(2f, -1f, 0.5f, 1f, "1 0 0.5 1", "outside 0 to 1")]
    [InlineData(0.5f, 0.5f, 0.5f, 1.5f, "0.5 0.5 0.5 1", "outside 0 to 1")]
    [InlineData(float.NaN, 0f, 0f, 1f, "0.25 0.25 0.25 1", "not a number")]
    [InlineData(0f, float.NegativeInfinity, 0f, 1f, "0.25 0.25 0.25 1", "not a number")]
    [InlineData(0.25f, 0f, 1f, 0.5f, "0.25 0 1 0.5", null)]
    public void AStoredColourOutsideItsRangeIsClampedOrIgnoredWithAWarning(float r, float g, float b, float a, string expected, string? warning)
    {
        ArrayPrefs.SetFloatArray(Key, [r, g, b, a]);
        using var log = Log.Capture();

        // The default is a grey that clamping these inputs would not produce, so the result shows
        // which of the two paths was taken.
        Assert.Equal(expected, Colour(ArrayPrefs.GetColor(Key, new Color(0.25f, 0.25f, 0.25f, 1f))));

        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        if (warning is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            // Only the start of the message and the reason are fixed; the wording between them may
            // change.
            Assert.Contains(warnings, m => m.StartsWith(Key + " holds the colour", StringComparison.Ordinal) && m.Contains(warning, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A damaged text is rejected by each reader with one error and left in the store, so reading
    /// never destroys what might still be recovered by hand.
    /// </summary>
    [Theory]
    [InlineData("float")]
    [InlineData("colour")]
    [InlineData("colour with default")]
    [InlineData("bool")]
    public void TextThatIsNotBase64IsReportedAndKept(string reader)
    {
        // The asterisk is outside the Base64 alphabet, so decoding fails before any block can be
        // examined.
        const string damaged = "AAAA*gD8=";
        Prefs.SetString(Key, damaged);
        using var log = Log.Capture();

        var result = reader switch
        {
            "float" => Floats(ArrayPrefs.GetFloatArray(Key)),
            "colour" => Colour(ArrayPrefs.GetColor(Key)),
            "colour with default" => Colour(ArrayPrefs.GetColor(Key, Color.White)),
            _ => Bools(ArrayPrefs.GetBoolArray(Key)),
        };

        // Colours come back as all zeros even when White is given as default: the default is for a
        // missing key, not for an unreadable one.
        Assert.Equal(reader.StartsWith("colour", StringComparison.Ordinal) ? "0 0 0 0" : "", result);
        Assert.Equal([Corrupt], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.Equal(damaged, Prefs.GetString(Key));
    }

    [Fact]
    public void AFailedStoreReturnsFalseAndSaysSo()
    {
        // Closing the store beneath Prefs makes the following writes fail. The setters must turn
        // that into false and an error line instead of letting an exception out.
        _runner.Engine.Prefs.Dispose();
        using var log = Log.Capture();

        Assert.False(ArrayPrefs.SetFloatArray(Key, [1f]));
        Assert.False(ArrayPrefs.SetBoolArray(Key, [true]));
        Assert.False(ArrayPrefs.SetBool(Key, true));
        // One error per failed setter. Only the beginning is compared, since the text after the
        // colon gives the particular cause.
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Could not store the preference k: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Asserts that the setter reported success before reading back, so a failed write shows up
    /// here and not as a puzzling wrong value.
    /// </summary>
    private static T Write<T>(Func<bool> set, Func<T> get)
    {
        Assert.True(set());
        return get();
    }

    /// <summary>
    /// Writes a block past the ArrayPrefs setters, which allows counts that disagree with the bits.
    /// The spaces must go because Convert.FromHexString rejects them.
    /// </summary>
    private static void StoreBlock(string hex) => Prefs.SetString(Key, Convert.ToBase64String(Convert.FromHexString(hex.Replace(" ", ""))));

    /// <summary>
    /// Shows low half, high half and the joined value, so one string proves both the split and the
    /// way back.
    /// </summary>
    private static string Halves() =>
        Str(Prefs.GetInt(Key + "_lowBits")) + " " + Str(Prefs.GetInt(Key + "_highBits")) + " " + Str(ArrayPrefs.GetLong(Key, 0));

    /// <summary>
    /// Produces the same spaced, upper-case pairs as the Block literals, which are compared as
    /// text.
    /// </summary>
    private static string Hex(byte[] bytes) => string.Join(" ", bytes.Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));

    private static string Floats(float[] values) => string.Join(" ", values.Select(v => Str(v)));

    private static string Bools(bool[] values) => string.Concat(values.Select(v => v ? "1" : "0"));

    private static string Colour(Color c) => Floats([c.R, c.G, c.B, c.A]);

    /// <summary>
    /// The invariant culture keeps the decimal point and minus sign the same on any machine; the
    /// expected strings depend on it.
    /// </summary>
    private static string Str(IFormattable value) => value.ToString(null, CultureInfo.InvariantCulture);

    /// <summary>
    /// Needed beside the other overload because bool does not implement IFormattable.
    /// </summary>
    private static string Str(bool value) => value.ToString();

    /// <summary>
    /// Null in Block or Base64 skips that check and null in Arrange means no preparation, but null
    /// in Error demands a log free of errors.
    /// </summary>
    private sealed record Case(Func<string> Act, string Expected, string? Block, string? Base64, string? Error, Action? Arrange)
    {
        public static Case Of(
            Func<string> act, string expected, string? block = null, string? base64 = null, string? error = null, Action? arrange = null) =>
            new(act, expected, block, base64, error, arrange);
    }
}
