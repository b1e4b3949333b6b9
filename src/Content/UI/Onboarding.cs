using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Content.HudTuning;

namespace Snapfruit.Content;

/// <summary>
/// What the start panel and the how-to-play card say and show around the rules that raise and drop
/// them: their words for the pointer in use ("CLICK" with a mouse, "TAP" on a touch screen), the
/// prompt's button breathing while the level waits for its first click, and, while the card is up, a
/// mark at an enemy of the stop (a ring and a pointer) that shows where to click. The card belongs to the
/// level being played: it goes when the level ends (won or lost), so the end's words and the result card
/// stand alone, and a rebuild puts a card left up away, so it is never over the start panel. It hears the
/// play events (the end, the rebuild, the first tap, an arrival, an enemy down) and takes them up in the
/// late phase, except that the card goes at once.
/// </summary>
public sealed class Onboarding : Component, IListener<LevelEnded>, IListener<LevelRebuilt>, IListener<LevelStarted>, IListener<PlayerArrived>, IListener<EnemyDown>
{
    public Hud hud = null!;
    public Camera camera = null!;

    private bool _waitingForTap = true;
    private bool _rebuilt, _arrived, _enemyDown;
    private bool _touchWords;
    private bool _wordsSet;
    private float _breath;
    private EnemyController? _target;

    /// <summary>The enemy the pointer mark is at, while the card is up.</summary>
    public EnemyController? Target => _target;

    public static Onboarding Attach(EngineContext context, Hud hud, Camera camera)
    {
        Onboarding o = hud.Canvas.SceneObject.AddComponent<Onboarding>();
        o.hud = hud;
        o.camera = camera;
        context.PlayEvents.Listen<LevelEnded>(o);
        context.PlayEvents.Listen<LevelRebuilt>(o);
        context.PlayEvents.Listen<LevelStarted>(o);
        context.PlayEvents.Listen<PlayerArrived>(o);
        context.PlayEvents.Listen<EnemyDown>(o);
        return o;
    }

    void IListener<LevelEnded>.Handle(in LevelEnded e) => PutCardAway();

    void IListener<LevelRebuilt>.Handle(in LevelRebuilt e)
    {
        // At once, in the rebuild's own step: the start panel the end-game shows next finds no card over it.
        PutCardAway();
        _rebuilt = true;
    }

    private void PutCardAway()
    {
        hud.TutorialPanel.SetActive(false);
        _target = null;
    }

    void IListener<LevelStarted>.Handle(in LevelStarted e) => _waitingForTap = false;

    void IListener<PlayerArrived>.Handle(in PlayerArrived e) => _arrived = true;

    void IListener<EnemyDown>.Handle(in EnemyDown e)
    {
        if (ReferenceEquals(e.Enemy, _target)) _enemyDown = true;
    }

    protected override void OnLateFrame()
    {
        bool touch = Context.Input.TouchScreen;
        if (!_wordsSet || touch != _touchWords) SetWords(touch);
        if (_rebuilt)
        {
            _rebuilt = false;
            _waitingForTap = true;
            _breath = 0f;
        }
        Breathe();

        if (_arrived || _enemyDown)
        {
            _arrived = _enemyDown = false;
            _target = hud.TutorialPanel.ActiveSelf ? NearestStanding() : null;
        }
        if (_target != null && !hud.TutorialPanel.ActiveSelf) _target = null;
        hud.PointerMark.SceneObject.SetActive(_target != null);
        if (_target != null) PlaceMark(_target);
    }

    private void SetWords(bool touch)
    {
        _wordsSet = true;
        _touchWords = touch;
        hud.PromptText.Text = touch ? TouchPrompt : MousePrompt;
        var lines = touch ? TouchTutorialLines : MouseTutorialLines;
        for (int i = 0; i < hud.TutorialTexts.Length && i < lines.Length; i++) hud.TutorialTexts[i].Text = lines[i];
        hud.PointerArrow.SceneObject.SetActive(!touch);
    }

    /// <summary>While the level waits for its first click, the prompt's button swells and settles, a breath at a time.</summary>
    private void Breathe()
    {
        float s = 1f;
        if (_waitingForTap)
        {
            _breath = (_breath + Context.Clock.DeltaTime) % PromptBreathSeconds;
            s = 1f + PromptBreath * 0.5f * (1f - MathF.Cos(_breath / PromptBreathSeconds * 2f * MathF.PI));
        }
        hud.PromptButton.LocalScale = new Vector3(s, s, 1f);
    }

    /// <summary>The standing enemy of the stop now engaged that is nearest the player; null when none stands.</summary>
    private EnemyController? NearestStanding()
    {
        StageManager stages = StageManager.Instance;
        if (stages.activeStage == null) return null;
        List<SceneObject> enemies = stages.activeStage.myEnemies;
        Vector3 player = PlayerMovement.Instance.Transform.Position;
        EnemyController? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < enemies.Count; i++)
        {
            EnemyController? e = enemies[i].GetComponent<EnemyController>();
            if (e == null || e.isDead || !e.SceneObject.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(e.Transform.Position, player);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e;
            }
        }
        return best;
    }

    /// <summary>The ring round the enemy's body on the screen, pulsing, and the pointer at it.</summary>
    private void PlaceMark(EnemyController enemy)
    {
        Vector3 body = enemy.headUpperBody.Length > 1 ? enemy.headUpperBody[1].Transform.Position : enemy.Transform.Position + Vector3.UnitY;
        Vector3 p = camera.WorldToScreenPoint(body);
        Screen screen = Context.Screen;
        float scale = hud.Canvas.ComputeScaleFactor(screen);
        if (p.Z <= 0f || scale <= 0f)
        {
            hud.PointerMark.SceneObject.SetActive(false);
            return;
        }
        // The mark's anchor is the canvas's bottom-left corner: reference pixels, Y up.
        hud.PointerMark.AnchoredPosition = new Vector2(p.X / scale, (screen.Height - p.Y) / scale);
        float pulse = 1f + 0.12f * MathF.Sin((float)Context.Clock.Time * 6f);
        hud.PointerMark.LocalScale = new Vector3(pulse, pulse, 1f);
    }
}
