/*
 * Builds the real game scene at each window shape and measures the interface's texts with the
 * renderer's own font. AllWords pairs each text with the strings to try, its panel and the colours
 * involved; the test puts each string into the live text, measures it, and compares the result
 * with the panel's screen rectangle. Contrast and Luminance then judge the text colour against the
 * colour behind it. Problems are collected over the whole scene and reported together.
 */
using System.Numerics;
using Snapfruit.Content;
using Snapfruit.Desktop.Rendering;
using Snapfruit.Desktop.Tests.Support;
using Snapfruit.Engine;
using Snapfruit.Tests;

namespace Snapfruit.Desktop.Tests;

/// <summary>
/// The interface's words on the real scene, measured with the font the host draws them in: each fits
/// inside the panel it stands on at every window shape, and reads against it (a contrast of 4.5:1 at least).
/// </summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class HudTextFitTests
{
    private readonly InProcessWindow _window;

    public HudTextFitTests(InProcessWindow window) { _window = window; }

    private static string LevelsDirectory()
    {
        // Climbs from the test binaries' folder until a parent holds the solution file, so the
        // tests don't depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Snapfruit.slnx"))) return Path.Combine(dir.FullName, "assets", "levels");
        throw new InvalidOperationException("the repository root was not found");
    }

    /// <summary>A text, the longest words it shows, the panel it stands on, the colour behind it and its own (null: as built).</summary>
    private sealed record Words(string Name, UIText Text, string[] Shown, RectTransform Panel, Color Behind, Color? Colour = null);

    /// <summary>
    /// Runs lazily: each entry is built only when the test's loop asks for it, after the strings of
    /// the entry before have been written into its text.
    /// </summary>
    private static IEnumerable<Words> AllWords(GameScene s)
    {
        RectTransform Rect(SceneObject o) => o.GetComponent<RectTransform>()!;
        UIPanel banner = s.LevelEnd.bannerPanel;
        // The win and loss entries share one text object, which holds one colour at a time, so
        // each passes its own colour instead of relying on the scene as built.
        yield return new Words("win banner", s.LevelEnd.bannerText, [LevelEndShow.WinText], banner.RectTransform!, FeelTuning.WinBannerColor, FeelTuning.WinBannerText);
        yield return new Words("loss words", s.LevelEnd.bannerText, [LevelEndShow.LossText], banner.RectTransform!, FeelTuning.LossBannerShadow, FeelTuning.LossBannerText);
        RectTransform plate = Rect(s.Result.plate.SceneObject);
        yield return new Words("result", s.Result.resultText, ["99 VOLLEYS   999.9 S", "1 VOLLEY   0.0 S"], plate, HudTuning.ResultColor);
        yield return new Words("best", s.Result.bestText, ["BEST 99 VOLLEYS   999.9 S", ResultCard.NoParText, ResultCard.NewBestText], plate, HudTuning.ResultColor);
        RectTransform card = s.Hud.TutorialCard;
        for (int i = 0; i < s.Hud.TutorialTexts.Length; i++)
            yield return new Words($"card line {i + 1}", s.Hud.TutorialTexts[i], [HudTuning.MouseTutorialLines[i], HudTuning.TouchTutorialLines[i]], card, HudTuning.CardColor);
        yield return new Words("prompt", s.Hud.PromptText, [HudTuning.MousePrompt, HudTuning.TouchPrompt], Rect(s.Hud.PromptButton.SceneObject), HudTuning.PromptColor);
        yield return new Words("caption", s.Hud.Caption, ["LEVEL 1000000"], s.Hud.Caption.RectTransform!, HudTuning.CaptionBackColor);
        Transform pause = HudBuilder.PauseCard(s.PauseMenu.overlay);
        // Only children that carry both a button and a text on the same object are measured. ON is
        // replaced by OFF, the longer word, so that a toggle is tested at its widest.
        for (int i = 0; i < pause.ChildCount; i++)
            if (pause.GetChild(i).SceneObject.GetComponent<UIButton>() is UIButton b && b.SceneObject.GetComponent<UIText>() is UIText label)
                yield return new Words($"pause {b.SceneObject.Name}", label, [label.Text.Replace("ON", "OFF", StringComparison.Ordinal)], Rect(b.SceneObject), ButtonLook.RestColor);
        yield return new Words("progress", s.Progress.leftText, ["4" + ProgressRow.LeftWord, ProgressRow.ClearText], Rect(s.Progress.row), HudTuning.ProgressBackColor);
    }

    /// <summary>
    /// Relative luminance as WCAG defines it: each channel is made linear, then weighted by how
    /// bright the eye finds it. Black gives 0 and white gives 1.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Channel(byte v)
        {
            double s = v / 255.0;
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    /// <summary>
    /// The lighter colour goes on top, so the order of the arguments doesn't matter. White on black
    /// gives (1 + 0.05) / (0 + 0.05) = 21, equal colours give 1.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [DisplayTheory]
    [MemberData(nameof(WindowShapes.Ten), MemberType = typeof(WindowShapes))]
    public void Every_word_fits_inside_its_panel_and_reads_against_it(int width, int height)
    {
        using EngineContext c = InProcessWindow.NewContext();
        c.Screen.Width = width;
        c.Screen.Height = height;
        GameScene s = GameSceneBuilder.Build(c, new GameSceneOptions { LevelsDirectory = LevelsDirectory() });
        c.Frame(1 / 60f);
        UiRenderer ui = _window.Renderer.Ui;
        var faults = new List<string>();
        foreach (Words w in AllWords(s))
        {
            Rect panel = w.Panel.ComputeScreenRect(c.Screen);
            Rect line = w.Text.RectTransform!.ComputeScreenRect(c.Screen);
            // The margin is kept at the left and right only; above and below, the text may reach
            // the panel's edge. A panel 100 pixels high asks for 6 pixels on each side.
            float margin = panel.Height * 0.06f;
            foreach (string shown in w.Shown)
            {
                w.Text.Text = shown;
                Vector2 size = ui.MeasureText(w.Text, c.Screen);
                // The text is centred in its own rectangle, not in the panel: a line at x 100, 200
                // wide, with words 150 wide starts at 125. An off-centre line can therefore fail
                // although its words are narrower than the panel.
                float left = line.X + (line.Width - size.X) * 0.5f, top = line.Y + (line.Height - size.Y) * 0.5f;
                if (size.X <= 0 || left < panel.X + margin || left + size.X > panel.Right - margin || top < panel.Y || top + size.Y > panel.Bottom)
                    faults.Add($"{w.Name} \"{shown}\": text {left:0}..{left + size.X:0} x {top:0}..{top + size.Y:0} on the panel {panel}");
            }
            // Texts on a see-through back (the caption, the progress row) stand over the scene: no colour to measure against.
            if (w.Behind.A < 200) continue;
            double ratio = Contrast(w.Colour ?? w.Text.Color, w.Behind);
            if (ratio < 4.5) faults.Add($"{w.Name}: a contrast of {ratio:0.0}:1");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
