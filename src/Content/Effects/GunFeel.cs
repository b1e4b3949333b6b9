using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Content.FeelTuning;

namespace Snapfruit.Content;

/// <summary>
/// The gun shows its cool-down: at a volley it kicks back and up, then dips low and goes dull while it
/// reloads; when it can fire again it springs back up, warm, with a glint at its tip; a press while it reloads
/// makes it flicker red and rattle (with the dry click heard from the sound). All of it is drawn only
/// (<see cref="Renderer.DrawOffset"/>, <see cref="Renderer.Flash"/>), so the gun's transform, which
/// aims the bands, never moves. It hears the volley, ready, dry-fire and rebuild events.
/// </summary>
public sealed class GunFeel : Component, IListener<VolleyFired>, IListener<GunReady>, IListener<DryFire>, IListener<LevelRebuilt>
{
    public Transform gun = null!;
    /// <summary>Where the ready glint sparkles: the gun's tip.</summary>
    public Transform muzzle = null!;
    public Renderer[] renderers = Array.Empty<Renderer>();

    private float _sinceShot = -1f, _sinceReady = -1f, _sinceDry = -1f;
    private bool _reloading;
    private float _dipAtReady;

    /// <summary>Between a volley and the gun's ready again.</summary>
    public bool Reloading => _reloading;

    /// <summary>The flicker of a press while reloading is under way.</summary>
    public bool Flickering => _sinceDry >= 0f && _sinceDry < DryFlickerTime;

    /// <summary>How far the gun is dipped now: 0 at rest, 1 all the way down (a little under 0 as it springs back).</summary>
    public float Dip { get; private set; }

    /// <summary>Makes the gun's feel for <paramref name="gun"/> (drawn by <paramref name="renderers"/>), listening to the run's play.</summary>
    public static GunFeel Attach(EngineContext context, SceneObject gun, Transform muzzle, params Renderer[] renderers)
    {
        GunFeel feel = gun.AddComponent<GunFeel>();
        feel.gun = gun.Transform;
        feel.muzzle = muzzle;
        feel.renderers = renderers;
        EventBus events = context.PlayEvents;
        events.Listen<VolleyFired>(feel);
        events.Listen<GunReady>(feel);
        events.Listen<DryFire>(feel);
        events.Listen<LevelRebuilt>(feel);
        return feel;
    }

    void IListener<VolleyFired>.Handle(in VolleyFired e)
    {
        _sinceShot = 0f;
        _sinceReady = -1f;
        _reloading = true;
    }

    void IListener<GunReady>.Handle(in GunReady e)
    {
        if (!_reloading) return;
        _reloading = false;
        _dipAtReady = Dip;
        _sinceReady = 0f;
        _sinceDry = -1f;
        // The glint: a small star at the tip (the gun's own colours are dark, a tint alone would not shine).
        FlashSystem flashes = FeelEffects.Of(Context).Flashes;
        flashes.Fire(muzzle.Position, ReadyGlint, GlintRadius * 0.45f, GlintRadius * 0.2f, GlintTime);
        flashes.Fire(muzzle.Position, ReadyGlint, GlintRadius, GlintRadius * 0.5f, GlintTime, rays: 4, angle: 0.3f);
    }

    void IListener<DryFire>.Handle(in DryFire e) => _sinceDry = 0f;

    void IListener<LevelRebuilt>.Handle(in LevelRebuilt e)
    {
        _reloading = false;
        _sinceShot = _sinceReady = _sinceDry = -1f;
        Dip = 0f;
        for (int i = 0; i < renderers.Length; i++)
        {
            renderers[i].DrawOffset = Matrix4x4.Identity;
            renderers[i].Flash = 0f;
        }
    }

    protected override void OnLateFrame()
    {
        if (_sinceShot < 0f && _sinceReady < 0f && _sinceDry < 0f) return; // at rest: nothing to draw differently
        float dt = Context.Clock.DeltaTime;

        // The kick of the shot: back and muzzle up at once, gone in a tenth of a second.
        float kick = 0f;
        if (_sinceShot >= 0f)
        {
            kick = _sinceShot < KickRise ? _sinceShot / KickRise : MathF.Exp(-(_sinceShot - KickRise) / KickFall);
            if (kick < 0.002f && !_reloading) kick = 0f;
        }
        // Down while reloading; then up again with a little overshoot above rest.
        if (_reloading) Dip = Smooth(Math.Clamp((_sinceShot - KickRise) / DipTime, 0f, 1f));
        else if (_sinceReady >= 0f) Dip = _dipAtReady * (1f - BackOut(Math.Clamp(_sinceReady / ReadyTime, 0f, 1f)));
        else Dip = 0f;
        float jitter = 0f;
        Color colour = ReloadTint;
        float flash = _reloading ? ReloadTintAmount * Smooth(Math.Clamp(_sinceShot / DipTime, 0f, 1f)) : 0f;
        if (_sinceReady >= 0f && _sinceReady < GlintTime)
        {
            colour = ReadyGlint;
            flash = ReadyGlintAmount * (1f - _sinceReady / GlintTime);
        }
        if (Flickering)
        {
            // Red, off, red, off: a few quick flashes, with a sideways rattle that dies away.
            bool on = (int)(_sinceDry / DryFlickerPeriod) % 2 == 0;
            if (on)
            {
                colour = DryFlickerColor;
                flash = DryFlickerAmount;
            }
            jitter = DryRattle * MathF.Sin(_sinceDry * 95f) * (1f - _sinceDry / DryFlickerTime);
        }

        Vector3 pivot = gun.Position, forward = gun.Forward, up = gun.Up, right = gun.Right;
        float pitchDown = DipPitch * Dip - KickPitch * kick; // radians, about the gun's right: positive tips the muzzle down
        Vector3 shift = -forward * (KickBack * kick) - up * (DipDrop * Dip) + right * jitter;
        Matrix4x4 offset = kick == 0f && Dip == 0f && jitter == 0f
            ? Matrix4x4.Identity
            : Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromAxisAngle(right, pitchDown) * Matrix4x4.CreateTranslation(pivot + shift);
        for (int i = 0; i < renderers.Length; i++)
        {
            renderers[i].DrawOffset = offset;
            renderers[i].Flash = flash;
            renderers[i].FlashColor = colour;
        }

        if (_sinceShot >= 0f) _sinceShot += dt;
        if (_sinceReady >= 0f && (_sinceReady += dt) > MathF.Max(ReadyTime, GlintTime)) _sinceReady = -1f;
        if (_sinceDry >= 0f && (_sinceDry += dt) > DryFlickerTime) _sinceDry = -1f;
        if (!_reloading && _sinceReady < 0f && _sinceShot > KickRise + 8f * KickFall) _sinceShot = -1f;
        if (_sinceShot < 0f && _sinceReady < 0f && _sinceDry < 0f) Rest();
    }

    private void Rest()
    {
        Dip = 0f;
        for (int i = 0; i < renderers.Length; i++)
        {
            renderers[i].DrawOffset = Matrix4x4.Identity;
            renderers[i].Flash = 0f;
        }
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);

    /// <summary>Eases out past 1 and back (the gun springs a little above rest).</summary>
    private static float BackOut(float x)
    {
        const float s = 1.9f;
        float y = x - 1f;
        return 1f + y * y * ((s + 1f) * y + s);
    }
}
