using Snapfruit.Engine;

namespace Snapfruit.Desktop.Hosting;

/// <summary>
/// The window title: the game's name, followed by the level caption while the scene shows one
/// ("Snapfruit — LEVEL 3"). The caption is the first interface text whose object is named
/// <see cref="CaptionObjectName"/>, looked up once through the run's interface registry (again only if
/// it is destroyed, and while there is none, once every <see cref="LookupIntervalFrames"/> frames). A
/// new title string is made only when the caption's text changes.
/// </summary>
public sealed class WindowTitle
{
    public const string GameName = "Snapfruit";
    public const string CaptionObjectName = "LevelText";
    public const string Separator = " — ";
    public const int LookupIntervalFrames = 60;

    private UIText? _caption;
    private string? _shownCaption;
    private int _framesToLookup;

    /// <summary>The title as of the last <see cref="Update"/>.</summary>
    public string Current { get; private set; } = GameName;

    /// <summary>Reads the caption after a frame; true when <see cref="Current"/> changed.</summary>
    public bool Update(EngineContext context)
    {
        if (_caption == null || _caption.IsDestroyed)
        {
            _caption = null;
            if (--_framesToLookup <= 0)
            {
                _caption = FindCaption(context);
                _framesToLookup = LookupIntervalFrames;
            }
        }
        string? caption = _caption?.Text;
        if (string.IsNullOrWhiteSpace(caption)) caption = null;
        if (ReferenceEquals(caption, _shownCaption) || string.Equals(caption, _shownCaption, StringComparison.Ordinal)) return false;
        _shownCaption = caption;
        string title = caption == null ? GameName : GameName + Separator + caption.Trim();
        if (string.Equals(title, Current, StringComparison.Ordinal)) return false;
        Current = title;
        return true;
    }

    /// <summary>The run's level caption (the text of <see cref="CaptionObjectName"/>), or null.</summary>
    internal static UIText? FindCaption(EngineContext context)
    {
        IReadOnlyList<UIText> texts = UiWorld.Of(context).Texts;
        for (int i = 0; i < texts.Count; i++)
        {
            UIText t = texts[i];
            if (!t.IsDestroyed && string.Equals(t.SceneObject.Name, CaptionObjectName, StringComparison.Ordinal)) return t;
        }
        return null;
    }
}
