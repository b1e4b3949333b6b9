using System.Globalization;
using Snapfruit.Engine;

namespace OrvelSDK;

/// <summary>
/// Typed values over the engine's preferences store, which holds only int, float and string entries.
///
/// On-device encoding: int and float as themselves; bool as the int 1 or 0; string unchanged; a date
/// as its general date-and-time text in the current culture (whole seconds); int, float, bool (1/0)
/// and string arrays as their elements joined by ","; an array of int arrays as its rows joined by "|".
/// An empty array is the empty text.
///
/// <c>defaults</c> caches, for the run, the last value saved under a key, or the default registered
/// by the first read of a key the store lacks. Arrays are cached by reference: the array a read
/// returns is the one later reads return, and <c>SaveAtIndex</c> edits it in place. A key the run has
/// not saved yet is re-read from the store on every read. Every save flushes the store.
/// Main thread only.
/// </summary>
public static partial class DataModel
{
    private sealed class Cache
    {
        public readonly Dictionary<string, object?> Entries = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, object?> defaults => EngineContext.Current.Slot<Cache>().Entries;

    private static PreferencesStore Store => EngineContext.Current.Prefs;

    // ---- reading -------------------------------------------------------------------------------

    /// <summary>
    /// The value under <paramref name="key"/>: the cached one when the store holds the key and the run
    /// has one, else the stored one decoded as <typeparamref name="T"/>. A key the store lacks gives
    /// <paramref name="defaultValue"/>, registered in the cache by the first such read only.
    /// </summary>
    internal static T GetData<T>(string key, T defaultValue)
    {
        PreferencesStore store = Store;
        Dictionary<string, object?> cache = defaults;
        if (store.HasKey(key))
        {
            if (cache.TryGetValue(key, out object? cached)) return (T)cached!;
            // Numbers are read without boxing: a stored level counter is read at every level build.
            if (typeof(T) == typeof(int)) { int i = store.GetInt(key); return System.Runtime.CompilerServices.Unsafe.As<int, T>(ref i); }
            if (typeof(T) == typeof(float)) { float f = store.GetFloat(key); return System.Runtime.CompilerServices.Unsafe.As<float, T>(ref f); }
            object? stored = ReadStored(store, key, typeof(T));
            return stored == null ? default! : (T)stored;
        }
        // Only the first read of an absent key registers (and boxes) its default.
        if (!cache.ContainsKey(key)) cache.Add(key, defaultValue);
        return defaultValue;
    }

    private static object? ReadStored(PreferencesStore store, string key, Type type)
    {
        if (type == typeof(int)) return store.GetInt(key);
        if (type == typeof(string)) return store.GetString(key);
        if (type == typeof(float)) return store.GetFloat(key);
        if (type == typeof(bool)) return Helper.ToBool(store.GetInt(key));
        if (type == typeof(DateTime)) return Helper.ToDateTime(store.GetString(key));
        if (type == typeof(int[])) return ParseInts(store.GetString(key));
        if (type == typeof(int[][])) return ParseRows(store.GetString(key));
        if (type == typeof(float[])) return ParseFloats(store.GetString(key));
        if (type == typeof(string[])) return ParseStrings(store.GetString(key));
        if (type == typeof(bool[])) return ParseBools(store.GetString(key));
        return null;
    }

    private static int[] ParseInts(string text) => text.Length == 0 ? [] : Array.ConvertAll(text.Split(','), int.Parse);

    private static int[][] ParseRows(string text) =>
        text.Length == 0 ? [] : Array.ConvertAll(text.Split('|'), row => Array.ConvertAll(row.Split(','), int.Parse));

    private static float[] ParseFloats(string text)
    {
        if (text.Length == 0) return [];
        NumberFormatInfo format = FloatElementFormat();
        return Array.ConvertAll(text.Split(','), piece => float.Parse(piece, NumberStyles.Float, format));
    }

    private static string[] ParseStrings(string text) => text.Length == 0 ? [] : text.Split(',');

    private static bool[] ParseBools(string text) => text.Length == 0 ? [] : Array.ConvertAll(text.Split(','), piece => int.Parse(piece) == 1);

    // ---- saving --------------------------------------------------------------------------------

    public static void Save(string key, int value, bool isIncrement = false, bool isDefault = false)
    {
        PreferencesStore store = Store;
        if (isIncrement) value += store.GetInt(key);
        store.SetInt(key, value);
        if (!isDefault) defaults[key] = BoxInt(store.GetInt(key));
        store.Flush();
    }

    // A level counter or a coin total saved during play is cached as an object: the boxes of the
    // usual small numbers are made once and shared (a box is never changed), so such a save
    // allocates nothing.
    private static readonly object[] SmallInts = CreateSmallInts();

    private static object[] CreateSmallInts()
    {
        var boxes = new object[1026];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = i - 1;
        return boxes;
    }

    private static object BoxInt(int value) => (uint)(value + 1) < (uint)SmallInts.Length ? SmallInts[value + 1] : value;

    public static void Save(string key, float value, bool isIncrement = false, bool isDefault = false)
    {
        PreferencesStore store = Store;
        if (isIncrement) value += store.GetFloat(key);
        store.SetFloat(key, value);
        if (!isDefault) defaults[key] = store.GetFloat(key);
        store.Flush();
    }

    public static void Save(string key, string value, bool isDefault = false)
    {
        PreferencesStore store = Store;
        store.SetString(key, value);
        if (!isDefault) defaults[key] = store.GetString(key);
        store.Flush();
    }

    public static void Save(string key, bool value, bool isDefault = false)
    {
        PreferencesStore store = Store;
        store.SetInt(key, Helper.ToInt(value));
        if (!isDefault) defaults[key] = value;
        store.Flush();
    }

    public static void Save(string key, DateTime value, bool isDefault = false) => SaveText(key, value.ToString(), value, isDefault);

    public static void Save(string key, int[] value, bool isDefault = false) =>
        SaveText(key, string.Join(',', value), value, isDefault);

    public static void Save(string key, float[] value, bool isDefault = false)
    {
        NumberFormatInfo format = FloatElementFormat();
        SaveText(key, string.Join(',', Array.ConvertAll(value, f => f.ToString("G7", format))), value, isDefault);
    }

    public static void Save(string key, bool[] value, bool isDefault = false) =>
        SaveText(key, string.Join(',', Array.ConvertAll(value, b => b ? "1" : "0")), value, isDefault);

    public static void Save(string key, string[] value, bool isDefault = false) =>
        SaveText(key, string.Join(',', value), value, isDefault);

    public static void Save(string key, int[][] value, bool isDefault = false) =>
        SaveText(key, string.Join('|', Array.ConvertAll(value, row => string.Join(',', row))), value, isDefault);

    /// <summary>Writes an encoded text; the cache keeps the value itself (arrays by reference).</summary>
    private static void SaveText(string key, string text, object value, bool isDefault)
    {
        PreferencesStore store = Store;
        store.SetString(key, text);
        if (!isDefault) defaults[key] = value;
        store.Flush();
    }

    /// <summary>
    /// The number format of float array elements: the current culture's, except that where its decimal
    /// separator is the element separator "," a "." stands in for it, so no element splits in two.
    /// </summary>
    private static NumberFormatInfo FloatElementFormat()
    {
        NumberFormatInfo current = NumberFormatInfo.CurrentInfo;
        if (!current.NumberDecimalSeparator.Contains(',')) return current;
        var own = (NumberFormatInfo)current.Clone();
        own.NumberDecimalSeparator = ".";
        return own;
    }

    // ---- editing one element of a cached array ---------------------------------------------------

    // Each edits the array cached for the key (a missing key or another array type fails) and, when
    // the index is inside it, saves the whole array again.

    public static void SaveAtIndex(string key, string value, int index = 0) => SetElement(key, value, index, Save);

    public static void SaveAtIndex(string key, int value, int index = 0) => SetElement(key, value, index, Save);

    public static void SaveAtIndex(string key, float value, int index = 0) => SetElement(key, value, index, Save);

    public static void SaveAtIndex(string key, bool value, int index = 0) => SetElement(key, value, index, Save);

    private static void SetElement<TElement>(string key, TElement value, int index, Action<string, TElement[], bool> save)
    {
        var array = (TElement[])defaults[key]!;
        if (index >= array.Length) return;
        array[index] = value;
        save(key, array, false);
    }

    // ---- keys ------------------------------------------------------------------------------------

    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>Deletes the key from the store; the run's cache keeps its entry.</summary>
    public static void Clear(string key) => Store.DeleteKey(key);

    /// <summary>Deletes every key from the store; the run's cache keeps its entries.</summary>
    public static void ClearAll() => Store.DeleteAll();

    /// <summary>Deletes the key from the store and from the run's cache.</summary>
    public static void ResetData(string name)
    {
        Store.DeleteKey(name);
        defaults.Remove(name);
    }

    // ---- per-level values --------------------------------------------------------------------------

    public static int GetLevelInfo(string name) => GetData(name, 0);

    public static int GetLevelMessage(string name) => GetData("msg_" + name, 0);

    /// <summary>Flips the level's message flag between 0 and 1.</summary>
    public static void SaveLevelMessage(string name)
    {
        string key = "msg_" + name;
        Save(key, GetData(key, 0) == 0 ? 1 : 0);
    }
}
