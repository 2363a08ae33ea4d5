/*
 * Checks the prefs store's contract for a single process: values of the three kinds, defaults,
 * deletion, exclusive opening and grouped writes. Most tests write through one store, dispose it
 * and read through a second one on the same path, which separates what reached the file from what
 * was only held in memory. The first store has to be disposed before the second opens, as the same
 * process can't hold the path twice. Every test gets its own temporary folder, so none sees
 * another's keys.
 */
using DriftGarage.Platform.Storage;

namespace DriftGarage.Tests.Storage;

public sealed class PrefsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string PrefsPath => _folder.File(DataFolder.PrefsFileName);

    public void Dispose() => _folder.Dispose();

    // Built here rather than in the attributes: a lone surrogate would not survive test discovery.
    private static string TextFor(string name) => name switch
    {
        "empty" => "",
        "money" => "-2147483648",
        "unicode" => "Wagen Größe 🚗 ≠ car",
        "embedded NUL" => "a\0b\0",
        "lone surrogate" => "x\uD800y\uDC00",
        "painted texture" => Convert.ToBase64String(Enumerable.Range(0, 1 << 20).Select(i => (byte)(i * 31)).ToArray()),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// The name picks the text and also serves as its key. The painted texture is the size test:
    /// 1,048,576 bytes become 1,398,104 characters of Base64.
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("money")]
    [InlineData("unicode")]
    [InlineData("embedded NUL")]
    [InlineData("lone surrogate")]
    [InlineData("painted texture")]
    public void TextSurvivesReopen(string name)
    {
        var value = TextFor(name);
        using (var store = PrefsStore.Open(PrefsPath))
        {
            store.SetString(name, value);
            Assert.Equal(value, store.GetString(name, "default"));
        }

        using var reopened = PrefsStore.Open(PrefsPath);
        Assert.True(reopened.HasKey(name));
        // The fallback differs from all the texts, so a lost value can't pass for a stored one.
        Assert.Equal(value, reopened.GetString(name, "default"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void IntSurvivesReopen(int value)
    {
        using (var store = PrefsStore.Open(PrefsPath))
        {
            store.SetInt("averageDriftPoints_lowBits", value);
        }

        using var reopened = PrefsStore.Open(PrefsPath);
        // 12345 is not among the tested values, so getting it back would mean that the key was
        // lost.
        Assert.Equal(value, reopened.GetInt("averageDriftPoints_lowBits", 12345));
    }

    // Compared bit for bit: NaN must stay NaN (SQLite stores a NaN REAL as NULL) and -0 keeps its sign.
    [Theory]
    [InlineData(231.5f)]
    [InlineData(-0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    public void FloatSurvivesReopenBitForBit(float value)
    {
        using (var store = PrefsStore.Open(PrefsPath))
        {
            store.SetFloat("Car(Clone)_MaximumSpeed", value);
        }

        using var reopened = PrefsStore.Open(PrefsPath);
        var read = reopened.GetFloat("Car(Clone)_MaximumSpeed", 7f);
        // An ordinary comparison would treat -0 and 0 as equal; their bits differ in the sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Fact]
    public void KeyHoldsOneKindAndTheLastSetReplacesIt()
    {
        using (var store = PrefsStore.Open(PrefsPath))
        {
            store.SetInt("k", 7);
            // Asking for a kind other than the stored one gives the caller's default, with no
            // conversion and no exception, and the stored int is still there afterwards.
            Assert.Equal("d", store.GetString("k", "d"));
            Assert.Equal(1.5f, store.GetFloat("k", 1.5f));
            Assert.Equal(7, store.GetInt("k", -1));

            store.SetString("k", "text");
            Assert.Equal(-1, store.GetInt("k", -1));
            Assert.Equal("text", store.GetString("k"));

            // Same bit pattern as 1f: the int must not make the float set look like a repeat.
            store.SetInt("bits", BitConverter.SingleToInt32Bits(1f));
            store.SetFloat("bits", 1f);
            // The float has replaced the int, so the int read falls back to its default.
            Assert.Equal(-1, store.GetInt("bits", -1));
        }

        using var reopened = PrefsStore.Open(PrefsPath);
        Assert.Equal("text", reopened.GetString("k"));
        Assert.Equal(-1, reopened.GetInt("k", -1));
        Assert.Equal(-2f, reopened.GetFloat("k", -2f));
        Assert.Equal(1f, reopened.GetFloat("bits"));
        Assert.Equal(-1, reopened.GetInt("bits", -1));
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        using (var store = PrefsStore.Open(PrefsPath))
        {
            // Four separate keys that differ only in case or in a trailing space; folding or
            // trimming names would make them overwrite one another.
            store.SetString("Money", "100");
            store.SetString("money", "1");
            store.SetInt("MONEY", 3);
            store.SetString("Money ", "trailing space");
        }

        using var reopened = PrefsStore.Open(PrefsPath);
        Assert.Equal("100", reopened.GetString("Money"));
        Assert.Equal("1", reopened.GetString("money"));
        Assert.Equal(3, reopened.GetInt("MONEY"));
        Assert.Equal("trailing space", reopened.GetString("Money "));
        // This spelling was never set, so a match here would mean that lookups ignore case.
        Assert.False(reopened.HasKey("mOney"));
        Assert.Equal("", reopened.GetString("mOney"));
    }

    [Fact]
    public void MissingKeysGiveTheDefaults()
    {
        using var store = PrefsStore.Open(PrefsPath);

        Assert.False(store.HasKey("lvlChecker"));
        Assert.Equal("", store.GetString("lvlChecker"));
        Assert.Equal("0", store.GetString("lvlChecker", "0"));
        Assert.Equal(0, store.GetInt("lvlChecker"));
        Assert.Equal(42, store.GetInt("lvlChecker", 42));
        Assert.Equal(0f, store.GetFloat("lvlChecker"));
        Assert.Equal(2.5f, store.GetFloat("lvlChecker", 2.5f));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllReachTheFile()
    {
        using (var store = PrefsStore.Open(PrefsPath))
        {
            store.SetString("a", "1");
            store.SetInt("b", 2);
            store.SetFloat("c", 3f);
            store.DeleteKey("a");
            // Deleting a key that doesn't exist is allowed and does nothing.
            store.DeleteKey("never-set");
            Assert.False(store.HasKey("a"));
        }

        // The second session proves that the single delete reached the file and spared the other
        // keys, then clears everything.
        using (var store = PrefsStore.Open(PrefsPath))
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal(2, store.GetInt("b"));
            Assert.Equal(3f, store.GetFloat("c"));
            store.DeleteAll();
            Assert.False(store.HasKey("b"));
            // Written after DeleteAll to show that the store stays usable and that the clearing
            // doesn't swallow later sets.
            store.SetInt("after", 9);
        }

        using var reopened = PrefsStore.Open(PrefsPath);
        Assert.False(reopened.HasKey("b"));
        Assert.False(reopened.HasKey("c"));
        Assert.Equal(9, reopened.GetInt("after"));
    }

    [Fact]
    public void SecondOpenInTheSameProcessFailsAtOnceAndLeavesTheFirstWorking()
    {
        using (var first = PrefsStore.Open(PrefsPath))
        {
            // The refusal names the path, and its type sets it apart from the IOException given
            // when another process holds the file.
            var error = Assert.Throws<InvalidOperationException>(() => PrefsStore.Open(PrefsPath));
            Assert.Contains(PrefsPath, error.Message);

            // The refused open must not have released or closed anything that belongs to the first
            // store.
            first.SetInt("still", 1);
            Assert.Equal(1, first.GetInt("still"));
        }

        using var reopened = PrefsStore.Open(PrefsPath);
        Assert.Equal(1, reopened.GetInt("still"));
    }

    /// <summary>
    /// Only a group whose inner and outer parts are both committed keeps the new values. The other
    /// rows end it by disposing the outer part, by leaving the inner part uncommitted, or by a
    /// write that fails, and both keys must then return to the old value.
    /// </summary>
    [Theory]
    [InlineData("commit", "new", "new")]
    [InlineData("dispose", "old", "old")]
    [InlineData("inner dispose", "old", "old")]
    [InlineData("failed write", "old", "old")]
    public void AGroupIsKeptWholeOrNotAtAll(string ending, string money, string cars)
    {
        using (var store = PrefsStore.Open(PrefsPath))
        {
            store.SetString("Money", "old");
            store.SetString("AvaibleCars", "old");
            // Not in a using block, because each case ends the outer group in its own way further
            // down.
            var outer = store.BeginTransaction();
            store.SetString("AvaibleCars", "new");
            using (var inner = store.BeginTransaction())
            {
                store.SetString("Money", "new");
                // Leaving the inner group without a commit dooms the outer one too, although the
                // outer one is still open.
                if (ending != "inner dispose")
                {
                    inner.Commit();
                }
            }

            if (ending == "failed write")
            {
                // The hook runs ahead of a write, so throwing from it imitates a full disk. It is
                // removed again before the next set, whose exception therefore comes from the
                // failed group itself.
                store.BeforeWrite = _ => throw new IOException("disk full");
                Assert.Throws<IOException>(() => store.SetString("level", "3"));
                store.BeforeWrite = null;

                // Nothing later in a failed group may be committed on its own.
                Assert.Throws<IOException>(() => store.SetInt("other", 1));
            }

            if (ending == "dispose")
            {
                outer.Dispose();
            }
            else if (ending == "commit")
            {
                outer.Commit();
            }
            else
            {
                // Covers both the uncommitted inner group and the failed write: the commit must
                // throw, so the caller learns that nothing was kept.
                Assert.Throws<IOException>(outer.Commit);
            }

            // Read from the store that is still open: its values in memory have to roll back along
            // with the file, or the game would go on with money that was never saved.
            Assert.Equal((money, cars), (store.GetString("Money"), store.GetString("AvaibleCars")));
            Assert.False(store.HasKey("other"));
        }

        using var reopened = PrefsStore.Open(PrefsPath);
        Assert.Equal((money, cars), (reopened.GetString("Money"), reopened.GetString("AvaibleCars")));
        // The key whose write failed must be missing from the file as well.
        Assert.False(reopened.HasKey("level"));
    }
}
