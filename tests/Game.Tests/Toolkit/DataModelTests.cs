/*
 * Pins down how DataModel combines the run's cache with the preferences store. While the store
 * lacks a key, a read returns the caller's default and the first such default stays in the cache;
 * once the store holds the key, a cached value wins over the stored one, and text is decoded only
 * when nothing is cached. Tests write through DataModel to fill both sides, or through Store to
 * change one side behind its back. Restart swaps in a new run with an empty cache, which is how
 * decoding and persistence are reached.
 */
using OrvelSDK;
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Toolkit;

[Collection("engine")]
public sealed class DataModelTests : IDisposable
{
    private readonly CultureScope _culture = new("en-US");
    private GameRun _run = new();

    /// <summary>
    /// Follows _run on each use. A store kept in a local across Restart would belong to the
    /// disposed run.
    /// </summary>
    private PreferencesStore Store => _run.Context.Prefs;

    public void Dispose()
    {
        _run.Dispose();
        _culture.Dispose();
    }

    // ---- reads and the run's cache ----------------------------------------------------------------

    [Fact]
    public void FirstReadOfAnAbsentKeyRegistersItsDefault_LaterReadsReturnTheirOwnDefault()
    {
        // The 7 is remembered, yet the next read still gives 9, because the store has no such key.
        // HasKey stays false, as a default goes to the cache only.
        Assert.Equal(7, DataModel.GetData("k", 7));
        Assert.Equal(9, DataModel.GetData("k", 9));
        Assert.False(DataModel.HasKey("k"));

        // Once the store holds the key, the cached value (the first default) wins over the stored one.
        Store.SetInt("k", 100);
        Assert.Equal(7, DataModel.GetData("k", 0));
    }

    [Fact]
    public void AStoredKeyNotSavedInThisRunIsReadFromTheStoreEachTime()
    {
        // Writing through Store leaves the cache empty, and reading does not fill it, so the
        // change from 4 to 5 is seen.
        Store.SetInt("k", 4);
        Assert.Equal(4, DataModel.GetData("k", 0));
        Store.SetInt("k", 5);
        Assert.Equal(5, DataModel.GetData("k", 0));
    }

    [Fact]
    public void ReadingACachedValueAsAnotherTypeIsACastError()
    {
        // Save leaves an int in the cache. Asking for a float does not convert it, even though 5
        // would fit.
        DataModel.Save("k", 5);
        Assert.Throws<InvalidCastException>(() => DataModel.GetData("k", 0f));
    }

    /// <summary>
    /// An absent key counts as 0, so 3 gives 3; with 5 stored it gives 8. The cache holds the sum
    /// too, not the increment.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 3)]
    [InlineData(true, 3, 8)]
    public void AnIncrementAddsToTheStoredInt(bool storedFiveFirst, int increment, int expected)
    {
        if (storedFiveFirst) DataModel.Save("k", 5);
        DataModel.Save("k", increment, isIncrement: true);
        Assert.Equal(expected, Store.GetInt("k"));
        Assert.Equal(expected, DataModel.GetData("k", 0));
    }

    [Fact]
    public void SavingTheLevelCounterDuringPlayAllocatesNothing()
    {
        // One save before the measurement keeps first-use allocations, such as a new cache entry,
        // out of the count.
        DataModel.CurrentLevel = 0;
        // The counter covers this thread only, so the loop has to stay on it, and other threads do
        // not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 20; i++) DataModel.CurrentLevel = i;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(20, DataModel.CurrentLevel);
        Assert.Equal(20, Store.GetInt(nameof(DataModel.CurrentLevel)));
    }

    [Fact]
    public void AFloatIncrementAddsToTheStoredFloat()
    {
        // 1.5, 0.25 and their sum are exact in binary, so the comparison needs no tolerance.
        DataModel.Save("f", 1.5f);
        DataModel.Save("f", 0.25f, isIncrement: true);
        Assert.Equal(1.75f, Store.GetFloat("f"));
    }

    [Fact]
    public void SavingAsDefaultWritesTheStoreButLeavesTheCache()
    {
        // These reads find no stored key and so place their defaults in the cache, which the saves
        // below must leave alone.
        int[] cachedArray = DataModel.GetData("a", new[] { 1 });
        DataModel.GetData("i", 1);
        DataModel.GetData("b", false);
        DataModel.GetData("s", "one");

        DataModel.Save("a", new[] { 2 }, isDefault: true);
        DataModel.Save("i", 2, isDefault: true);
        DataModel.Save("b", true, isDefault: true);
        DataModel.Save("s", "two", isDefault: true);

        Assert.Equal(("2", 2, 1, "two"), (Store.GetString("a"), Store.GetInt("i"), Store.GetInt("b"), Store.GetString("s")));
        // The saves put the keys in the store, so reads now reach the cache and give the old
        // values. The defaults passed here differ from the cached ones, so a read that fell back
        // to them would fail.
        Assert.Same(cachedArray, DataModel.GetData("a", Array.Empty<int>()));
        Assert.Equal((1, false, "one"), (DataModel.GetData("i", 0), DataModel.GetData("b", true), DataModel.GetData("s", "")));
    }

    // ---- encodings ----------------------------------------------------------------------------

    public static TheoryData<object, string, object> TextEncodings => new()
    {
        { new[] { 1000, 1100 }, "1000,1100", new[] { 1000, 1100 } },
        { new[] { -1, 0 }, "-1,0", new[] { -1, 0 } },
        { Array.Empty<int>(), "", Array.Empty<int>() },
        { new[] { "a,b", "c" }, "a,b,c", new[] { "a", "b", "c" } },
        { new[] { "" }, "", Array.Empty<string>() },
        { new[] { "a", "", "b" }, "a,,b", new[] { "a", "", "b" } },
        { new[] { new[] { 1, 2 }, new[] { 3 } }, "1,2|3", new[] { new[] { 1, 2 }, new[] { 3 } } },
        { new[] { Array.Empty<int>() }, "", Array.Empty<int[]>() },
        { new[] { true, false, true }, "1,0,1", new[] { true, false, true } },
        { new[] { 1.5f, -0.25f, 0.1f }, "1.5,-0.25,0.1", new[] { 1.5f, -0.25f, 0.1f } },
        { "plain, text|kept", "plain, text|kept", "plain, text|kept" },
    };

    /// <summary>
    /// The third column differs from the first where the text cannot carry the difference. The two
    /// strings "a,b" and "c" are stored as a,b,c and come back as three, and an array holding one
    /// empty string comes back with no elements.
    /// </summary>
    [Theory]
    [MemberData(nameof(TextEncodings))]
    public void ValuesAreStoredAsTextAndReadBackFromIt(object value, string text, object readBack)
    {
        SaveAny("k", value);
        Assert.Equal(text, Store.GetString("k"));

        // Without a new run the read would return the cached object and the decoding would go
        // untested. The text is then put in the new run's store by hand.
        Restart();
        Store.SetString("k", text);
        Assert.Equal(readBack, ReadAny("k", value.GetType()));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ABoolIsStoredAsAnInt(bool value, int stored)
    {
        DataModel.Save("b", value);
        Assert.Equal(stored, Store.GetInt("b"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void AStoredIntReadsAsTrueOnlyWhenItIsOne(int stored, bool expected)
    {
        Store.SetInt("b", stored);
        // The default is the opposite of the expected value, so a read that ignored the store
        // would fail.
        Assert.Equal(expected, DataModel.GetData("b", !expected));
    }

    [Fact]
    public void FloatArraysStayWholeUnderACultureWithADecimalComma()
    {
        // German writes 1.5 with a comma, so culture-bound text would be 1,5,-2,25 and split into
        // four parts instead of two.
        using var german = new CultureScope("de-DE");
        DataModel.Save("f", new[] { 1.5f, -2.25f });
        Assert.Equal(2, Store.GetString("f").Split(',').Length);

        Restart();
        // The German scope still holds during this read. There the dot groups digits, so a
        // culture-bound parse would not give 1.5.
        Store.SetString("f", "1.5,-2.25");
        Assert.Equal(new[] { 1.5f, -2.25f }, DataModel.GetData("f", Array.Empty<float>()));
    }

    /// <summary>
    /// Empty text as a whole is a valid empty array, but an empty piece inside is not: "1|" ends in
    /// an empty row and "1,,0" has an empty flag.
    /// </summary>
    [Theory]
    [InlineData(typeof(int[]), "1,x")]
    [InlineData(typeof(int[][]), "1|")]
    [InlineData(typeof(int[][]), "1||2")]
    [InlineData(typeof(bool[]), "1,,0")]
    [InlineData(typeof(DateTime), "not a date")]
    public void AStoredTextThatDoesNotParseIsAFormatErrorAndNothingIsCached(Type type, string text)
    {
        Store.SetString("k", text);
        Assert.Throws<FormatException>(() => ReadAny("k", type));
        // The second attempt must fail as well. Had the first one cached the default, this read
        // could return it.
        Assert.Throws<FormatException>(() => ReadAny("k", type));
        Assert.Equal(text, Store.GetString("k"));
    }

    [Fact]
    public void ADateReadsBackWithFullPrecisionInTheRunAndWholeSecondsAfterARestart()
    {
        using var folder = new TempFolder();
        Restart(folder.Path);
        var saved = new DateTime(2023, 11, 4, 17, 30, 45, 678);
        // The cache keeps the date itself, with its 678 milliseconds. The stored text has whole
        // seconds, so after the restart 17:30:45 comes back.
        DataModel.Save("d", saved);
        Assert.Equal(saved, DataModel.GetData("d", DateTime.MinValue));

        Restart(folder.Path);
        Assert.Equal(new DateTime(2023, 11, 4, 17, 30, 45), DataModel.GetData("d", DateTime.MinValue));
    }

    [Fact]
    public void SavedValuesSurviveARestartButTheCacheDoesNot()
    {
        using var folder = new TempFolder();
        Restart(folder.Path);
        DataModel.Save("level", 12);
        int[] cached = DataModel.GetData("arr", new[] { 1, 2 });
        cached[0] = 99;   // edits the cached default only, never the store

        // The same folder brings back the saved level. The array was only read, never saved, so
        // the new run gives the default passed to it.
        Restart(folder.Path);
        Assert.Equal(12, DataModel.GetData("level", 0));
        Assert.Equal(new[] { 1, 2 }, DataModel.GetData("arr", new[] { 1, 2 }));
    }

    // ---- editing cached arrays --------------------------------------------------------------------

    [Fact]
    public void AReadArrayIsTheCachedOne_EditingItInPlaceChangesLaterReads()
    {
        int[] first = DataModel.GetData("arr", new[] { 0, 0 });
        // The value comes before the index: this puts 5 at index 1. The edit happens in the cached
        // array, so whoever holds it from an earlier read sees the change.
        DataModel.SaveAtIndex("arr", 5, 1);
        Assert.Equal("0,5", Store.GetString("arr"));
        Assert.Same(first, DataModel.GetData("arr", Array.Empty<int>()));
        Assert.Equal(new[] { 0, 5 }, first);
    }

    /// <summary>
    /// With two elements, 2 is the first index past the end. Such an index is ignored without an
    /// error, whereas a negative one throws.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void SaveAtIndexAtOrPastTheEndChangesAndWritesNothing(int index)
    {
        int[] cached = DataModel.GetData("arr", new[] { 0, 0 });
        DataModel.SaveAtIndex("arr", 5, index);
        Assert.False(Store.HasKey("arr"));
        Assert.Equal(new[] { 0, 0 }, cached);
    }

    [Fact]
    public void SaveAtIndexEditsEveryElementKind()
    {
        DataModel.Save("s", new[] { "a", "b" });
        DataModel.Save("f", new[] { 1f, 2f });
        DataModel.Save("b", new[] { false, false });
        // Leaving out the index edits the first element, so a,b becomes z,b.
        DataModel.SaveAtIndex("s", "z");
        DataModel.SaveAtIndex("f", 0.5f, 1);
        DataModel.SaveAtIndex("b", true, 1);
        Assert.Equal(("z,b", "1,0.5", "0,1"), (Store.GetString("s"), Store.GetString("f"), Store.GetString("b")));
    }

    [Fact]
    public void AfterClearAReadGivesItsDefaultWhileSaveAtIndexStillEditsTheStaleCachedArray()
    {
        DataModel.Save("arr", new[] { 1, 2, 3 });
        // Clear removes the key from the store but leaves 1,2,3 in the cache. The next read
        // returns its default of 9 without replacing that array, so the SaveAtIndex below edits
        // the old one and writes it back whole.
        DataModel.Clear("arr");
        Assert.Equal(new[] { 9 }, DataModel.GetData("arr", new[] { 9 }));

        DataModel.SaveAtIndex("arr", 7, 1);
        Assert.Equal("1,7,3", Store.GetString("arr"));
    }

    /// <summary>
    /// The first column selects the set-up in the test: no cached array at all, a cached string
    /// array given an int, or an int array given index -1.
    /// </summary>
    public static TheoryData<string, Type> SaveAtIndexFailures => new()
    {
        { "missing", typeof(KeyNotFoundException) },
        { "strings", typeof(InvalidCastException) },
        { "negative", typeof(IndexOutOfRangeException) },
    };

    [Theory]
    [MemberData(nameof(SaveAtIndexFailures))]
    public void SaveAtIndexFailuresWriteNothing(string setUp, Type failure)
    {
        if (setUp == "strings") DataModel.GetData("arr", new[] { "a" });
        if (setUp == "negative") DataModel.GetData("arr", new[] { 1 });
        // The exact exception type is required; a derived one does not pass.
        Assert.Throws(failure, () => DataModel.SaveAtIndex("arr", 5, setUp == "negative" ? -1 : 0));
        Assert.False(Store.HasKey("arr"));
    }

    // ---- keys and level values --------------------------------------------------------------------------

    [Fact]
    public void ResetDataForgetsTheCachedValue_ClearAndClearAllDoNot()
    {
        DataModel.Save("a", 1);
        DataModel.Save("b", 2);
        DataModel.Save("c", 3);
        DataModel.ResetData("a");
        DataModel.Clear("b");
        DataModel.ClearAll();
        Assert.Equal(0, Store.Count);

        // Putting the keys back directly makes reads look at the cache again. Only the reset key
        // has nothing there and gives the stored 10, while the others return their old 2 and 3.
        Store.SetInt("a", 10);
        Store.SetInt("b", 20);
        Store.SetInt("c", 30);
        Assert.Equal((10, 2, 3), (DataModel.GetData("a", 0), DataModel.GetData("b", 0), DataModel.GetData("c", 0)));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    public void SaveLevelMessageFlipsTheFlag(int calls, int expected)
    {
        // The flag starts at 0 and each call turns it over: 1, 0, 1. It is stored under the name
        // with msg_ in front.
        for (int i = 0; i < calls; i++) DataModel.SaveLevelMessage("L3");
        Assert.Equal(expected, DataModel.GetLevelMessage("L3"));
        Assert.Equal(expected, Store.GetInt("msg_L3"));
    }

    [Fact]
    public void GetLevelInfoReadsTheNameItselfWithDefaultZero()
    {
        Assert.Equal(0, DataModel.GetLevelInfo("L1"));
        // A second name is used so that the 0 from the read above cannot stand in for the stored
        // 4.
        Store.SetInt("L2", 4);
        Assert.Equal(4, DataModel.GetLevelInfo("L2"));
    }

    [Fact]
    public void EverySaveFlushesTheStore()
    {
        using var folder = new TempFolder();
        // Starts a new run so that the flush count covers just the three saves below, one flush
        // for each.
        Restart(folder.Path);
        DataModel.Save("i", 1);
        DataModel.Save("s", "x");
        DataModel.Save("a", new[] { 1 });
        Assert.Equal(3, Store.FlushCount);
    }

    // ---- helpers -------------------------------------------------------------------------------

    private void Restart(string? folder = null)
    {
        // The old run ends before the new one begins, so two runs never hold the same folder at
        // once. Tests that need stored values to survive pass the same folder both times.
        _run.Dispose();
        _run = new GameRun(folder);
    }

    /// <summary>
    /// Overloads of Save are chosen at compile time, so a value known only as object has to be
    /// matched to its type first.
    /// </summary>
    private static void SaveAny(string key, object value)
    {
        switch (value)
        {
            case string s: DataModel.Save(key, s); break;
            case int[] a: DataModel.Save(key, a); break;
            case int[][] a: DataModel.Save(key, a); break;
            case float[] a: DataModel.Save(key, a); break;
            case bool[] a: DataModel.Save(key, a); break;
            case string[] a: DataModel.Save(key, a); break;
            default: throw new ArgumentException($"no save for {value.GetType()}");
        }
    }

    /// <summary>
    /// The counterpart of SaveAny, choosing the GetData overload from a Type. Defaults such as -99
    /// are values that no case expects, so a read that falls back to one shows up as a failure.
    /// </summary>
    private static object ReadAny(string key, Type type) => type switch
    {
        _ when type == typeof(string) => DataModel.GetData(key, "default"),
        _ when type == typeof(int[]) => DataModel.GetData(key, new[] { -99 }),
        _ when type == typeof(int[][]) => DataModel.GetData(key, new[] { new[] { -99 } }),
        _ when type == typeof(float[]) => DataModel.GetData(key, new[] { -99f }),
        _ when type == typeof(bool[]) => DataModel.GetData(key, new[] { true }),
        _ when type == typeof(string[]) => DataModel.GetData(key, new[] { "default" }),
        _ when type == typeof(DateTime) => DataModel.GetData(key, DateTime.MinValue),
        _ => throw new ArgumentException($"no read for {type}"),
    };
}
