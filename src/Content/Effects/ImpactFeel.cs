using OrvelSDK;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Content.FeelTuning;

namespace Snapfruit.Content;

/// <summary>
/// What a burst and a kill do to the screen: a shake of the camera scaled to the event (a limb burst a
/// light one, a head burst a medium one, an enemy going down a heavy one) through the toolkit's
/// vibration, so the stored switch (<see cref="DataModel.IsVibrationOpen"/>, "SCREEN SHAKE" on a
/// desktop) turns it off, and a white hit flash of the enemy struck. It hears the part-burst and
/// enemy-down events.
/// </summary>
public sealed class ImpactFeel : IListener<PartBurst>, IListener<EnemyDown>
{
    private ImpactFeel() { }

    public static ImpactFeel Attach(EngineContext context)
    {
        var feel = new ImpactFeel();
        context.Services.Require<IHaptics>(); // made now, with the scene, rather than at the first burst
        context.PlayEvents.Listen<PartBurst>(feel);
        context.PlayEvents.Listen<EnemyDown>(feel);
        return feel;
    }

    /// <summary>The shake a part's burst gives: a head more than a limb or the body (whose kill shakes on its own).</summary>
    public static VibrationType ShakeOf(bodyParts part) => part == bodyParts.Head ? VibrationType.Medium : VibrationType.Light;

    void IListener<PartBurst>.Handle(in PartBurst e)
    {
        Helper.Vibrate(ShakeOf(e.Kind));
        bool head = e.Kind == bodyParts.Head;
        e.Enemy.GetComponent<HitFlash>()?.Flash(head ? HeadHitFlash : LimbHitFlash, HitFlashTime);
    }

    void IListener<EnemyDown>.Handle(in EnemyDown e)
    {
        Helper.Vibrate(VibrationType.Hard);
        e.Enemy.GetComponent<HitFlash>()?.Flash(KillHitFlash, KillFlashTime);
    }
}

/// <summary>
/// An enemy flashing white for a moment, over whatever else lights its surfaces (a squeeze's glow):
/// each renderer shows the brighter of the two, and gets back what it had when the flash is over.
/// </summary>
public sealed class HitFlash : Component
{
    public Renderer[] renderers = Array.Empty<Renderer>();
    private float[] _base = Array.Empty<float>(), _written = Array.Empty<float>();
    private float _peak, _time, _left;

    /// <summary>How bright the flash is now, 0 when none.</summary>
    public float Amount => _left > 0f ? _peak * (_left / _time) : 0f;

    public static HitFlash Attach(SceneObject enemy, Renderer[] renderers)
    {
        HitFlash flash = enemy.AddComponent<HitFlash>();
        flash.renderers = renderers;
        flash._base = new float[renderers.Length];
        flash._written = new float[renderers.Length];
        return flash;
    }

    /// <summary>Flashes at <paramref name="peak"/> (0..1), fading out over <paramref name="seconds"/>; a brighter flash takes over a dimmer one.</summary>
    public void Flash(float peak, float seconds)
    {
        if (_left <= 0f)
            for (int i = 0; i < renderers.Length; i++) _written[i] = _base[i] = renderers[i].Flash;
        else if (peak < Amount) return;
        _peak = peak;
        _time = _left = seconds;
    }

    protected override void OnDisabled() => Stop();

    protected override void OnLateFrame()
    {
        if (_left <= 0f) return;
        float amount = Amount;
        _left -= Context.Clock.DeltaTime;
        for (int i = 0; i < renderers.Length; i++)
        {
            Renderer r = renderers[i];
            if (r.Flash != _written[i]) _base[i] = r.Flash; // something else lit it since: that is the base now
            _written[i] = r.Flash = MathF.Max(_base[i], amount);
        }
        if (_left <= 0f) Stop();
    }

    private void Stop()
    {
        if (_time == 0f) return;
        _left = 0f;
        for (int i = 0; i < renderers.Length; i++)
            if (renderers[i].Flash == _written[i]) renderers[i].Flash = _base[i];
        _time = 0f;
    }
}
