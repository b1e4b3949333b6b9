using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Content.HudTuning;

namespace Snapfruit.Content;

/// <summary>
/// The level's progress in play, under the caption: a mark for each stop of the route (done, the one
/// now engaged, those to come) and the enemies left at the stop now engaged. It is shown from the first
/// tap to the level's end and changes at the play events that move it (a rebuild, the first tap, an
/// arrival, an enemy down, the end), reading the route then, in the late phase of their frame.
/// </summary>
public sealed class ProgressRow : Component, IListener<LevelRebuilt>, IListener<LevelStarted>, IListener<PlayerArrived>, IListener<EnemyDown>, IListener<LevelEnded>
{
    public const string LeftWord = " LEFT";
    public const string ClearText = "STOP CLEAR";

    public SceneObject row = null!;
    public UIImage[] marks = [];
    public UIText leftText = null!;

    private readonly CharWriter _writer = new();
    private bool _changed;
    private bool _playing;
    private int _stops;
    private int _current;
    private int _left;

    /// <summary>The stops of the route shown, the index of the one now engaged, and its enemies left.</summary>
    public (int Stops, int Current, int Left) Shown => (_stops, _current, _left);

    public static ProgressRow Build(EngineContext context, Hud hud, int mostStops)
    {
        Scene scene = context.Scene;
        SceneObject holder = scene.CreateObject("Progress", hud.Canvas.Transform);
        RectTransform rect = holder.AddComponent<RectTransform>();
        rect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = ProgressSize;
        rect.AnchoredPosition = ProgressPosition;
        UIPanel back = holder.AddComponent<UIPanel>();
        back.Color = ProgressBackColor;
        back.Rounded = true;
        back.RaycastTarget = false;
        var marks = new UIImage[mostStops];
        for (int i = 0; i < marks.Length; i++)
        {
            SceneObject m = scene.CreateObject($"Stop {i}", holder.Transform);
            RectTransform r = m.AddComponent<RectTransform>();
            r.SizeDelta = new Vector2(ProgressMarkSize, ProgressMarkSize);
            UIImage image = m.AddComponent<UIImage>();
            image.Shape = ImageShape.Circle;
            image.RaycastTarget = false;
            marks[i] = image;
        }
        SceneObject textObject = scene.CreateObject("Left", holder.Transform);
        RectTransform tr = textObject.AddComponent<RectTransform>();
        tr.SizeDelta = new Vector2(ProgressSize.X - 40, ProgressFontSize * 1.3f);
        tr.AnchoredPosition = new Vector2(0, ProgressTextY);
        UIText left = textObject.AddComponent<UIText>();
        left.FontSize = ProgressFontSize;
        left.Alignment = TextAlignment.Center;
        left.Color = ProgressTextColor;
        holder.SetActive(false);

        ProgressRow p = hud.Canvas.SceneObject.AddComponent<ProgressRow>();
        p.row = holder;
        p.marks = marks;
        p.leftText = left;
        context.PlayEvents.Listen<LevelRebuilt>(p);
        context.PlayEvents.Listen<LevelStarted>(p);
        context.PlayEvents.Listen<PlayerArrived>(p);
        context.PlayEvents.Listen<EnemyDown>(p);
        context.PlayEvents.Listen<LevelEnded>(p);
        return p;
    }

    void IListener<LevelRebuilt>.Handle(in LevelRebuilt e)
    {
        _playing = false;
        _changed = true;
    }

    void IListener<LevelStarted>.Handle(in LevelStarted e)
    {
        _playing = true;
        _changed = true;
    }

    void IListener<PlayerArrived>.Handle(in PlayerArrived e) => _changed = true;

    void IListener<EnemyDown>.Handle(in EnemyDown e) => _changed = true;

    void IListener<LevelEnded>.Handle(in LevelEnded e)
    {
        _playing = false;
        _changed = true;
    }

    protected override void OnLateFrame()
    {
        if (!_changed) return;
        _changed = false;
        row.SetActive(_playing);
        if (!_playing) return;
        StageManager stages = StageManager.Instance;
        _stops = Math.Min(stages.stages.Count, marks.Length);
        _current = Math.Clamp(stages.currentStageNo, 0, Math.Max(0, _stops - 1));
        _left = stages.activeStage != null ? Math.Max(0, stages.activeStage.enemyCount) : 0;
        float width = (_stops - 1) * ProgressMarkSpacing;
        for (int i = 0; i < marks.Length; i++)
        {
            UIImage m = marks[i];
            bool shown = i < _stops;
            m.SceneObject.SetActive(shown);
            if (!shown) continue;
            m.Transform.LocalPosition = new Vector3(-width / 2 + i * ProgressMarkSpacing, ProgressMarksY, 0);
            bool current = i == _current;
            m.Shape = i < _current ? ImageShape.Circle : current ? ImageShape.Circle : ImageShape.Ring;
            m.Color = i < _current ? StopDoneColor : current ? StopCurrentColor : StopToComeColor;
            float s = current ? ProgressCurrentScale : 1f;
            m.Transform.LocalScale = new Vector3(s, s, 1f);
        }
        if (_left > 0) leftText.SetText(_writer.Clear().Append(_left).Append(LeftWord).Written);
        else leftText.SetText(ClearText);
    }
}
