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

    // The caption of the last number shown, kept so that rebuilding the same level makes no new text.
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
        if (level != _captionLevel || _caption.Length == 0)
        {
            _caption = CaptionPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _captionLevel = level;
        }
        levelText.Text = _caption;
    }

    public void SetTutorialPanel(bool a) => TutorialPanel.SetActive(a);

    public void SetStartPanel(bool a) => StartPanel.SetActive(a);
}
