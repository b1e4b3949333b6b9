/*
 * Fixes which inputs Helper's conversions accept, which give a fallback and which throw. The
 * parameters of ToInt and ToBool are object, so the result depends on the run-time type of the
 * value and not only on its content.
 */
using OrvelSDK;

namespace Snapfruit.Game.Tests.Toolkit;

public sealed class HelperConversionTests
{
    /// <summary>
    /// Only bools and strings are converted here; other types give 0, even the int 5.
    /// </summary>
    public static TheoryData<object, int> IntCases => new()
    {
        { true, 1 },
        { false, 0 },
        { "42", 42 },
        { "-7", -7 },
        { 1.5f, 0 },
        { 5, 0 },
        { 'x', 0 },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void ToInt(object value, int expected) => Assert.Equal(expected, Helper.ToInt(value));

    /// <summary>
    /// Of the ints only 1 is true. Strings count by the word true in any case, so "1" is false, and
    /// a real bool true gives false as well.
    /// </summary>
    public static TheoryData<object, bool> BoolCases => new()
    {
        { 1, true },
        { 2, false },
        { 0, false },
        { -1, false },
        { "true", true },
        { "TRUE", true },
        { "1", false },
        { "yes", false },
        { true, false },
        { 1f, false },
    };

    [Theory]
    [MemberData(nameof(BoolCases))]
    public void ToBool(object value, bool expected) => Assert.Equal(expected, Helper.ToBool(value));

    [Fact]
    public void AbsentValuesAndBadTextFail()
    {
        Assert.Throws<ArgumentNullException>(() => Helper.ToInt(null!));
        Assert.Throws<ArgumentNullException>(() => Helper.ToBool(null!));
        // Text that is no whole number throws here, whereas ToBool answers false for a word like
        // "yes".
        Assert.Throws<FormatException>(() => Helper.ToInt("4.2"));
        Assert.Throws<FormatException>(() => Helper.ToDateTime("tomorrow-ish"));
    }

    [Fact]
    public void ToDateTimeOfNoTextIsTheMinimumAndOtherwiseParsesTheCurrentCulture()
    {
        Assert.Equal(DateTime.MinValue, Helper.ToDateTime(null));
        using var culture = new CultureScope("de-DE");
        // German puts the day first, so this is 1 March; a month-first reading would give 3
        // January.
        Assert.Equal(new DateTime(2024, 3, 1, 8, 9, 10), Helper.ToDateTime("01.03.2024 08:09:10"));
    }
}
