/*
 * Exercises Helper's assorted utilities: number and text formatting, JSON, screen shape, tweens,
 * searching and shuffling, along with the array extensions. Each test gets its own engine context
 * with a fixed seed and a fake clock, because the static helpers read the screen, selection,
 * tweens and random numbers from the current context. Tests set that state up first and then call
 * the helper. A test that makes another context has to make the shared one current again.
 */
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using OrvelSDK;
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Toolkit;

[Collection("engine")]
public sealed class HelperUtilitiesTests : IDisposable
{
    /// <summary>
    /// The clock moves only when a test advances it, so tweens finish without real waiting.
    /// </summary>
    private readonly FakeTimeProvider _time = new();
    private readonly EngineContext _ctx;

    public HelperUtilitiesTests() => _ctx = TestRun.New(seed: 7, time: _time);

    public void Dispose() => _ctx.Dispose();

    // ---- NumSimplification ----------------------------------------------------------------------

    [Theory]
    [InlineData(-5, "-5")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1k")]
    [InlineData(1005, "1k")]
    [InlineData(1050, "1.05k")]
    [InlineData(1234, "1.23k")]
    [InlineData(1500, "1.50k")]
    [InlineData(9999, "9.99k")]
    [InlineData(10000, "10k")]
    [InlineData(12345, "12.3k")]
    [InlineData(99999, "99.9k")]
    [InlineData(100000, "100k")]
    [InlineData(123456, "123k")]
    [InlineData(999999, "999k")]
    [InlineData(1000000, "1M")]
    [InlineData(1234567, "1.23M")]
    [InlineData(9999999, "9.99M")]
    [InlineData(10000000, "10M")]
    [InlineData(12345678, "12.3M")]
    [InlineData(100000000, "100M")]
    [InlineData(123456789, "123M")]
    [InlineData(1000000000, "1000000000")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    // The digits come from the 32-bit float of the count: these round up before they are cut.
    [InlineData(99999999, "100M")]
    [InlineData(999999999, "1000M")]
    public void NumSimplification_RangeBordersAndFloatSteps(long gold, string expected)
    {
        // Digits are cut to three, not rounded: 9999 gives 9.99k. A fraction cut to 00 disappears,
        // so 1005 gives 1k, but 1500 keeps its zero as 1.50k. Negative counts and those from
        // 1000000000 up are written in full. As a float 99999999 becomes 100000000, hence 100M.
        Assert.Equal(expected, Helper.NumSimplification(gold));
    }

    [Fact]
    public void NumSimplification_IgnoresTheUsersCulture()
    {
        // This culture may write the minus sign and the decimal point differently, which would
        // show in both results.
        using var _ = new CultureScope("ar-SA");
        Assert.Equal("-5", Helper.NumSimplification(-5));
        Assert.Equal("1.23k", Helper.NumSimplification(1234));
    }

    [Fact]
    public void ConvertTimeToSecond_KeepsTheFraction()
    {
        // The result is the total length, 90.25, and not the seconds part of one minute and 30.25
        // seconds.
        Assert.Equal(90.25, Helper.ConvertTimeToSecond(TimeSpan.FromMilliseconds(90250)));
        Assert.Equal(-3, Helper.ConvertTimeToSecond(TimeSpan.FromSeconds(-3)));
    }

    // ---- casing ------------------------------------------------------------------------------------

    [Theory]
    [InlineData("hELLO wORLD", "Hello World")]
    [InlineData("  two  blanks, and punctuation!", "  Two  Blanks, And Punctuation!")]
    [InlineData("KIWI", "Kiwi")]
    [InlineData("", "")]
    public void ToPascalCase_TitleCasesEveryWord(string text, string expected)
    {
        // Title casing in .NET leaves words in capitals alone, so KIWI becomes Kiwi only if the
        // text is lowered first. Blanks and punctuation stay as they are.
        Assert.Equal(expected, Helper.ToPascalCase(text));
    }

    [Fact]
    public void Casing_UsesEnUs_NotTheUsersCulture()
    {
        // Turkish pairs the dotted and the dotless i differently, so its casing would change the
        // letters of this word.
        using var _ = new CultureScope("tr-TR");
        Assert.Equal("Kiwi", Helper.ToPascalCase("KIWI"));
        Assert.Equal("KIWI", Helper.ToUpperCase("kiwi"));
    }

    // ---- JSON ----------------------------------------------------------------------------------------

    public sealed class Item
    {
        public int count;
        public string name = "";
    }

    [Fact]
    public void ToJson_Plain_IsTheFieldSerializersText()
    {
        Assert.Equal("{\"count\":2,\"name\":\"b\"}", Helper.ToJson(new Item { count = 2, name = "b" }));
    }

    [Fact]
    public void ToJson_Generic_JoinsTheElementsWithOneBar()
    {
        // The second name holds a bar of its own. The expected text is built from single-item
        // calls, so exactly one bar may be added between elements and none around them.
        Item[] items = [new() { count = 1, name = "a" }, new() { count = 2, name = "b|c" }];
        Assert.Equal(Helper.ToJson(items[0]) + "|" + Helper.ToJson(items[1]), Helper.ToJson<Item>(items));
        // A single element gets no bar, and an empty list gives empty text.
        Assert.Equal(Helper.ToJson(items[0]), Helper.ToJson<Item>(new List<Item> { items[0] }));
        Assert.Equal("", Helper.ToJson<Item>(new List<Item>()));
    }

    [Fact]
    public void ToJson_Generic_RefusesWhatIsNoSequenceOfT()
    {
        Assert.Throws<ArgumentNullException>(() => Helper.ToJson<Item>(null!));
        // These calls compile, so a wrong argument shows only at run time: a lone item is no
        // sequence, and an int array is no sequence of items.
        Assert.Throws<InvalidCastException>(() => Helper.ToJson<Item>(new Item()));
        Assert.Throws<InvalidCastException>(() => Helper.ToJson<Item>(new[] { 1, 2 }));
    }

    [Fact]
    public void FromJson_FillsANewObject()
    {
        Item? back = Helper.FromJson<Item>(Helper.ToJson(new Item { count = 9, name = "z" }));
        Assert.NotNull(back);
        Assert.Equal((9, "z"), (back.count, back.name));
    }

    // ---- screen shape ------------------------------------------------------------------------------

    [Theory]
    [InlineData(1080, 1920, false, true, false)]
    [InlineData(1125, 2436, false, false, true)]
    [InlineData(1536, 2048, true, false, false)]
    [InlineData(1000, 1350, false, false, false)]
    [InlineData(100, 134, true, false, false)]
    [InlineData(100, 136, false, true, false)]
    [InlineData(1000, 1999, false, true, false)]
    [InlineData(100, 200, false, false, true)]
    public void ScreenShape_ByHeightOverWidth(int width, int height, bool ipad, bool classic, bool tall)
    {
        // Height over width decides. The rows place 1.34 in the first group, 1.35 in none, 1.36
        // and 1.999 in the second, and 2 in the third, so the middle group excludes both of its
        // borders.
        _ctx.Screen.Width = width;
        _ctx.Screen.Height = height;
        Assert.Equal((ipad, classic, tall), (Helper.isIpad(), Helper.isIphone8_iphone5(), Helper.isIphoneX()));
    }

    // ---- interface and tweens ------------------------------------------------------------------------

    [Theory]
    [InlineData(null, true)]
    [InlineData(Layers.UI, false)]
    [InlineData(Layers.Default, true)]
    [InlineData(Layers.Enemy, true)]
    public void EventCheck_FalseOnlyWhileAnInterfaceElementIsSelected(int? layer, bool expected)
    {
        // A null layer leaves nothing selected. Otherwise the object's layer decides: a selected
        // object outside the UI layer still gives true.
        if (layer is int l)
        {
            SceneObject button = _ctx.Scene.CreateObject("button");
            button.Layer = l;
            EventSystem.Current.SelectedObject = button;
        }
        Assert.Equal(expected, Helper.EventCheck());
    }

    [Fact]
    public void StopTween_EndsTheObjectsTweensAndTheirCallbacks_SparingMarkedOnes()
    {
        SceneObject go = _ctx.Scene.CreateObject("ring");
        SceneObject other = _ctx.Scene.CreateObject("other");
        _ctx.Frame(1 / 60f);
        var calls = new List<string>();
        OrvelTween.MoveTo(go, new TweenParams<int> { toVector3 = Vector3.One, onComplete = _ => calls.Add("move") });
        // Marked so that a plain stop passes it over, which is why one tween is still counted on
        // the object afterwards.
        OrvelTween.ScaleTo(go, new TweenParams<int> { toVector3 = Vector3.One, cannotStopFromOutside = true });
        OrvelTween.MoveTo(other, new TweenParams<int> { toVector3 = Vector3.One, onComplete = _ => calls.Add("other") });

        Helper.StopTween(go);

        TweenSystem library = TweenSystem.Of(_ctx);
        Assert.Equal(1, library.CountOn(go));     // the marked scale survives a plain stop
        Assert.Equal(1, library.CountOn(other));
        // Two seconds pass before the next frame so that tweens still alive can finish. Only the
        // other object's callback is recorded, so the stopped move never reports completion.
        _time.Advance(TimeSpan.FromSeconds(2));
        _ctx.Frame(1 / 60f);
        Assert.Equal(["other"], calls);
    }

    // ---- search and shuffles -----------------------------------------------------------------------

    [Theory]
    [InlineData(new[] { 3, 1, 3 }, 3, new[] { 0, 2 })]
    [InlineData(new[] { 3, 1, 3 }, 7, new int[0])]
    [InlineData(new int[0], 3, new int[0])]
    public void FindAllIndexof_PositionsInOrder(int[] values, int val, int[] expected)
    {
        // Gives every matching index in rising order, and an empty result, not null, when nothing
        // matches.
        Assert.Equal(expected, Helper.FindAllIndexof(values, val));
    }

    [Fact]
    public void FindAllIndexof_AbsentEqualsOnlyAbsent()
    {
        // A null element must neither break the comparison when "a" is sought nor match anything
        // but null.
        string?[] values = ["a", null, "a", null];
        Assert.Equal([1, 3], Helper.FindAllIndexof(values, null));
        Assert.Equal([0, 2], Helper.FindAllIndexof(values, "a"));
    }

    [Fact]
    public void Shuffles_LeaveTinyCollectionsAlone()
    {
        // Lengths 0 and 1 have nothing to swap, so the shuffles have to return without an error.
        int[] none = [], one = [5];
        var noneList = new List<int>();
        var oneList = new List<int> { 5 };
        Helper.ShuffleArray(none);
        Helper.ShuffleArray(one);
        Helper.ShuffleList(noneList);
        Helper.ShuffleList(oneList);
        Assert.Empty(none);
        Assert.Equal([5], one);
        Assert.Empty(noneList);
        Assert.Equal([5], oneList);
    }

    [Fact]
    public void Shuffles_ReachEveryOrder_AndKeepTheElements()
    {
        var seenArray = new HashSet<string>();
        var seenList = new HashSet<string>();
        // Three elements have six orders. With even chances, 300 rounds miss one of them with a
        // probability of about 1 in 10 to the 23rd, and the fixed seed makes the outcome repeat.
        for (int i = 0; i < 300; i++)
        {
            int[] a = [1, 2, 3];
            var l = new List<int> { 1, 2, 3 };
            Helper.ShuffleArray(a);
            Helper.ShuffleList(l);
            // Sorting the result shows that no element was lost or doubled.
            Assert.Equal([1, 2, 3], a.Order());
            Assert.Equal([1, 2, 3], l.Order());
            seenArray.Add(string.Concat(a));
            seenList.Add(string.Concat(l));
        }
        Assert.Equal(6, seenArray.Count);
        Assert.Equal(6, seenList.Count);
    }

    [Fact]
    public void Shuffles_RepeatInARunWithTheSameSeed()
    {
        // Each call builds and disposes its own context with seed 42, so both shuffles draw the
        // same numbers from the start.
        int[] Run()
        {
            using var ctx = TestRun.New(seed: 42);
            int[] a = Enumerable.Range(0, 20).ToArray();
            Helper.ShuffleArray(a);
            return a;
        }
        Assert.Equal(Run(), Run());
        // The contexts made in Run took the place of the test's own one, which is made current
        // again here.
        _ctx.MakeCurrent();
    }

    // ---- ArrayExtensions ---------------------------------------------------------------------------

    [Fact]
    public void ArrayExtensions_KeepIndexOrder()
    {
        int[] a = [3, 1, 2];
        var seen = new List<int>();
        a.ForEachComponent(seen.Add);
        Assert.Equal(a, seen);

        List<int> copy = a.ToList();
        // Changing the copy shows that the list does not share storage with the array.
        copy[0] = 99;
        Assert.Equal([3, 1, 2], a);

        Assert.Equal(["3", "1", "2"], a.ToStringList());
    }

    [Fact]
    public void ToStringList_AbsentElement_IsAnError()
    {
        string?[] a = ["x", null];
        // An absent element is refused, not turned into empty text.
        Assert.Throws<ArgumentNullException>(() => a.ToStringList());
    }

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// The field initializer runs before the constructor body, so it captures the old culture
        /// before the new one is set.
        /// </summary>
        private readonly CultureInfo _old = CultureInfo.CurrentCulture;
        public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        public void Dispose() => CultureInfo.CurrentCulture = _old;
    }
}
