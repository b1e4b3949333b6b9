using System.Collections.Immutable;
using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Content.HudTuning;

namespace Snapfruit.Content;

/// <summary>The interface of the level: its canvas, the level caption and the two overlay panels.</summary>
public sealed class Hud
{
    public required Canvas Canvas { get; init; }
    public required UIText Caption { get; init; }
    public required SceneObject StartPanel { get; init; }
    public required SceneObject TutorialPanel { get; init; }
    /// <summary>The parts the screen-class framing moves and scales.</summary>
    public required RectTransform StartTitle { get; init; }
    /// <summary>The game's name inside the framed <see cref="StartTitle"/>, lifted or lowered off the figures of the start view.</summary>
    public required RectTransform Wordmark { get; init; }
    public required RectTransform StartPrompt { get; init; }
    public required RectTransform TutorialCard { get; init; }
    /// <summary>The prompt's button, which breathes inside the framed <see cref="StartPrompt"/>.</summary>
    public required Transform PromptButton { get; init; }
    public required UIText PromptText { get; init; }
    /// <summary>The card's lines after its title, in order.</summary>
    public required UIText[] TutorialTexts { get; init; }
    /// <summary>The mark that shows where to click while the card is up: a ring round the enemy and a pointer at it.</summary>
    public required RectTransform PointerMark { get; init; }
    public required UIImage PointerArrow { get; init; }
}

/// <summary>
/// Builds the canvas with the caption "LEVEL n" at the top, the click-to-start overlay and the
/// how-to-play card with its pointer mark. The overlays do not take pointer hits: the tap that dismisses the start panel
/// and the shots fired through the tutorial reach the game.
/// </summary>
public static class HudBuilder
{
    public static Hud Build(Scene scene)
    {
        SceneObject canvasObject = scene.CreateObject("Canvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.MatchWidthOrHeight = 0f;
        canvasObject.AddComponent<RectTransform>();

        // Start panel: a soft veil over the level with the game's name and the prompt.
        SceneObject start = Stretch(scene, canvasObject, "StartPanel");
        Panel(start, StartVeilColor);
        SceneObject title = Element(scene, start, "Title", new Vector2(0.5f, TitleAnchorY), new Vector2(0.5f, 0.5f), TitleSize, Vector2.Zero);
        SceneObject wordmark = Element(scene, title, "Wordmark", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), TitleSize, Vector2.Zero);
        Text(wordmark, "SNAPFRUIT", TitleFontSize, TitleColor);
        SceneObject prompt = Element(scene, start, "Prompt", new Vector2(0.5f, PromptAnchorY), new Vector2(0.5f, 0.5f), PromptSize, Vector2.Zero);
        SceneObject button = Element(scene, prompt, "Button", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), PromptSize, Vector2.Zero);
        Panel(button, PromptColor, rounded: true);
        SceneObject promptText = Element(scene, button, "Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), PromptSize, Vector2.Zero);
        UIText promptWords = Text(promptText, MousePrompt, PromptFontSize, PromptTextColor);

        // Tutorial panel: a card under the caption, clear of the gun at the bottom; a mark at the enemy to click.
        SceneObject tutorial = Stretch(scene, canvasObject, "TutorialPanel");
        SceneObject mark = Element(scene, tutorial, "PointerMark", Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(PointerRingSize, PointerRingSize), Vector2.Zero);
        UIImage ring = mark.AddComponent<UIImage>();
        ring.Shape = ImageShape.Ring;
        ring.Color = PointerRingColor;
        ring.RaycastTarget = false;
        SceneObject arrowObject = Element(scene, mark, "Arrow", new Vector2(0.5f, 0.5f), new Vector2(0f, 1f), PointerArrowSize, PointerArrowOffset);
        UIImage arrow = arrowObject.AddComponent<UIImage>();
        arrow.Shape = ImageShape.Arrow;
        arrow.Color = PointerArrowColor;
        arrow.RaycastTarget = false;
        SceneObject card = Element(scene, tutorial, "Card", new Vector2(0.5f, CardAnchorY), new Vector2(0.5f, 0.5f), CardSize, Vector2.Zero);
        Panel(card, CardColor, rounded: true);
        var lines = new UIText[MouseTutorialLines.Length];
        float first = CardSize.Y / 2 - CardTitleHeight / 2 - CardPadding;
        SceneObject titleLine = Element(scene, card, "Line 0", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(CardSize.X - 60, CardTitleHeight), new Vector2(0, first));
        Text(titleLine, TutorialTitle, CardTitleFontSize, CardTitleColor);
        for (int i = 0; i < lines.Length; i++)
        {
            float y = first - CardTitleHeight / 2 - CardLineSpacing * (i + 0.5f);
            SceneObject line = Element(scene, card, $"Line {i + 1}", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(CardSize.X - 60, CardLineSpacing), new Vector2(0, y));
            lines[i] = Text(line, MouseTutorialLines[i], CardFontSize, CardTextColor);
        }
        tutorial.SetActive(false);

        // Caption: top centre, drawn over the panels.
        SceneObject captionObject = Element(scene, canvasObject, "LevelText", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), CaptionSize, CaptionPosition);
        Panel(captionObject, CaptionBackColor, rounded: true);
        UIText caption = Text(captionObject, "LEVEL 1", CaptionFontSize, CaptionColor);

        return new Hud
        {
            Canvas = canvas, Caption = caption, StartPanel = start, TutorialPanel = tutorial,
            StartTitle = title.GetComponent<RectTransform>()!, Wordmark = wordmark.GetComponent<RectTransform>()!, StartPrompt = prompt.GetComponent<RectTransform>()!,
            TutorialCard = card.GetComponent<RectTransform>()!,
            PromptButton = button.Transform, PromptText = promptWords, TutorialTexts = lines,
            PointerMark = mark.GetComponent<RectTransform>()!, PointerArrow = arrow,
        };
    }

    /// <summary>The framing entries of the screen classes for the caption, the panels and the pause overlay's card.</summary>
    public static ResolutionManager.Item[] FramingItems(Hud hud, Transform pauseCard, Transform banner, Transform result, Transform progress) => new[]
    {
        Framing(hud.Caption.Transform, CaptionFraming),
        Framing(hud.StartTitle.Transform, TitleFraming),
        Framing(hud.StartPrompt.Transform, PromptFraming),
        Framing(hud.TutorialCard.Transform, CardFraming),
        Framing(pauseCard, PauseCardFraming),
        Framing(banner, BannerFraming),
        Framing(result, ResultFraming),
        Framing(progress, ProgressFraming),
    };

    /// <summary>The card of the pause overlay (its buttons and title are laid out on it).</summary>
    public static Transform PauseCard(SceneObject overlay)
    {
        Transform t = overlay.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.Name == "Card") return t.GetChild(i);
        throw new InvalidOperationException("the pause overlay has no card");
    }

    private static ResolutionManager.Item Framing(Transform t, ImmutableArray<(ResolutionManager.Device Device, float Scale, Vector2? Position)> entries) => new()
    {
        tra = t,
        cihazs = entries.Select(e => new ResolutionManager.Cihaz
        {
            device = e.Device,
            setScale = true,
            scaleMiktar = e.Scale,
            setPosition = e.Position.HasValue,
            position = e.Position.HasValue ? new Vector3(e.Position.Value, 0) : Vector3.Zero,
        }).ToArray(),
    };

    private static SceneObject Stretch(Scene scene, SceneObject parent, string name)
    {
        SceneObject o = scene.CreateObject(name, parent.Transform);
        RectTransform r = o.AddComponent<RectTransform>();
        r.SetAnchors(Vector2.Zero, Vector2.One);
        r.SizeDelta = Vector2.Zero;
        return o;
    }

    private static SceneObject Element(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position)
    {
        SceneObject o = scene.CreateObject(name, parent.Transform);
        RectTransform r = o.AddComponent<RectTransform>();
        r.SetAnchors(anchor, anchor);
        r.Pivot = pivot;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return o;
    }

    private static UIText Text(SceneObject o, string text, float size, Color color)
    {
        UIText t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = TextAlignment.Center;
        t.Color = color;
        return t;
    }

    private static void Panel(SceneObject o, Color color, bool rounded = false)
    {
        UIPanel p = o.AddComponent<UIPanel>();
        p.Color = color;
        p.Rounded = rounded;
        p.RaycastTarget = false;
    }
}
