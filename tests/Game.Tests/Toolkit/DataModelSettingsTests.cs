/*
 * Checks the named settings of DataModel: their types, defaults, keys and special rules. The
 * catalogue test reaches the static properties by reflection, using one string both as property
 * name and as preference key. DataModel serves the current GameRun, so creating a second run
 * inside a test turns its reads and writes to that run's store and an empty cache. The remaining
 * tests cover shared array defaults, the joined text of an array, the cap on keys and the moving
 * default of a date.
 */
using System.Reflection;
using OrvelSDK;

namespace Snapfruit.Game.Tests.Toolkit;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// DataModel is static and serves one run at a time.
/// </summary>
[Collection("engine")]
public sealed class DataModelSettingsTests : IDisposable
{
    /// <summary>
    /// Set before the run is created and restored after it is disposed, so that the whole run sees
    /// en-US, the culture in which date text is written and read.
    /// </summary>
    private readonly CultureScope _culture = new("en-US");
    private readonly GameRun _run = new();

    public void Dispose()
    {
        _run.Dispose();
        _culture.Dispose();
    }

    /// <summary>
    /// The literal's type is part of the expectation: AdsTime needs 10f, since a boxed int 10 would
    /// fail the type check.
    /// </summary>
    public static TheoryData<string, object> Catalogue => new()
    {
        { "CurrentLevel", 0 },
        { "CurrentEnvironment", 0 },
        { "UpgradeDogCosts", new[] { 1000, 1100, 1200, 1300, 1400, 1500, 1600, 1700, 1800, 1900, 2000, 2100, 2200, 2300, 2400, 2500, 2600, 2700, 2800, 2900, 3000 } },
        { "UpgradeDogTypes", new[] { -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1 } },
        { "UpgradeDogWhichStep", 0 },
        { "UpgradeDogVideoWhich", -1 },
        { "UpgradeIncomeCosts", new[] { 1000, 1100, 1200, 1300, 1400, 1500, 1600, 1700, 1800, 1900, 2000, 2100, 2200, 2300, 2400, 2500, 2600, 2700, 2800, 2900, 3000 } },
        { "UpgradeIncomeRewards", new[] { 10, 15, 20, 25, 30, 35, 40, 45, 50, 55, 60, 65, 70, 75, 80, 85, 90, 95, 100, 105, 110 } },
        { "UpgradeIncomeWhichStep", 0 },
        { "UpgradeIncomeVideoWhich", -1 },
        { "ThemePlayer", new[] { 0, 0, 0, 0, 0, 1, 0, 0 } },
        { "ThemeDog", new[] { 1, 0, 0, 0, 0, 0, 0 } },
        { "ThemeDogTotalVid", new[] { 2, 2, 2, 2, 3, 3, 3 } },
        { "ThemeDogCurrentVid", new[] { 0, 0, 0, 0, 0, 0, 0 } },
        { "SelectedPlayer", 5 },
        { "SelectedDog", -1 },
        { "DogLevels", new[] { 0, 8, 16, 25, 41, 60, 85 } },
        { "UnlockGoldCount", 750 },
        { "FillBarAmount", 0 },
        { "FillBarOlanlar", "" },
        { "FillBarIncAmount", 20 },
        { "LastEnterTime", new DateTime(2024, 5, 6, 7, 8, 9) },   // the fake clock's local time
        { "RateboxAppearLevel", 5 },
        { "RateboxLaterHourCount", 22 },
        { "IsVibrationOpen", true },
        { "IsSoundOpen", true },
        { "FirstOpen", true },
        { "IsUnlockedButtonUsed", false },
        { "AdsStartsFrom", 1 },
        { "AdsTime", 10f },
        { "AdsLevelStep", 1 },
        { "IsAdActive", false },
        { "GoldCountAfterVideoX", 300 },
        { "ClaimGoldX", 3 },
        { "DayCompleteClaimGoldX", 7 },
        { "GoldCountAfterLevelComp", 5 },
        { "GoldCount", 0 },
        { "KeyCount", 0 },
        { "SonKeyLeveli", new[] { 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void EachSettingHasItsDefaultAndIsStoredUnderItsOwnKey(string key, object expectedDefault)
    {
        // A renamed or removed property fails with its name instead of a null reference further
        // down.
        PropertyInfo property = typeof(DataModel).GetProperty(key, BindingFlags.Public | BindingFlags.Static)
                                ?? throw new Xunit.Sdk.XunitException($"no setting {key}");
        Assert.Equal(expectedDefault.GetType(), property.PropertyType);
        Assert.Equal(expectedDefault, property.GetValue(null));
        // Reading a default must not write it, so the key is still absent after the read above.
        Assert.False(_run.Context.Prefs.HasKey(key));

        // A value placed in the store under the key, in its encoding, is what a fresh run reads.
        using var next = new GameRun();
        // A fresh run is needed because the read above left the default in the first run's cache,
        // and a cached value wins once the store holds the key.
        object stored = StoreOtherValue(next, key, expectedDefault);
        Assert.Equal(stored, property.GetValue(null));

        // Writing stores under the same key.
        next.Context.Prefs.DeleteAll();
        // The store was just emptied, so only this setter can make the key appear.
        property.SetValue(null, expectedDefault);
        Assert.True(next.Context.Prefs.HasKey(key));
    }

    /// <summary>
    /// Writes a value that differs from the default, in the setting's stored form, and returns what
    /// the property should then give. An int of 5 becomes 22, a float of 10 becomes 12.5, and true
    /// is stored as 0 and expected back as false.
    /// </summary>
    private static object StoreOtherValue(GameRun run, string key, object expectedDefault)
    {
        var prefs = run.Context.Prefs;
        switch (expectedDefault)
        {
            case int i: prefs.SetInt(key, i + 17); return i + 17;
            case float f: prefs.SetFloat(key, f + 2.5f); return f + 2.5f;
            case bool b: prefs.SetInt(key, b ? 0 : 1); return !b;
            // The bar separates rows in nested arrays, but in a plain string it has to come back
            // untouched.
            case string: prefs.SetString(key, "a|b"); return "a|b";
            case int[]: prefs.SetString(key, "4,-2"); return new[] { 4, -2 };
            // The text follows the current culture and holds whole seconds, so the date is chosen
            // without milliseconds.
            case DateTime: prefs.SetString(key, new DateTime(2001, 2, 3, 4, 5, 6).ToString()); return new DateTime(2001, 2, 3, 4, 5, 6);
            default: throw new ArgumentException($"no value kind for {key}");
        }
    }

    [Fact]
    public void ArrayDefaultsAreBuiltAnewOnEachRead_OnlyTheFirstIsCached()
    {
        int[] first = DataModel.ThemePlayer;
        int[] second = DataModel.ThemePlayer;
        Assert.NotSame(first, second);
        Assert.Equal(first, second);

        // Puts 7 at index 0 of the cached array, which is the one from the first read, and stores
        // it. With the key now in the store, reads return that cached array, while the second
        // array keeps its 0.
        DataModel.SaveAtIndex("ThemePlayer", 7, 0);
        Assert.Same(first, DataModel.ThemePlayer);
        Assert.Equal(new[] { 0, 0 }, DataModel.SonKeyLeveli);
    }

    [Fact]
    public void UpgradeIncomeRewardsWrittenBackIsOneCommaJoinedText()
    {
        // Not a no-op: the getter supplies the default from code and the setter writes it to the
        // store.
        DataModel.UpgradeIncomeRewards = DataModel.UpgradeIncomeRewards;
        Assert.Equal("10,15,20,25,30,35,40,45,50,55,60,65,70,75,80,85,90,95,100,105,110", _run.Context.Prefs.GetString("UpgradeIncomeRewards"));
    }

    /// <summary>
    /// The cap works only upwards: 5 and 4 become 3, while -1 is stored as it is.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(4, 3)]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(-1, -1)]
    public void KeyCountIsStoredAtMostThree(int written, int stored)
    {
        DataModel.KeyCount = written;
        Assert.Equal(stored, _run.Context.Prefs.GetInt("KeyCount"));
        Assert.Equal(stored, DataModel.KeyCount);
    }

    [Fact]
    public void LastEnterTimeDefaultIsTheTimeOfEachRead()
    {
        DateTime first = DataModel.LastEnterTime;
        // Moves the fake clock without waiting. The key is still absent, so the second read builds
        // a new default and does not return the first one.
        _run.Time.Advance(TimeSpan.FromMinutes(3));
        Assert.Equal(first.AddMinutes(3), DataModel.LastEnterTime);
    }
}
