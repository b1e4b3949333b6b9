namespace OrvelSDK;

/// <summary>Small generic array utilities.</summary>
public static class ArrayExtensions
{
    /// <summary>Calls <paramref name="callback"/> once per element, in index order.</summary>
    public static void ForEachComponent<T>(this T[] array, Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(callback);
        for (int i = 0; i < array.Length; i++) callback(array[i]);
    }

    /// <summary>A new list with the elements in index order.</summary>
    public static List<T> ToList<T>(this T[] list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return new List<T>(list);
    }

    /// <summary>A new list with the text form of each element in index order; an absent element is an error.</summary>
    public static List<string> ToStringList<T>(this T[] list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var result = new List<string>(list.Length);
        for (int i = 0; i < list.Length; i++)
        {
            T item = list[i] ?? throw new ArgumentNullException(nameof(list), $"element {i} is absent");
            result.Add(item.ToString() ?? "");
        }
        return result;
    }
}
