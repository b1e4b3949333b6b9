using System.Numerics;
using OrvelSDK;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content.Autoplay;

/// <summary>How a level ended, as the bot saw it.</summary>
public enum LevelResult { Won, Lost, Fell }

/// <summary>One ended level: its number as shown to the player, the result, the game time it took and the volleys the bot fired.</summary>
public readonly record struct LevelOutcome(int Number, LevelResult Result, double Seconds, int Volleys = 0)
{
    public override string ToString() =>
        $"level {Number}: {Result.ToString().ToLowerInvariant()} in {Seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s";
}

/// <summary>
/// Plays the game the way a player would: it looks at the screen (where things are drawn) and uses
/// the pointer. It taps to start a level, aims at the head of the nearest living enemy (of the stage
/// ahead, or one already walking at the player) through the main camera, presses when the gun is ready, and reports each ended level.
/// A level's result is the level's own word: won or lost as the level-ended event says, fell when the level
/// is rebuilt in play without one. Call <see cref="BeforeFrame"/> before every frame.
/// </summary>
public sealed class AutoplayBot : IListener<LevelStarted>, IListener<LevelEnded>, IListener<LevelRebuilt>, IListener<VolleyFired>
{
    private readonly EngineContext _context;
    private readonly int _maxLevels;
    private readonly Action<LevelOutcome>? _report;
    private readonly Dictionary<SceneObject, Transform> _heads = new();
    private readonly List<BodyPartDetector> _detectors = new();

    private bool _inPlay;
    private LevelOutcome? _ended;
    private bool _pressed;
    private int _levelNumber;
    private double _levelStartTime;
    private int _framesSinceTap;
    private int _volleys;

    public AutoplayBot(EngineContext context, int maxLevels = 0, Action<LevelOutcome>? report = null)
    {
        _context = context;
        _maxLevels = maxLevels;
        _report = report;
        EventBus events = context.PlayEvents;
        events.Listen<LevelStarted>(this);
        events.Listen<LevelEnded>(this);
        events.Listen<LevelRebuilt>(this);
        events.Listen<VolleyFired>(this);
    }

    /// <summary>Stops listening to the run's play (a bot that is done with its run).</summary>
    public void Detach()
    {
        EventBus events = _context.PlayEvents;
        events.Leave<LevelStarted>(this);
        events.Leave<LevelEnded>(this);
        events.Leave<LevelRebuilt>(this);
        events.Leave<VolleyFired>(this);
    }

    void IListener<LevelStarted>.Handle(in LevelStarted e) => _inPlay = true;

    void IListener<LevelEnded>.Handle(in LevelEnded e)
    {
        _inPlay = false;
        Ended(e.Won ? LevelResult.Won : LevelResult.Lost);
    }

    // Rebuilt in play with no end: a fall out of the world (or a restart).
    void IListener<LevelRebuilt>.Handle(in LevelRebuilt e)
    {
        if (!_inPlay) return;
        _inPlay = false;
        Ended(LevelResult.Fell);
    }

    void IListener<VolleyFired>.Handle(in VolleyFired e)
    {
        if (_inPlay) _volleys++;
    }

    public int LevelsEnded { get; private set; }
    public int LevelsWon { get; private set; }
    public List<LevelOutcome> Outcomes { get; } = new();

    /// <summary>True once the wanted number of levels has ended (never, with no limit).</summary>
    public bool Finished => _maxLevels > 0 && LevelsEnded >= _maxLevels;

    public void BeforeFrame()
    {
        TakeEnded();
        if (Finished) return;
        Input input = _context.Input;
        if (_pressed)
        {
            input.PointerUp(input.PointerPosition);
            _pressed = false;
            return;
        }

        EndGameManager end = EndGameManager.Instance;
        PlayerMovement player = PlayerMovement.Instance;
        if (end.isOnWait) return;

        if (player.startInput)
        {
            // The start panel is up: tap the middle of the screen.
            var centre = new Vector2(_context.Screen.Width / 2f, _context.Screen.Height * 0.6f);
            input.Tap(centre);
            _levelNumber = DataModel.CurrentLevel + 1;
            _levelStartTime = _context.Clock.Time;
            _framesSinceTap = 0;
            _volleys = 0;
            return;
        }
        _framesSinceTap++;
        if (player.doLinear || player.doBallistic || !PlayerController.Instance.canShoot) return;

        Transform? head = NearestLivingHead(player.Transform.Position);
        Camera? camera = Camera.Main;
        if (head == null || camera == null) return;
        Vector3 screen = camera.WorldToScreenPoint(head.Position);
        if (screen.Z <= 0 || screen.X < 0 || screen.Y < 0 || screen.X >= _context.Screen.Width || screen.Y >= _context.Screen.Height) return;
        input.PointerDown(new Vector2(screen.X, screen.Y));
        _pressed = true;
    }

    // Heard in the frame, taken up before the next one: what the report does (a line of text) stays out of the frame.
    private void Ended(LevelResult result)
    {
        TakeEnded();
        _ended = new LevelOutcome(_levelNumber, result, _context.Clock.Time - _levelStartTime, _volleys);
    }

    private void TakeEnded()
    {
        if (_ended is not LevelOutcome outcome) return;
        _ended = null;
        if (Finished) return;
        LevelsEnded++;
        if (outcome.Result == LevelResult.Won) LevelsWon++;
        Outcomes.Add(outcome);
        _report?.Invoke(outcome);
    }

    /// <summary>
    /// The head of the nearest living enemy that guards the stage ahead or already walks at the player: a
    /// stage reached together with the one before it (as on the first level) sends both stages' enemies.
    /// </summary>
    private Transform? NearestLivingHead(Vector3 from)
    {
        StageManager stages = StageManager.Instance;
        if (stages.activeStage == null) return null;
        Transform? best = null;
        float bestDistance = float.MaxValue;
        for (int s = 0; s <= stages.currentStageNo && s < stages.stages.Count; s++)
        {
            List<SceneObject> enemies = stages.stages[s].myEnemies;
            bool ahead = s == stages.currentStageNo;
            for (int i = 0; i < enemies.Count; i++)
            {
                SceneObject enemy = enemies[i];
                EnemyController? controller = enemy.GetComponent<EnemyController>();
                if (controller == null || controller.isDead || !enemy.ActiveInHierarchy || !(ahead || controller.canMove)) continue;
                Transform head = HeadOf(enemy);
                float d = Vector3.DistanceSquared(from, head.Position);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = head;
                }
            }
        }
        return best;
    }

    private Transform HeadOf(SceneObject enemy)
    {
        if (_heads.TryGetValue(enemy, out Transform? head)) return head;
        head = enemy.Transform;
        _detectors.Clear();
        enemy.GetComponentsInChildren(_detectors, includeInactive: true);
        foreach (BodyPartDetector d in _detectors)
            if (d.myBodyPart == bodyParts.Head) { head = d.Transform; break; }
        _heads[enemy] = head;
        return head;
    }
}
