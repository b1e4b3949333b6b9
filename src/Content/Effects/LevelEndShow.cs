using System.Numerics;
using OrvelSDK;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Content.FeelTuning;

namespace Snapfruit.Content;

/// <summary>
/// The moment a level ends, shown in the second before the rebuild: on a win a golden veil, a
/// "LEVEL COMPLETE" banner that pops in and the caption swelling in gold, which pops as the rebuild
/// counts its number up to the next level (the confetti plays from the celebration effects); on a
/// loss a red veil and a "TRY AGAIN" banner that shakes. The banner goes when the rebuilt level's
/// start panel shows; the caption's number is the one the rebuild sets, when it sets it. It begins at the
/// level-ended event (won or lost, the end-game manager's word), goes at the level-rebuilt event, and
/// changes nothing of the game: the timings stay the end-game manager's. Both events are taken up in the
/// late phase of their frame. Runs in game time, so a pause holds it.
/// </summary>
public sealed class LevelEndShow : Component, IListener<LevelEnded>, IListener<LevelRebuilt>
{
    public const string WinText = "LEVEL COMPLETE";
    public const string LossText = "TRY AGAIN";

    private const float PopTime = 0.18f;
    private const float SettleTime = 0.3f;
    private const float SwellStart = 0.25f;
    private const float SwellTime = 0.45f;
    /// <summary>Seconds the caption takes to settle after the rebuild has counted it up.</summary>
    private const float CountPopTime = 0.4f;
    private const float ShakeTime = 0.5f;

    public UIManager ui = null!;
    public SceneObject banner = null!;
    public UIPanel bannerPanel = null!;
    public UIText bannerText = null!;
    /// <summary>The loss's words stand on their own, without a panel: a dark copy under them keeps them readable.</summary>
    public UIText bannerShadow = null!;
    public UIPanel veil = null!;
    private RectTransform _bannerRect = null!;

    private bool _endRaised;
    private bool _wonRaised;
    private bool _rebuiltRaised;
    private bool _showing;
    private bool _won;
    private float _countTime = -1f;
    private string _captionText = "";
    private float _time;
    private Vector3 _captionScale = Vector3.One;
    private Color _captionColor;
    private Vector2 _bannerPosition;
    private bool _panelAtBegin;

    /// <summary>Seconds after the end when the banner goes at the latest: the rebuild comes at 1 s.</summary>
    private const float LongestShow = 1.05f;

    /// <summary>True while the banner of a level end is up.</summary>
    public bool IsShowing => _showing;

    /// <summary>Whether the level end being shown (or last shown) was a win.</summary>
    public bool Won => _won;

    public static LevelEndShow Build(EngineContext context, Hud hud, UIManager ui)
    {
        Scene scene = context.Scene;
        SceneObject canvas = hud.Canvas.SceneObject;
        SceneObject veilObject = scene.CreateObject("LevelEndVeil", canvas.Transform);
        RectTransform veilRect = veilObject.AddComponent<RectTransform>();
        veilRect.SetAnchors(Vector2.Zero, Vector2.One);
        veilRect.SizeDelta = Vector2.Zero;
        UIPanel veil = veilObject.AddComponent<UIPanel>();
        veil.RaycastTarget = false;
        // Under everything else of the interface: it tints the level, not the caption.
        veilObject.Transform.SetSiblingIndex(0);
        veilObject.SetActive(false);

        // The holder is placed and framed per screen class; the panel in it pops and shakes.
        SceneObject banner = scene.CreateObject("LevelEndBanner", canvas.Transform);
        RectTransform holder = banner.AddComponent<RectTransform>();
        holder.SetAnchors(new Vector2(0.5f, BannerAnchorY), new Vector2(0.5f, BannerAnchorY));
        holder.SizeDelta = BannerSize;
        SceneObject panelObject = scene.CreateObject("Banner", banner.Transform);
        RectTransform rect = panelObject.AddComponent<RectTransform>();
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.SizeDelta = Vector2.Zero;
        UIPanel panel = panelObject.AddComponent<UIPanel>();
        panel.Rounded = true;
        panel.RaycastTarget = false;
        UIText shadow = BannerText(scene, panelObject, "Shadow", BannerShadowOffset);
        shadow.Color = LossBannerShadow;
        UIText text = BannerText(scene, panelObject, "Text", Vector2.Zero);
        text.Text = WinText;
        banner.SetActive(false);

        LevelEndShow show = canvas.AddComponent<LevelEndShow>();
        show.ui = ui;
        show.banner = banner;
        show.bannerPanel = panel;
        show.bannerText = text;
        show.bannerShadow = shadow;
        show._bannerRect = rect;
        show.veil = veil;
        context.PlayEvents.Listen<LevelEnded>(show);
        context.PlayEvents.Listen<LevelRebuilt>(show);
        return show;
    }

    private static UIText BannerText(Scene scene, SceneObject panel, string name, Vector2 offset)
    {
        SceneObject textObject = scene.CreateObject(name, panel.Transform);
        RectTransform textRect = textObject.AddComponent<RectTransform>();
        textRect.SetAnchors(Vector2.Zero, Vector2.One);
        textRect.SizeDelta = Vector2.Zero;
        textRect.AnchoredPosition = offset;
        UIText text = textObject.AddComponent<UIText>();
        text.FontSize = BannerFontSize;
        text.Alignment = TextAlignment.Center;
        return text;
    }

    void IListener<LevelEnded>.Handle(in LevelEnded e)
    {
        _endRaised = true;
        _wonRaised = e.Won;
    }

    void IListener<LevelRebuilt>.Handle(in LevelRebuilt e) => _rebuiltRaised = true;

    protected override void OnLateFrame()
    {
        if (_countTime >= 0f) PopCaption();
        bool rebuilt = _rebuiltRaised;
        _rebuiltRaised = false;
        if (_endRaised)
        {
            _endRaised = false;
            Begin(_wonRaised);
        }
        if (!_showing) return;
        if (rebuilt && !_panelAtBegin || _time >= LongestShow)
        {
            Hide();
            return;
        }
        _time += Context.Clock.DeltaTime;
        Animate();
    }

    private void Begin(bool won)
    {
        _won = won;
        _showing = true;
        _countTime = -1f;
        _time = 0f;
        _panelAtBegin = ui.StartPanel.ActiveSelf;
        _bannerPosition = _bannerRect.AnchoredPosition;
        bannerText.Text = won ? WinText : LossText;
        bannerText.Color = won ? WinBannerText : LossBannerText;
        bannerShadow.Text = bannerText.Text;
        bannerShadow.SceneObject.SetActive(!won);
        // A win's banner is a gold plate; a loss is words over the red tint, not a button.
        bannerPanel.Color = won ? WinBannerColor : Color.Clear;
        veil.Color = (won ? WinVeil : LossVeil).WithAlpha(0);
        _captionScale = ui.levelText.Transform.LocalScale;
        _captionColor = ui.levelText.Color;
        _captionText = ui.levelText.Text;
        banner.SetActive(true);
        veil.SceneObject.SetActive(true);
        Animate();
    }

    private void Animate()
    {
        float t = _time;
        RectTransform rect = _bannerRect;
        float scale = t < PopTime
            ? 0.3f + 0.82f * EaseOut(t / PopTime)
            : t < SettleTime ? 1.12f - 0.12f * EaseOut((t - PopTime) / (SettleTime - PopTime)) : 1f;
        rect.LocalScale = new Vector3(scale, scale, 1f);
        float shake = !_won && t < ShakeTime ? MathF.Sin(t * 46f) * 26f * (1f - t / ShakeTime) : 0f;
        rect.AnchoredPosition = _bannerPosition + new Vector2(shake, 0f);

        Color target = _won ? WinVeil : LossVeil;
        veil.Color = target.WithAlpha((byte)(target.A * Math.Clamp(t / 0.2f, 0f, 1f)));

        if (_won) CountUp(t);
    }

    /// <summary>Before the rebuild: the caption swells and turns gold, waiting for its new number.</summary>
    private void CountUp(float t)
    {
        if (t < SwellStart) return;
        float k = EaseOut((t - SwellStart) / SwellTime);
        float s = 1f + 0.3f * k;
        UIText caption = ui.levelText;
        caption.Transform.LocalScale = new Vector3(_captionScale.X * s, _captionScale.Y * s, _captionScale.Z);
        caption.Color = Color.Lerp(_captionColor, CaptionCountColor, k);
    }

    /// <summary>After the rebuild has set the next number: the caption pops and settles back to its own look.</summary>
    private void PopCaption()
    {
        _countTime += Context.Clock.DeltaTime;
        float k = Math.Clamp(_countTime / CountPopTime, 0f, 1f);
        float s = 1f + 0.45f * (1f - k) * (1f - k);
        UIText caption = ui.levelText;
        caption.Transform.LocalScale = new Vector3(_captionScale.X * s, _captionScale.Y * s, _captionScale.Z);
        caption.Color = Color.Lerp(CaptionCountColor, _captionColor, k);
        if (k >= 1f)
        {
            _countTime = -1f;
            RestoreCaption();
        }
    }

    /// <summary>True while the caption shows the pop of its new number.</summary>
    public bool IsCountingUp => _countTime >= 0f;

    private void RestoreCaption()
    {
        ui.levelText.Transform.LocalScale = _captionScale;
        ui.levelText.Color = _captionColor;
    }

    private void Hide()
    {
        _showing = false;
        banner.SetActive(false);
        veil.SceneObject.SetActive(false);
        RestoreCaption();
        // A win whose rebuild has put up the next number: show it counting up.
        if (_won && ui.levelText.Text != _captionText) _countTime = 0f;
        _bannerRect.AnchoredPosition = _bannerPosition;
    }

    private static float EaseOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 1f - (1f - t) * (1f - t);
    }
}
