using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>
/// The start view idling while the level waits for its first click behind the start panel (not after a
/// fall, which rebuilds with no panel, nor in a scene that has put the panel away): the view drifts, slowly and a few
/// centimetres, and the enemies sway (<see cref="Amount"/>, read by their pose drivers). Both are drawn
/// only: the drift is the main camera's <see cref="Camera.ShakeOffset"/>, never its transform, and it
/// stops at once at the first click (the <see cref="LevelStarted"/> event), so no shot of play is aimed
/// through it; the enemies' sway fades out over a moment. A shake of the camera has the view to itself
/// while it rings. Each rebuild (<see cref="LevelRebuilt"/>) starts it again from the still start view.
/// Runs in game time, so a pause holds it.
/// </summary>
public sealed class TitleIdle : IListener<LevelRebuilt>, IListener<LevelStarted>
{
    /// <summary>How far the view drifts (world units) and how long a drift takes each way (seconds).</summary>
    public const float DriftReach = 0.09f, DriftSecondsX = 6.5f, DriftSecondsY = 4.7f;
    /// <summary>Seconds the idling takes to come in after a rebuild, and the enemies' sway to fade after the first click.</summary>
    public const float RampSeconds = 1.2f, FadeSeconds = 0.35f;
    /// <summary>After the camera's shake has placed its offset.</summary>
    public const int LateOrder = LatePhase.CameraShake + 1;

    private readonly EngineContext _context;
    private bool _waiting = true;
    private float _time;
    private Camera? _drifted;

    /// <summary>The title's panel: the scene idles only while it shows (none: always while the level waits).</summary>
    public SceneObject? StartPanel { get; set; }

    private TitleIdle(EngineContext context)
    {
        _context = context;
        context.PlayEvents.Listen<LevelRebuilt>(this);
        context.PlayEvents.Listen<LevelStarted>(this);
        context.AddLateSystem(LateOrder, Tick);
    }

    private sealed class Holder
    {
        public TitleIdle? Idle;
    }

    /// <summary>The run's idling, made on first use (while the scene is built).</summary>
    public static TitleIdle Of(EngineContext context) => context.Slot<Holder>().Idle ??= new TitleIdle(context);

    /// <summary>How strongly the scene idles now, 0 to 1.</summary>
    public float Amount { get; private set; }

    /// <summary>The view's drift this frame (zero from the first click on).</summary>
    public Vector3 Drift { get; private set; }

    void IListener<LevelRebuilt>.Handle(in LevelRebuilt e)
    {
        _waiting = true;
        _time = 0f;
    }

    void IListener<LevelStarted>.Handle(in LevelStarted e)
    {
        _waiting = false;
        StopDrift();
    }

    private void Tick()
    {
        float dt = _context.Clock.DeltaTime;
        bool idling = _waiting && (StartPanel?.ActiveInHierarchy ?? true);
        Amount = idling ? MathF.Min(1f, Amount + dt / RampSeconds) : MathF.Max(0f, Amount - dt / FadeSeconds);
        if (!idling)
        {
            if (_drifted != null) StopDrift();
            return;
        }
        _time = (_time + dt) % (DriftSecondsX * DriftSecondsY * 16f);
        float ramp = MathF.Min(1f, _time / RampSeconds);
        Drift = new Vector3(MathF.Sin(_time / DriftSecondsX * MathF.Tau), 0.5f * MathF.Sin(_time / DriftSecondsY * MathF.Tau), 0f) * (DriftReach * ramp);
        if (ShakeRinging())
        {
            _drifted = null; // the shake writes the offset while it rings, and puts it back to rest after
            return;
        }
        Camera? main = RenderWorld.Of(_context).MainCamera;
        if (_drifted != null && _drifted != main) _drifted.ShakeOffset = Vector3.Zero;
        _drifted = main;
        if (main != null) main.ShakeOffset = Drift;
    }

    private void StopDrift()
    {
        Drift = Vector3.Zero;
        if (_drifted != null && !ShakeRinging()) _drifted.ShakeOffset = Vector3.Zero;
        _drifted = null;
    }

    private bool ShakeRinging() => _context.Services.Get<IHaptics>() is CameraShakeHaptics { Amplitude: > 0f };
}
