/*
 * Covers how TweenArgs takes alternating keys and values and converts them when they are read.
 * Hash rejects a malformed list at once, while a value of the wrong type is stored and fails only
 * in the typed getter that reads it.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.Tweening;

public sealed class TweenArgsTests
{
    [Theory]
    [InlineData("easeType")]
    [InlineData("EASETYPE")]
    [InlineData("easetype")]
    public void Keys_are_matched_without_regard_to_case(string key)
    {
        TweenArgs args = TweenArgs.Hash("EaseType", EaseType.Spring, "cannotStopFromOutside", true);

        Assert.True(args.Contains(key));
        Assert.Equal(EaseType.Spring, args[key]);
        Assert.Equal(EaseType.Spring, args.GetEase(key));
        Assert.True(args.GetBool("CANNOTSTOPFROMOUTSIDE", false));
    }

    [Fact]
    public void The_same_key_in_another_case_replaces_the_value()
    {
        // The later pair wins and the count stays at one, so callers can override a default by
        // appending a pair.
        TweenArgs args = TweenArgs.Hash("time", 1f, "TIME", 2f);

        Assert.Equal(1, args.Count);
        Assert.Equal(2f, args.GetFloat("Time", 0f));
    }

    /// <summary>
    /// The number 12 ties Spring to its enum value, so reordering EaseType breaks callers that pass
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData("easeOutBack", EaseType.EaseOutBack)]
    [InlineData("LINEAR", EaseType.Linear)]
    [InlineData(12, EaseType.Spring)]
    public void Ease_types_are_read_from_names_in_any_case_and_numbers(object value, EaseType expected)
    {
        Assert.Equal(expected, TweenArgs.Hash("easetype", value).GetEase("easeType"));
    }

    [Fact]
    public void Numbers_of_every_width_read_as_floats_and_absent_keys_give_the_fallback()
    {
        // An int, a double and a long all convert to float; the indexer gives null for an absent
        // key instead of a fallback.
        TweenArgs args = TweenArgs.Hash("time", 2, "delay", 0.5, "x", 3L);

        Assert.Equal(2f, args.GetFloat("time", 1f));
        Assert.Equal(0.5f, args.GetFloat("delay", 0f));
        Assert.Equal(3f, args.GetFloat("x", 0f));
        Assert.Equal(7f, args.GetFloat("y", 7f));
        Assert.Null(args["missing"]);
    }

    [Theory]
    [InlineData("time", null)]
    [InlineData("time", "fast")]
    [InlineData("isLocal", 1)]
    [InlineData("easeType", "wobbly")]
    [InlineData("easeType", 99)]
    public void Missing_or_mistyped_values_fail_when_read(string key, object? value)
    {
        // Hash runs outside Assert.Throws, so it has to accept the bad value. A key that is
        // present with null is an error too, unlike an absent key, which yields the fallback.
        TweenArgs args = TweenArgs.Hash(key, value);

        Assert.Throws<ArgumentException>(() =>
        {
            if (key == "time") args.GetFloat(key, 1f);
            else if (key == "isLocal") args.GetBool(key, false);
            else args.GetEase(key);
        });
    }

    [Fact]
    public void Hash_needs_pairs_with_text_keys()
    {
        // The first list has a key without a value, the second a key that is not text.
        Assert.Throws<ArgumentException>(() => TweenArgs.Hash("time"));
        Assert.Throws<ArgumentException>(() => TweenArgs.Hash(1, 2f));
    }

    [Fact]
    public void A_two_dimensional_vector_reads_as_three_with_zero_depth()
    {
        Assert.True(TweenArgs.Hash("position", new Vector2(1, 2)).TryGetVector3("POSITION", out Vector3 v));
        Assert.Equal(new Vector3(1, 2, 0), v);
    }
}
