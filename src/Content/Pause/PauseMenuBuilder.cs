/*
 * Builds the pause overlay once as a tree of veil, card, title and six buttons, and ties it to a
 * PauseMenu component on an object of its own. Each button's click runs a PauseMenu method, while
 * its ButtonLook colours and scales it every frame. The three switch labels go back to the menu,
 * which rewrites them when paused or toggled. The overlay is left hidden, since its active state
 * is what the menu reads as being paused.
 */
using System.Numerics;
using Snapfruit.Content.Audio;
using Snapfruit.Engine;

namespace Snapfruit.Content;

/// <summary>Builds the pause overlay over the level's canvas: a veil that takes clicks and its buttons.</summary>
public static class PauseMenuBuilder
{
    private static readonly Color Veil = new(20, 24, 38, 190);
    private static readonly Color Card = new(255, 250, 240, 245);
    private static readonly Color ButtonText = Color.White;
    private static readonly Color TitleColor = new(60, 52, 80);
    private static readonly Vector2 CardSize = new(760, 1120);
    private static readonly Vector2 ButtonSize = new(600, 124);
    /// <summary>
    /// Distance between button centres, not the space between them: with buttons 124 high, 148
    /// leaves 24 units free.
    /// </summary>
    private const float ButtonGap = 148;

    public static PauseMenu Build(Scene scene, Canvas canvas, GameSounds sounds)
    {
        SceneObject overlay = scene.CreateObject("PauseOverlay", canvas.Transform);
        RectTransform veil = overlay.AddComponent<RectTransform>();
        veil.SetAnchors(Vector2.Zero, Vector2.One);
        // With the anchors at the canvas corners, a zero size delta makes the veil exactly as
        // large as the canvas.
        veil.SizeDelta = Vector2.Zero;
        overlay.AddComponent<UIPanel>().Color = Veil; // a raycast target: clicks stop here

        SceneObject card = Element(scene, overlay, "Card", CardSize, Vector2.Zero);
        UIPanel cardPanel = card.AddComponent<UIPanel>();
        cardPanel.Color = Card;
        cardPanel.Rounded = true;
        SceneObject title = Element(scene, card, "Title", new Vector2(600, 120), new Vector2(0, CardSize.Y / 2 - 110));
        UIText titleText = title.AddComponent<UIText>();
        titleText.Text = "PAUSED";
        titleText.FontSize = 96;
        titleText.Alignment = TextAlignment.Center;
        titleText.Color = TitleColor;

        // The menu sits outside the overlay, so hiding the overlay does not deactivate the
        // component that listens for Escape.
        SceneObject menuObject = scene.CreateObject("PauseMenu");
        PauseMenu menu = menuObject.AddComponent<PauseMenu>();
        menu.overlay = overlay;
        menu.sounds = sounds;
        // Centre height of the first button, measured from the card's middle: 1120 / 2 - 270 =
        // 290. The sixth lands at 290 - 5 * 148 = -450, its lower edge at -512, inside the card's
        // edge at -560. Another row needs a taller card.
        float top = CardSize.Y / 2 - 270;
        Button(scene, card, "Resume", "RESUME", top, menu.Resume);
        menu.vibrationLabel = Button(scene, card, "Vibration", PauseMenu.ShakeOnText, top - ButtonGap, menu.ToggleVibration, () => OrvelSDK.DataModel.IsVibrationOpen);
        menu.soundLabel = Button(scene, card, "Sound", "SOUND: ON", top - 2 * ButtonGap, menu.ToggleSound, () => sounds.SoundOpen);
        menu.musicLabel = Button(scene, card, "Music", "MUSIC: ON", top - 3 * ButtonGap, menu.ToggleMusic, () => sounds.MusicOpen);
        Button(scene, card, "Restart", "RESTART LEVEL", top - 4 * ButtonGap, menu.RestartLevel);
        Button(scene, card, "Quit", "QUIT", top - 5 * ButtonGap, menu.Quit);
        // Must end hidden: an active overlay counts as paused, so the menu would stop the clock on
        // its first frame and Pause would return early.
        overlay.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Returns the label so that a switch's text can be changed later; plain buttons drop it. A
    /// null isOn keeps the button out of the grey off colours.
    /// </summary>
    private static UIText Button(Scene scene, SceneObject parent, string name, string label, float y, Action onClick, Func<bool>? isOn = null)
    {
        SceneObject b = Element(scene, parent, name, ButtonSize, new Vector2(0, y));
        UIPanel panel = b.AddComponent<UIPanel>();
        panel.Color = ButtonLook.RestColor;
        panel.Rounded = true;
        ButtonLook look = b.AddComponent<ButtonLook>();
        look.panel = panel;
        look.isOn = isOn;
        b.AddComponent<UIButton>().OnClick = () =>
        {
            look.Press();
            onClick();
        };
        UIText text = b.AddComponent<UIText>();
        text.Text = label;
        text.FontSize = 48;
        text.Alignment = TextAlignment.Center;
        text.Color = ButtonText;
        return text;
    }

    /// <summary>
    /// Both anchors are at the parent's centre, so size is the element's full size and position is
    /// the offset from that centre.
    /// </summary>
    private static SceneObject Element(Scene scene, SceneObject parent, string name, Vector2 size, Vector2 position)
    {
        SceneObject o = scene.CreateObject(name, parent.Transform);
        RectTransform r = o.AddComponent<RectTransform>();
        r.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return o;
    }
}
