using System.Numerics;
using OrvelSDK;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Content.HudTuning;

namespace Snapfruit.Content;

/// <summary>
/// The result of a won level: one to three stars against the level's par, the volleys fired from the
/// first tap to the win and the game seconds it took, and the level's stored best. It comes up with the
/// win's banner, stays on the next level's start panel and goes with its first tap; a loss or a fall
/// puts it away. Each level's best is stored as it improves. It hears the play events only (the first
/// tap, the volleys, the level's end, the rebuild) and takes them up in the late phase of their frame.
/// </summary>
public sealed class ResultCard : Component, IListener<LevelStarted>, IListener<VolleyFired>, IListener<LevelEnded>, IListener<LevelRebuilt>
{
    public const string VolleyWord = " VOLLEY";
    public const string VolleysWord = " VOLLEYS";
    public const string NewBestText = "NEW BEST!";
    public const string NoParText = "NO PAR FOR THIS LEVEL";

    /// <summary>The card (its holder, which the framing places).</summary>
    public SceneObject card = null!;
    public Transform plate = null!;
    public UIImage[] stars = [];
    public UIText resultText = null!;
    public UIText bestText = null!;

    private readonly Dictionary<SingleLevel, int> _levelIndex = new(ReferenceEqualityComparer.Instance);
    private LevelBestKeys[] _keys = [];
    private LevelPar?[] _pars = [];
    private readonly CharWriter _writer = new();

    private bool _playing;
    private int _volleys;
    private double _startTime;
    private bool _wonRaised, _endRaised, _startRaised;
    private float _endSeconds;
    private int _endVolleys;
    private SingleLevel? _endLevel;
    private float _time;
    private bool _showing;

    /// <summary>The score of the last win shown, and whether it bettered the stored best.</summary>
    public LevelScore LastScore { get; private set; }
    public bool LastWasNewBest { get; private set; }

    /// <summary>True while the card is up.</summary>
    public bool IsShowing => _showing;

    public static ResultCard Build(EngineContext context, Hud hud, LevelLoadResult files)
    {
        Scene scene = context.Scene;
        // The holder is placed and framed per screen class; the plate in it pops.
        SceneObject holder = scene.CreateObject("ResultCard", hud.Canvas.Transform);
        RectTransform rect = holder.AddComponent<RectTransform>();
        rect.SetAnchors(new Vector2(0.5f, ResultAnchorY), new Vector2(0.5f, ResultAnchorY));
        rect.SizeDelta = ResultSize;
        SceneObject plate = scene.CreateObject("Plate", holder.Transform);
        RectTransform plateRect = plate.AddComponent<RectTransform>();
        plateRect.SetAnchors(Vector2.Zero, Vector2.One);
        plateRect.SizeDelta = Vector2.Zero;
        UIPanel panel = plate.AddComponent<UIPanel>();
        panel.Color = ResultColor;
        panel.Rounded = true;
        panel.RaycastTarget = false;

        var starImages = new UIImage[LevelScore.MostStars];
        for (int i = 0; i < starImages.Length; i++)
        {
            SceneObject star = scene.CreateObject($"Star {i}", plate.Transform);
            RectTransform r = star.AddComponent<RectTransform>();
            r.SizeDelta = new Vector2(ResultStarSize, ResultStarSize);
            r.AnchoredPosition = new Vector2((i - 1) * ResultStarSpacing, ResultStarsY);
            UIImage image = star.AddComponent<UIImage>();
            image.Shape = ImageShape.Star;
            image.Color = StarOffColor;
            image.RaycastTarget = false;
            starImages[i] = image;
        }
        UIText result = Line(scene, plate, "Result", ResultLineY, ResultFontSize, ResultTextColor);
        UIText best = Line(scene, plate, "Best", BestLineY, BestFontSize, BestTextColor);
        holder.SetActive(false);

        ResultCard card = hud.Canvas.SceneObject.AddComponent<ResultCard>();
        card.card = holder;
        card.plate = plate.Transform;
        card.stars = starImages;
        card.resultText = result;
        card.bestText = best;
        card._keys = new LevelBestKeys[files.Levels.Count];
        card._pars = new LevelPar?[files.Levels.Count];
        for (int i = 0; i < files.Levels.Count; i++)
        {
            LevelFile f = files.Levels[i];
            card._levelIndex[f.Level] = i;
            card._keys[i] = new LevelBestKeys(Path.GetFileNameWithoutExtension(f.FileName));
            card._pars[i] = files.Pars.TryGetValue(f.FileName, out LevelPar par) ? par : null;
        }
        context.PlayEvents.Listen<LevelStarted>(card);
        context.PlayEvents.Listen<VolleyFired>(card);
        context.PlayEvents.Listen<LevelEnded>(card);
        context.PlayEvents.Listen<LevelRebuilt>(card);
        return card;
    }

    private static UIText Line(Scene scene, SceneObject parent, string name, float y, float size, Color color)
    {
        SceneObject o = scene.CreateObject(name, parent.Transform);
        RectTransform r = o.AddComponent<RectTransform>();
        r.SizeDelta = new Vector2(ResultSize.X - 40, size * 1.3f);
        r.AnchoredPosition = new Vector2(0, y);
        UIText t = o.AddComponent<UIText>();
        t.FontSize = size;
        t.Alignment = TextAlignment.Center;
        t.Color = color;
        return t;
    }

    /// <summary>The par of a level that was loaded from a file; null for one the table does not list.</summary>
    public LevelPar? ParOf(SingleLevel level) => _levelIndex.TryGetValue(level, out int i) ? _pars[i] : null;

    /// <summary>The stored keys of a loaded level's best; null for a level that came from no file.</summary>
    public LevelBestKeys? KeysOf(SingleLevel level) => _levelIndex.TryGetValue(level, out int i) ? _keys[i] : null;

    void IListener<LevelStarted>.Handle(in LevelStarted e)
    {
        _playing = true;
        _volleys = 0;
        _startTime = Context.Clock.Time;
        _startRaised = true;
    }

    void IListener<VolleyFired>.Handle(in VolleyFired e)
    {
        if (_playing) _volleys++;
    }

    void IListener<LevelEnded>.Handle(in LevelEnded e)
    {
        if (!_playing) return;
        _playing = false;
        _endRaised = true;
        _wonRaised = e.Won;
        _endVolleys = _volleys;
        _endSeconds = (float)(Context.Clock.Time - _startTime);
        _endLevel = LevelManager.Instance.currentLevel;
    }

    /// <summary>A rebuild with no end before it (a fall) ends the count: there is no result to show. A win's card stays up.</summary>
    void IListener<LevelRebuilt>.Handle(in LevelRebuilt e) => _playing = false;

    protected override void OnLateFrame()
    {
        if (_endRaised)
        {
            _endRaised = false;
            if (_wonRaised && _endLevel != null) Show(_endLevel);
            else Hide();
        }
        if (_startRaised)
        {
            _startRaised = false;
            Hide();
        }
        if (_showing) Animate();
    }

    private void Show(SingleLevel level)
    {
        LevelPar? par = ParOf(level);
        LevelScore score = LevelScore.Of(_endVolleys, _endSeconds, par);
        LevelBestKeys? keys = KeysOf(level);
        bool newBest = false;
        LevelScore best = score;
        if (keys != null)
        {
            bool wonBefore = DataModel.HasLevelBest(keys);
            LevelScore before = DataModel.LevelBest(keys);
            best = DataModel.RecordLevelBest(keys, score);
            newBest = !wonBefore || (best.Stars > before.Stars || best.Volleys < before.Volleys || best.Seconds < before.Seconds);
        }
        LastScore = score;
        LastWasNewBest = newBest;

        _writer.Clear().Append(score.Volleys).Append(score.Volleys == 1 ? VolleyWord : VolleysWord).Append("   ").AppendTenths(score.Seconds).Append(" S");
        resultText.SetText(_writer.Written);
        if (par == null) bestText.SetText(NoParText);
        else if (newBest) bestText.SetText(NewBestText);
        else _writer.Clear().Append("BEST ").Append(best.Volleys).Append(best.Volleys == 1 ? VolleyWord : VolleysWord).Append("   ").AppendTenths(best.Seconds).Append(" S");
        if (par != null && !newBest) bestText.SetText(_writer.Written);
        bestText.Color = newBest ? NewBestColor : BestTextColor;
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].SceneObject.SetActive(par != null);
            stars[i].Color = i < score.Stars ? StarOnColor : StarOffColor;
            stars[i].Transform.LocalScale = Vector3.One;
        }
        _time = 0f;
        _showing = true;
        card.SetActive(true);
        Animate();
    }

    private void Hide()
    {
        _showing = false;
        card.SetActive(false);
    }

    /// <summary>The card pops in; then the earned stars pop one after the other.</summary>
    private void Animate()
    {
        _time += Context.Clock.DeltaTime;
        float k = Math.Clamp(_time / ResultPopTime, 0f, 1f);
        float s = 0.6f + 0.4f * (1f - (1f - k) * (1f - k));
        plate.LocalScale = new Vector3(s, s, 1f);
        for (int i = 0; i < stars.Length; i++)
        {
            float at = ResultPopTime + i * StarInterval;
            float u = Math.Clamp((_time - at) / StarPopTime, 0f, 1f);
            bool earned = i < LastScore.Stars;
            float pop = earned ? (u <= 0f ? 0.4f : 1f + 0.35f * MathF.Sin(u * MathF.PI)) : 1f;
            stars[i].Transform.LocalScale = new Vector3(pop, pop, 1f);
            stars[i].Color = earned && u > 0f ? StarOnColor : StarOffColor;
        }
    }
}
