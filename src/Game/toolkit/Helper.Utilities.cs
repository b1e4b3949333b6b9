using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Text;
using Snapfruit.Engine;

namespace OrvelSDK;

/// <summary>
/// Small utilities of the toolkit: vibration feedback and its throttle, abbreviated counts, casing,
/// JSON text over the engine's field serializer, screen-shape tests, index search and shuffles.
/// Everything runs on the engine's main thread; state belongs to the current run.
/// </summary>
public static partial class Helper
{
    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    /// <summary>Per-run state of the vibration throttle.</summary>
    private sealed class VibrationThrottle : IRealTimeWait
    {
        public bool Ready = true;

        public void Due() => Ready = true;
    }

    // ---- vibration ---------------------------------------------------------------------------------

    /// <summary>False while a throttled vibration cools down (see <see cref="VibrateSeries"/>).</summary>
    public static bool isNextVibrateReady => EngineContext.Current.Slot<VibrationThrottle>().Ready;

    /// <summary>
    /// Plays one feedback on the run's haptics (installing the camera-shake haptics when the host has
    /// installed none), unless the player has switched vibration off. Unknown kinds play nothing.
    /// </summary>
    public static void Vibrate(VibrationType vibrationType)
    {
        if (!DataModel.IsVibrationOpen) return;
        EngineContext context = EngineContext.Current;
        IHaptics haptics = context.Services.GetOrAdd<IHaptics>(() => new CameraShakeHaptics(context));
        switch (vibrationType)
        {
            case VibrationType.Light:
            case VibrationType.Click:
                haptics.LightImpact();
                break;
            case VibrationType.Medium:
                haptics.MediumImpact();
                break;
            case VibrationType.Success:
                haptics.Success();
                break;
            case VibrationType.Fail:
                haptics.Failure();
                break;
            case VibrationType.Hard:
                haptics.HeavyImpact();
                break;
        }
    }

    /// <summary>
    /// A throttled vibration: plays at most one per <paramref name="tickDuration"/> seconds of real
    /// time; requests during the cool-down are dropped. Returns at once. A failure inside is raised
    /// again on the main thread's context (the frame loop logs it).
    /// </summary>
    public static void VibrateSeries(VibrationType vibrationType, float tickDuration = 0.3f)
    {
        EngineContext context = EngineContext.Current;
        VibrationThrottle throttle = context.Slot<VibrationThrottle>();
        if (!DataModel.IsVibrationOpen || !throttle.Ready) return;
        throttle.Ready = false;
        try { Vibrate(vibrationType); }
        catch (Exception e)
        {
            throttle.Ready = true;
            context.SyncContext.Post(static f => ((ExceptionDispatchInfo)f!).Throw(), ExceptionDispatchInfo.Capture(e));
            return;
        }
        // A negative or NaN duration means no cool-down rather than a throttle stuck closed; even then the
        // throttle opens on the run's real-time queue, in the next frame.
        double ms = tickDuration > 0 ? Math.Round(tickDuration * 1000.0, MidpointRounding.AwayFromZero) : 0;
        context.RealTimeWaits.Schedule((long)Math.Min(ms, int.MaxValue), throttle);
    }

    // ---- display and conversion ----------------------------------------------------------------------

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

    // ---- screen shape -----------------------------------------------------------------------------------

    private static float ScreenRatio()
    {
        Snapfruit.Engine.Screen screen = EngineContext.Current.Screen;
        return (float)screen.Height / screen.Width;
    }

    /// <summary>A tablet shape: height / width at most 1.34.</summary>
    public static bool isIpad() => ScreenRatio() <= 1.34f;

    /// <summary>A classic phone shape: height / width from 1.36 up to (not including) 2.</summary>
    public static bool isIphone8_iphone5()
    {
        float r = ScreenRatio();
        return r >= 1.36f && r < 2.0f;
    }

    /// <summary>A tall phone shape: height / width 2 or more.</summary>
    public static bool isIphoneX() => ScreenRatio() >= 2.0f;

    // ---- interface and tweens ----------------------------------------------------------------------------

    /// <summary>
    /// True when no interface element is selected, or the selected one is not on the interface layer:
    /// a press may then go to the game.
    /// </summary>
    public static bool EventCheck()
    {
        SceneObject? selected = EventSystem.Current.SelectedObject;
        return selected == null || selected.Layer != Layers.UI;
    }

    /// <summary>
    /// Stops the tweens running on <paramref name="go"/> (a plain stop: tweens marked to survive one keep
    /// running) and cancels the completion callbacks the tween facade keeps for it.
    /// </summary>
    public static void StopTween(SceneObject go) => OrvelTween.StopTween(go);

    // ---- search and shuffles ----------------------------------------------------------------------------

    /// <summary>The positions of the elements equal to <paramref name="val"/>, in order (absent equals absent).</summary>
    public static int[] FindAllIndexof<T>(IEnumerable<T> values, T val)
    {
        ArgumentNullException.ThrowIfNull(values);
        EqualityComparer<T> eq = EqualityComparer<T>.Default;
        var found = new List<int>();
        int i = 0;
        foreach (T v in values)
        {
            if (eq.Equals(v, val)) found.Add(i);
            i++;
        }
        return found.ToArray();
    }

    /// <summary>Shuffles the array in place (every order equally likely).</summary>
    public static void ShuffleArray<T>(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        Random rng = NewGenerator();
        for (int n = array.Length; n > 1; n--)
        {
            int k = rng.Next(n);
            (array[k], array[n - 1]) = (array[n - 1], array[k]);
        }
    }

    /// <summary>Shuffles the list in place (every order equally likely).</summary>
    public static void ShuffleList<T>(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        Random rng = NewGenerator();
        for (int n = list.Count; n > 1; n--)
        {
            int k = rng.Next(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }

    /// <summary>
    /// A fresh generator per shuffle, seeded from the run's generator: a run started with a seed
    /// repeats its shuffles, and two shuffles in the same clock tick still differ.
    /// </summary>
    internal static Random NewGenerator() => new(EngineContext.Current.Random.Next());
}
