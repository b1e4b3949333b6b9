namespace OrvelSDK;

/// <summary>Conversions used by the settings store to write and read its values.</summary>
public static partial class Helper
{
    /// <summary>
    /// A bool gives 1 or 0; a string is parsed as a decimal int in the current culture (a format error
    /// when it does not parse); anything else gives 0 — an int is not passed through.
    /// </summary>
    public static int ToInt(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value switch
        {
            bool b => b ? 1 : 0,
            string s => int.Parse(s),
            _ => 0,
        };
    }

    /// <summary>An int is true exactly when it is 1; a string exactly when it reads "true" in any case; anything else is false.</summary>
    public static bool ToBool(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value switch
        {
            int i => i == 1,
            string s => s.ToLowerInvariant() == "true",
            _ => false,
        };
    }

    /// <summary>Parses a date and time in the current culture; a missing text gives <see cref="DateTime.MinValue"/>.</summary>
    public static DateTime ToDateTime(string? dateString) =>
        dateString == null ? DateTime.MinValue : DateTime.Parse(dateString);
}
