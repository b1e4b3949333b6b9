using Singleton;
using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>The two overlay panels (tap to start, how to play) and the level caption.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    private const string CaptionPrefix = "LEVEL ";

    /// <summary>The how-to-play overlay.</summary>
    public SceneObject TutorialPanel = null!;
    /// <summary>The tap-to-start overlay.</summary>
    public SceneObject StartPanel = null!;
    /// <summary>The level caption.</summary>
    public UIText levelText = null!;

    // Captions of the levels a session goes on to play, made with the first one shown, so that the
    // rebuild after a win makes no new text; past them, the caption of the last number shown is kept,
    // so that rebuilding the same level makes none either.
    private const int CaptionsAhead = 64;
    private string[] _captionsAhead = [];
    private int _firstCaptionAhead;
    private int _captionLevel = int.MinValue;
    private string _caption = "";

    /// <summary>Called once at start-up: the tutorial hidden, the start panel shown.</summary>
    public void Init()
    {
        TutorialPanel.SetActive(false);
        StartPanel.SetActive(true);
    }

    /// <summary>The caption becomes "LEVEL " and the number.</summary>
    public void SetLevelText(int level)
    {
        if (_captionsAhead.Length == 0)
        {
            _firstCaptionAhead = level;
            _captionsAhead = new string[CaptionsAhead];
            for (int i = 0; i < CaptionsAhead; i++) _captionsAhead[i] = Caption((long)level + i);
        }
        long ahead = (long)level - _firstCaptionAhead;
        if (ahead >= 0 && ahead < CaptionsAhead)
        {
            levelText.Text = _captionsAhead[ahead];
            return;
        }
        if (level != _captionLevel || _caption.Length == 0)
        {
            _caption = Caption(level);
            _captionLevel = level;
        }
        levelText.Text = _caption;
    }

    private static string Caption(long level) => CaptionPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void SetTutorialPanel(bool a) => TutorialPanel.SetActive(a);

    public void SetStartPanel(bool a) => StartPanel.SetActive(a);
}
