using System.Globalization;
using System.Text;
using Snapfruit.Engine;

namespace OrvelSDK;

/// <summary>Text of the toolkit: abbreviated counts, casing, and JSON over the engine's field serializer.</summary>
public static partial class Helper
{
    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    /// <summary>
    /// A count abbreviated for display: 1.23k, 12.3k, 123k, 1.23M, 12.3M, 123M. The range is chosen on
    /// the exact value, the digits on its 32-bit float (so 99999999 shows as 100M); digits are cut, not
    /// rounded. Below 1000 and from 1000000000 on, the plain number.
    /// </summary>
    public static string NumSimplification(long gold)
    {
        float g = gold;
        return gold switch
        {
            <= 999 => Text(gold),
            <= 9999 => Text(Floor(g / 1000f)) + TwoDigits(g % 1000f / 100f, g % 1000f % 100f / 10f) + "k",
            <= 99999 => Text(Floor(g / 1000f)) + OneDigit(g % 1000f / 100f) + "k",
            <= 999999 => Text(Floor(g / 1000f)) + "k",
            <= 9999999 => Text(Floor(g / 1000000f)) + TwoDigits(g % 1000000f / 100000f, g % 1000000f % 100000f / 10000f) + "M",
            <= 99999999 => Text(Floor(g / 1000000f)) + OneDigit(g % 1000000f / 100000f) + "M",
            <= 999999999 => Text(Floor(g / 1000000f)) + "M",
            _ => Text(gold),
        };

        static long Floor(float x) => (long)MathF.Floor(x);
        static string Text(long x) => x.ToString(CultureInfo.InvariantCulture);
        static string TwoDigits(float q1, float q2)
        {
            string f = "." + Text(Floor(q1)) + Text(Floor(q2));
            return f == ".00" ? "" : f;
        }
        static string OneDigit(float q)
        {
            string f = "." + Text(Floor(q));
            return f == ".0" ? "" : f;
        }
    }

    /// <summary>The span's total seconds, with fraction.</summary>
    public static double ConvertTimeToSecond(TimeSpan dateTime) => dateTime.TotalSeconds;

    /// <summary>Lower case, then every word's first letter upper case, with the "en-US" casing rules.</summary>
    public static string ToPascalCase(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return EnUs.TextInfo.ToTitleCase(str.ToLower(EnUs));
    }

    /// <summary>Upper case with the "en-US" casing rules.</summary>
    public static string ToUpperCase(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return str.ToUpper(EnUs);
    }

    // ---- JSON ------------------------------------------------------------------------------------------

    /// <summary>The JSON text of the object's serialisable fields.</summary>
    public static string ToJson(object obj) => JsonFields.ToJson(obj);

    /// <summary>
    /// The JSON texts of the elements of <paramref name="lis"/> (a sequence of <typeparamref name="T"/>)
    /// joined by "|"; an empty sequence gives the empty text.
    /// </summary>
    public static string ToJson<T>(object lis)
    {
        ArgumentNullException.ThrowIfNull(lis);
        var items = new List<T>((IEnumerable<T>)lis);
        var sb = new StringBuilder();
        for (int i = 0; i < items.Count; i++)
        {
            sb.Append(JsonFields.ToJson(items[i]));
            if (i < items.Count - 1) sb.Append('|');
        }
        return sb.ToString();
    }

    /// <summary>A new <typeparamref name="T"/> filled from the JSON text (null for the text "null").</summary>
    public static T? FromJson<T>(string jsonFile)
    {
        ArgumentNullException.ThrowIfNull(jsonFile);
        return JsonFields.FromJson<T>(jsonFile);
    }
}
