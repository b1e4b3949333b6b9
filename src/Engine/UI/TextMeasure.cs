namespace Snapfruit.Engine;

/// <summary>
/// How wide a text is drawn, in the units of its font size (a text of size 24 measured 120 is five
/// sizes wide at any scale). The host that draws texts installs one measuring with its font; without a
/// window <see cref="TextMeasure.Estimate"/> stands in.
/// </summary>
public interface ITextMeasure
{
    float Width(string text, float fontSize);
}

public static class TextMeasure
{
    /// <summary>A little wider than the drawn font's average letter, so a text fitted by it fits when drawn.</summary>
    public const float EstimatedLetterWidth = 0.6f;

    public static float Estimate(string text, float fontSize) => text.Length * fontSize * EstimatedLetterWidth;

    /// <summary>The run's measure, or the estimate.</summary>
    public static float Width(EngineContext context, string text, float fontSize) =>
        context.Services.Get<ITextMeasure>() is ITextMeasure m ? m.Width(text, fontSize) : Estimate(text, fontSize);

    /// <summary>The largest size up to <paramref name="fontSize"/> (not below <paramref name="smallest"/>) at which <paramref name="text"/> fits <paramref name="width"/>.</summary>
    public static float Fit(EngineContext context, string text, float fontSize, float width, float smallest = 10f)
    {
        if (text.Length == 0) return fontSize;
        float w = Width(context, text, fontSize);
        return w <= width ? fontSize : MathF.Max(smallest, MathF.Floor(fontSize * width / w));
    }
}
