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
    public required RectTransform StartPrompt { get; init; }
    public required RectTransform TutorialCard { get; init; }
}

/// <summary>
/// Builds the canvas with the caption "LEVEL n" at the top, the tap-to-start overlay and the
/// how-to-play card. The overlays do not take pointer hits: the tap that dismisses the start panel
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
        Text(title, "SNAPFRUIT", TitleFontSize, TitleColor);
        SceneObject prompt = Element(scene, start, "Prompt", new Vector2(0.5f, PromptAnchorY), new Vector2(0.5f, 0.5f), PromptSize, Vector2.Zero);
        Panel(prompt, PromptColor, rounded: true);
        SceneObject promptText = Element(scene, prompt, "Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), PromptSize, Vector2.Zero);
        Text(promptText, "TAP TO START", PromptFontSize, PromptTextColor);

        // Tutorial panel: a card near the bottom; the level stays visible above it.
        SceneObject tutorial = Stretch(scene, canvasObject, "TutorialPanel");
        SceneObject card = Element(scene, tutorial, "Card", new Vector2(0.5f, CardAnchorY), new Vector2(0.5f, 0.5f), CardSize, Vector2.Zero);
        Panel(card, CardColor, rounded: true);
        for (int i = 0; i < TutorialLines.Length; i++)
        {
            float y = CardSize.Y / 2 - CardLineSpacing * (i + 1) + CardLineSpacing / 4;
            SceneObject line = Element(scene, card, $"Line {i}", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(CardSize.X - 60, CardLineSpacing), new Vector2(0, y));
            Text(line, TutorialLines[i], i == 0 ? CardTitleFontSize : CardFontSize, i == 0 ? CardTitleColor : CardTextColor);
        }
        tutorial.SetActive(false);

        // Caption: top centre, drawn over the panels.
        SceneObject captionObject = Element(scene, canvasObject, "LevelText", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), CaptionSize, CaptionPosition);
        Panel(captionObject, CaptionBackColor, rounded: true);
        UIText caption = Text(captionObject, "LEVEL 1", CaptionFontSize, CaptionColor);

        return new Hud
        {
            Canvas = canvas, Caption = caption, StartPanel = start, TutorialPanel = tutorial,
            StartTitle = title.GetComponent<RectTransform>()!, StartPrompt = prompt.GetComponent<RectTransform>()!,
            TutorialCard = card.GetComponent<RectTransform>()!,
        };
    }

    /// <summary>The framing entries of the screen classes for the caption, the panels and the pause overlay's card.</summary>
    public static ResolutionManager.Item[] FramingItems(Hud hud, Transform pauseCard) => new[]
    {
        Framing(hud.Caption.Transform, CaptionFraming),
        Framing(hud.StartTitle.Transform, TitleFraming),
        Framing(hud.StartPrompt.Transform, PromptFraming),
        Framing(hud.TutorialCard.Transform, CardFraming),
        Framing(pauseCard, PauseCardFraming),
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
