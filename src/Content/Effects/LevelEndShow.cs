using System.Numerics;
using OrvelSDK;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Content.FeelTuning;

namespace Snapfruit.Content;

/// <summary>
/// The moment a level ends, shown in the second before the rebuild: on a win a golden veil, a
/// "LEVEL COMPLETE" banner that pops in and the caption's number counting up to the next level (the
/// confetti plays from the celebration effects); on a loss a red veil and a "TRY AGAIN" banner that
/// shakes. The banner goes when the rebuilt level's start panel shows. It watches the end-game
/// manager (a level end in progress, and whether it raised the level counter) and changes nothing
/// of the game: the timings stay the end-game manager's. Runs in game time, so a pause holds it.
/// </summary>
public sealed class LevelEndShow : Component
{
    public const string WinText = "LEVEL COMPLETE";
    public const string LossText = "TRY AGAIN";

    private const float PopTime = 0.18f;
    private const float SettleTime = 0.3f;
    private const float CountStart = 0.3f;
    private const float CountPeak = 0.5f;
    private const float CountEnd = 0.75f;
    private const float ShakeTime = 0.5f;

    public EndGameManager endGame = null!;
    public UIManager ui = null!;
    public SceneObject banner = null!;
    public UIPanel bannerPanel = null!;
    public UIText bannerText = null!;
    public UIPanel veil = null!;

    private bool _ending;
    private bool _showing;
    private bool _won;
    private bool _counted;
    private int _levelBefore;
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

    public static LevelEndShow Build(Scene scene, Hud hud, EndGameManager endGame, UIManager ui)
    {
        SceneObject canvas = hud.Canvas.SceneObject;
        SceneObject veilObject = scene.CreateObject("LevelEndVeil", canvas.Transform);
        RectTransform veilRect = veilObject.AddComponent<RectTransform>();
        veilRect.SetAnchors(Vector2.Zero, Vector2.One);
        veilRect.SizeDelta = Vector2.Zero;
        UIPanel veil = veilObject.AddComponent<UIPanel>();
        veil.RaycastTarget = false;
        veilObject.SetActive(false);

        SceneObject banner = scene.CreateObject("LevelEndBanner", canvas.Transform);
        RectTransform rect = banner.AddComponent<RectTransform>();
        rect.SetAnchors(new Vector2(0.5f, 0.62f), new Vector2(0.5f, 0.62f));
        rect.SizeDelta = BannerSize;
        UIPanel panel = banner.AddComponent<UIPanel>();
        panel.Rounded = true;
        panel.RaycastTarget = false;
        SceneObject textObject = scene.CreateObject("Text", banner.Transform);
        RectTransform textRect = textObject.AddComponent<RectTransform>();
        textRect.SetAnchors(Vector2.Zero, Vector2.One);
        textRect.SizeDelta = Vector2.Zero;
        UIText text = textObject.AddComponent<UIText>();
        text.FontSize = BannerFontSize;
        text.Alignment = TextAlignment.Center;
        text.Text = WinText;
        banner.SetActive(false);

        LevelEndShow show = canvas.AddComponent<LevelEndShow>();
        show.endGame = endGame;
        show.ui = ui;
        show.banner = banner;
        show.bannerPanel = panel;
        show.bannerText = text;
        show.veil = veil;
        return show;
    }

    protected override void OnLateFrame()
    {
        bool ending = endGame.isOnWait;
        if (!ending)
        {
            if (_showing) Hide();
            _ending = false;
            _levelBefore = DataModel.CurrentLevel;
            return;
        }
        if (!_ending)
        {
            _ending = true;
            Begin(DataModel.CurrentLevel > _levelBefore);
        }
        if (!_showing) return;
        bool panel = ui.StartPanel.ActiveSelf;
        if (panel && !_panelAtBegin || _time >= LongestShow)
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
        _counted = false;
        _time = 0f;
        _panelAtBegin = ui.StartPanel.ActiveSelf;
        RectTransform rect = banner.GetComponent<RectTransform>()!;
        _bannerPosition = rect.AnchoredPosition;
        bannerText.Text = won ? WinText : LossText;
        bannerText.Color = won ? WinBannerText : LossBannerText;
        bannerPanel.Color = won ? WinBannerColor : LossBannerColor;
        veil.Color = (won ? WinVeil : LossVeil).WithAlpha(0);
        _captionScale = ui.levelText.Transform.LocalScale;
        _captionColor = ui.levelText.Color;
        banner.SetActive(true);
        veil.SceneObject.SetActive(true);
        Animate();
    }

    private void Animate()
    {
        float t = _time;
        RectTransform rect = banner.GetComponent<RectTransform>()!;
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

    /// <summary>The caption swells, turns gold and rolls its number on to the level that comes next.</summary>
    private void CountUp(float t)
    {
        UIText caption = ui.levelText;
        if (t < CountStart || t > CountEnd + 0.1f)
        {
            if (t > CountEnd) RestoreCaption();
            return;
        }
        float k = t < CountPeak ? (t - CountStart) / (CountPeak - CountStart) : 1f - (t - CountPeak) / (CountEnd - CountPeak);
        k = Math.Clamp(k, 0f, 1f);
        float s = 1f + 0.3f * EaseOut(k);
        caption.Transform.LocalScale = new Vector3(_captionScale.X * s, _captionScale.Y * s, _captionScale.Z);
        caption.Color = Color.Lerp(_captionColor, CaptionCountColor, k);
        if (!_counted && t >= CountPeak)
        {
            _counted = true;
            // The counter has already risen; this is the caption the rebuild shows, put up a little early.
            ui.SetLevelText(DataModel.CurrentLevel + 1);
        }
    }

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
        banner.GetComponent<RectTransform>()!.AnchoredPosition = _bannerPosition;
    }

    private static float EaseOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 1f - (1f - t) * (1f - t);
    }
}
