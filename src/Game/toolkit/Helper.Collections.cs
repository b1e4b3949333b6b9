using Snapfruit.Engine;

namespace OrvelSDK;

/// <summary>Index search and shuffles; a shuffle draws from the current run's generator.</summary>
public static partial class Helper
{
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
        Shuffle(array);
    }

    /// <summary>Shuffles the list in place (every order equally likely).</summary>
    public static void ShuffleList<T>(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        Shuffle(list);
    }

    /// <summary>
    /// The shuffle every shuffling operation of the game uses: in place, every order equally likely
    /// (each element in turn from the back swaps with one at or before it), drawing from
    /// <see cref="NewGenerator"/>.
    /// </summary>
    internal static void Shuffle<T>(IList<T> list)
    {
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
