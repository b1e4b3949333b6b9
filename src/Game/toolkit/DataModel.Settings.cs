/*
 * Gives the game typed properties over saved progress, prices, unlocks, options and tuning
 * numbers. A getter hands GetData a key and a fallback, and a setter hands the value to Save,
 * whose overload for the property's type picks the stored encoding and flushes at once. The
 * properties hold no state of their own: what they share is the run's cache and the preferences
 * store, so both need a current engine context. The level counter and the key count are the only
 * ones that limit a value; the rest pass it through unchanged.
 */
using Snapfruit.Engine;

namespace OrvelSDK;

// The stored settings: each is kept under its own name as key, with the default below while the
// store lacks the key. Array defaults are built anew on every read.
public static partial class DataModel
{
    /// <summary>
    /// The highest level counter: the caption shows at most "LEVEL 1000000". Read and written, the
    /// counter is held within 0 and this, so a damaged or edited save can neither wrap it past the int
    /// range (where a won level would count as lost) nor make it negative; a win at the top stays there.
    /// </summary>
    public const int MaxLevelCounter = 999_999;

    public static int CurrentLevel
    {
        // The limit on reading covers values that did not come through the setter: a stored
        // 2000000 reads as 999999 and -5 as 0. The store itself is not corrected by a read.
        get => Math.Clamp(GetData(nameof(CurrentLevel), 0), 0, MaxLevelCounter);
        // A win at 999999 passes in 1000000, which is stored as 999999 again.
        set => Save(nameof(CurrentLevel), Math.Clamp(value, 0, MaxLevelCounter));
    }
    /// <summary>
    /// The property name is the storage key, so renaming a property here makes values already saved
    /// on a device unreachable and the default returns.
    /// </summary>
    public static int CurrentEnvironment { get => GetData(nameof(CurrentEnvironment), 0); set => Save(nameof(CurrentEnvironment), value); }

    /// <summary>
    /// Defaults run 1000, 1100 and so on up to 3000 at index 20. Assigning an array caches that
    /// same instance, so changing it afterwards alters later reads in this run but not the store
    /// until it is saved again.
    /// </summary>
    public static int[] UpgradeDogCosts { get => GetData(nameof(UpgradeDogCosts), Steps(21, 1000, 100)); set => Save(nameof(UpgradeDogCosts), value); }
    public static int[] UpgradeDogTypes { get => GetData(nameof(UpgradeDogTypes), Filled(21, -1)); set => Save(nameof(UpgradeDogTypes), value); }
    public static int UpgradeDogWhichStep { get => GetData(nameof(UpgradeDogWhichStep), 0); set => Save(nameof(UpgradeDogWhichStep), value); }
    public static int UpgradeDogVideoWhich { get => GetData(nameof(UpgradeDogVideoWhich), -1); set => Save(nameof(UpgradeDogVideoWhich), value); }

    public static int[] UpgradeIncomeCosts { get => GetData(nameof(UpgradeIncomeCosts), Steps(21, 1000, 100)); set => Save(nameof(UpgradeIncomeCosts), value); }
    /// <summary>
    /// 21 entries to match the costs: 10, 15, up to 110 at index 20.
    /// </summary>
    public static int[] UpgradeIncomeRewards { get => GetData(nameof(UpgradeIncomeRewards), Steps(21, 10, 5)); set => Save(nameof(UpgradeIncomeRewards), value); }
    public static int UpgradeIncomeWhichStep { get => GetData(nameof(UpgradeIncomeWhichStep), 0); set => Save(nameof(UpgradeIncomeWhichStep), value); }
    public static int UpgradeIncomeVideoWhich { get => GetData(nameof(UpgradeIncomeVideoWhich), -1); set => Save(nameof(UpgradeIncomeVideoWhich), value); }

    /// <summary>
    /// Only index 5 is set by default, which agrees with the default of SelectedPlayer; change the
    /// two together.
    /// </summary>
    public static int[] ThemePlayer { get => GetData(nameof(ThemePlayer), new[] { 0, 0, 0, 0, 0, 1, 0, 0 }); set => Save(nameof(ThemePlayer), value); }
    public static int[] ThemeDog { get => GetData(nameof(ThemeDog), new[] { 1, 0, 0, 0, 0, 0, 0 }); set => Save(nameof(ThemeDog), value); }
    /// <summary>
    /// Seven entries, the same length as the defaults of ThemeDog, ThemeDogCurrentVid and
    /// DogLevels.
    /// </summary>
    public static int[] ThemeDogTotalVid { get => GetData(nameof(ThemeDogTotalVid), new[] { 2, 2, 2, 2, 3, 3, 3 }); set => Save(nameof(ThemeDogTotalVid), value); }
    public static int[] ThemeDogCurrentVid { get => GetData(nameof(ThemeDogCurrentVid), Filled(7, 0)); set => Save(nameof(ThemeDogCurrentVid), value); }

    public static int SelectedPlayer { get => GetData(nameof(SelectedPlayer), 5); set => Save(nameof(SelectedPlayer), value); }
    public static int SelectedDog { get => GetData(nameof(SelectedDog), -1); set => Save(nameof(SelectedDog), value); }
    public static int[] DogLevels { get => GetData(nameof(DogLevels), new[] { 0, 8, 16, 25, 41, 60, 85 }); set => Save(nameof(DogLevels), value); }
    public static int UnlockGoldCount { get => GetData(nameof(UnlockGoldCount), 750); set => Save(nameof(UnlockGoldCount), value); }

    public static int FillBarAmount { get => GetData(nameof(FillBarAmount), 0); set => Save(nameof(FillBarAmount), value); }
    public static string FillBarOlanlar { get => GetData(nameof(FillBarOlanlar), ""); set => Save(nameof(FillBarOlanlar), value); }
    public static int FillBarIncAmount { get => GetData(nameof(FillBarIncAmount), 20); set => Save(nameof(FillBarIncAmount), value); }

    /// <summary>When the game was last left; while never stored, the current local time of the read.</summary>
    public static DateTime LastEnterTime
    {
        // The fallback is computed on every read, so until a time is stored two reads can give
        // different times.
        get => GetData(nameof(LastEnterTime), EngineContext.Current.TimeProvider.GetLocalNow().DateTime);
        // Later reads in this run return the exact value from the cache; a new run decodes the
        // stored text, which has lost the fraction of a second.
        set => Save(nameof(LastEnterTime), value);
    }

    public static int RateboxAppearLevel { get => GetData(nameof(RateboxAppearLevel), 5); set => Save(nameof(RateboxAppearLevel), value); }
    public static int RateboxLaterHourCount { get => GetData(nameof(RateboxLaterHourCount), 22); set => Save(nameof(RateboxLaterHourCount), value); }

    /// <summary>
    /// Helper.Vibrate and Helper.VibrateSeries read this on every call, so a change takes effect at
    /// the next request.
    /// </summary>
    public static bool IsVibrationOpen { get => GetData(nameof(IsVibrationOpen), true); set => Save(nameof(IsVibrationOpen), value); }
    public static bool IsSoundOpen { get => GetData(nameof(IsSoundOpen), true); set => Save(nameof(IsSoundOpen), value); }
    /// <summary>The music under play, on its own switch (sound off silences it too).</summary>
    public static bool IsMusicOpen { get => GetData(nameof(IsMusicOpen), true); set => Save(nameof(IsMusicOpen), value); }
    public static bool FirstOpen { get => GetData(nameof(FirstOpen), true); set => Save(nameof(FirstOpen), value); }
    public static bool IsUnlockedButtonUsed { get => GetData(nameof(IsUnlockedButtonUsed), false); set => Save(nameof(IsUnlockedButtonUsed), value); }

    public static int AdsStartsFrom { get => GetData(nameof(AdsStartsFrom), 1); set => Save(nameof(AdsStartsFrom), value); }
    /// <summary>
    /// The f suffix matters: it makes GetData work on float. With a plain 10 it would infer int,
    /// and the cast of a cached float would throw.
    /// </summary>
    public static float AdsTime { get => GetData(nameof(AdsTime), 10f); set => Save(nameof(AdsTime), value); }
    public static int AdsLevelStep { get => GetData(nameof(AdsLevelStep), 1); set => Save(nameof(AdsLevelStep), value); }
    public static bool IsAdActive { get => GetData(nameof(IsAdActive), false); set => Save(nameof(IsAdActive), value); }

    public static int GoldCountAfterVideoX { get => GetData(nameof(GoldCountAfterVideoX), 300); set => Save(nameof(GoldCountAfterVideoX), value); }
    public static int ClaimGoldX { get => GetData(nameof(ClaimGoldX), 3); set => Save(nameof(ClaimGoldX), value); }
    public static int DayCompleteClaimGoldX { get => GetData(nameof(DayCompleteClaimGoldX), 7); set => Save(nameof(DayCompleteClaimGoldX), value); }
    public static int GoldCountAfterLevelComp { get => GetData(nameof(GoldCountAfterLevelComp), 5); set => Save(nameof(GoldCountAfterLevelComp), value); }
    public static int GoldCount { get => GetData(nameof(GoldCount), 0); set => Save(nameof(GoldCount), value); }

    /// <summary>At most 3: a larger value is stored as 3.</summary>
    public static int KeyCount { get => GetData(nameof(KeyCount), 0); set => Save(nameof(KeyCount), value > 3 ? 3 : value); }

    public static int[] SonKeyLeveli { get => GetData(nameof(SonKeyLeveli), Filled(2, 0)); set => Save(nameof(SonKeyLeveli), value); }

    /// <summary>
    /// Element i is first + i * step, so the last is first + (count - 1) * step; a count of 0 gives
    /// an empty array.
    /// </summary>
    private static int[] Steps(int count, int first, int step)
    {
        var values = new int[count];
        for (int i = 0; i < count; i++) values[i] = first + i * step;
        return values;
    }

    /// <summary>
    /// The array must be new on each call: the first default read is cached by reference and
    /// SaveAtIndex edits it in place, so a shared instance would carry those edits into later
    /// defaults.
    /// </summary>
    private static int[] Filled(int count, int value)
    {
        var values = new int[count];
        Array.Fill(values, value);
        return values;
    }
}
