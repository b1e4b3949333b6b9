/*
 * Follows what the player sees and hears of the gun's cool-down and of bursts, by clicking in a
 * running scene and reading renderers, haptics and events. Seen records volleys, bands, dry fires
 * and sound moments; BurstSeen takes a reading at the moment of a burst or kill. Both must be
 * attached before the action under test, since events raised earlier are not replayed to them.
 * Time advances only through the scene's frame and run calls.
 */
using System.Numerics;
using OrvelSDK;
using Snapfruit.Content;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using Snapfruit.Game.Tests.Play;
using Snapfruit.Game.Tests.Shooting;

namespace Snapfruit.Game.Tests.Feel;

/// <summary>The gun's cool-down seen and heard, and the shake and flash of bursts and kills, on the real scene.</summary>
[Collection("engine")]
public sealed class CoolDownAndImpactTests
{
    /// <summary>
    /// Takes the place of the sound service and listens to three events at once. The totals only
    /// grow, so tests compare them with an earlier value or an exact count.
    /// </summary>
    private sealed class Seen : ISoundMoments, IListener<VolleyFired>, IListener<BandLaunched>, IListener<DryFire>
    {
        public readonly List<SoundMoment> Heard = new();
        public int Volleys, Bands, DryFires;

        public void Play(SoundMoment moment, int variant) => Heard.Add(moment);
        void IListener<VolleyFired>.Handle(in VolleyFired e) => Volleys++;
        void IListener<BandLaunched>.Handle(in BandLaunched e) => Bands++;
        void IListener<DryFire>.Handle(in DryFire e) => DryFires++;
    }

    private static Seen Watch(TestScene t)
    {
        var seen = new Seen();
        // From here on sound moments go to the recorder, so this has to happen before the click
        // whose sound is checked.
        t.Context.Services.Set<ISoundMoments>(seen);
        t.Context.PlayEvents.Listen<VolleyFired>(seen);
        t.Context.PlayEvents.Listen<BandLaunched>(seen);
        t.Context.PlayEvents.Listen<DryFire>(seen);
        return seen;
    }

    /// <summary>Where the gun's muzzle is drawn now (its renderer's draw matrix over the muzzle's place on the gun).</summary>
    private static Vector3 DrawnMuzzle(TestScene t)
    {
        ShootingContent shooting = t.Scene.Player.Shooting;
        // Takes the muzzle into the gun's own space with the inverse of its world matrix.
        // DrawMatrix then brings it back out, so the result differs from the muzzle's real place
        // only by what is added for drawing.
        Vector3 local = Vector3.Transform(shooting.Muzzle.Transform.Position, Matrix4x4.Invert(shooting.Gun.Transform.LocalToWorld, out Matrix4x4 inv) ? inv : default);
        return Vector3.Transform(local, shooting.Gun.GetComponent<MeshRenderer>()!.DrawMatrix);
    }

    [Fact]
    public void A_click_while_the_gun_reloads_fires_nothing_but_clicks_dry_and_flickers_and_the_gun_dips_until_it_is_ready()
    {
        using var t = new TestScene().Start();
        Seen seen = Watch(t);
        ShootingContent shooting = t.Scene.Player.Shooting;
        GunFeel gun = shooting.Gun.GetComponent<GunFeel>()!;
        MeshRenderer look = shooting.Gun.GetComponent<MeshRenderer>()!;
        t.TapToStart();
        Assert.True(t.RunUntil(() => t.Gun().canShoot, 2), "the gun never got ready");
        // Checks the helper at rest first. Without this, the dip measured below could be an error
        // in DrawnMuzzle.
        VectorAssert.Near(t.Scene.Player.Shooting.Muzzle.Transform.Position, DrawnMuzzle(t)); // at rest: drawn where it is
        Vector3 target = ShootingScene.Middle(t.Enemy(0).Zone(bodyParts.Body3));

        t.Click(target);
        Assert.Equal(1, seen.Volleys);
        t.Run(0.3); // well inside the cool-down
        Assert.True(gun.Reloading);
        // Dipped as drawn, while the gun itself (which the bands leave from) stays as aimed.
        float aimed = shooting.Muzzle.Transform.Position.Y;
        Assert.True(DrawnMuzzle(t).Y < aimed - 0.05f, $"the gun should be dipped while it reloads: muzzle drawn at {DrawnMuzzle(t).Y}, aimed at {aimed}");
        // Taken after the first volley, so that bands launched by the dry click would show as a
        // difference later.
        int bands = seen.Bands;

        // Press and release are sent separately, with the flash read in between, because the red
        // flicker has to be caught in the frame of the press.
        t.Context.Input.PointerDown(t.ScreenPoint(target));
        t.Frame();
        bool red = look.FlashColor == FeelTuning.DryFlickerColor && look.Flash > 0.5f;
        t.Context.Input.PointerUp(t.ScreenPoint(target));
        t.Frame();
        Assert.Equal((1, 1), (seen.Volleys, seen.DryFires));
        Assert.Equal(1, seen.Heard.Count(m => m == SoundMoment.DryClick));
        Assert.True(red, "the gun should flicker red at a click while it reloads");
        bool dark = false;
        // Reads the colour before stepping, over eight frames, and a single frame without the red
        // is enough. A flash that stayed red throughout would fail.
        for (int f = 0; f < 8; f++, t.Frame()) dark |= look.FlashColor != FeelTuning.DryFlickerColor;
        Assert.True(dark, "a flicker goes off and on again");

        Assert.True(t.RunUntil(() => t.Gun().canShoot, 1), "the cool-down should end");
        Assert.Equal(bands, seen.Bands); // the click in the cool-down launched no band
        Assert.False(gun.Reloading);
        Assert.Equal(FeelTuning.ReadyGlint, look.FlashColor); // the ready glint
        // Runs 0.05 s beyond the glint, so the offset, flash and dip can be compared exactly with
        // their rest values.
        t.Run(FeelTuning.GlintTime + 0.05);
        Assert.Equal(Matrix4x4.Identity, look.DrawOffset);
        Assert.Equal(0f, look.Flash);
        Assert.Equal(0f, gun.Dip);

        t.Click(target);
        Assert.Equal((2, 1), (seen.Volleys, seen.DryFires)); // ready again: a click fires, with no dry click
    }

    /// <summary>
    /// Each row gives the part burst, whether shaking is on, and the strongest amplitude expected.
    /// The last row repeats the head burst with shaking off and expects 0.
    /// </summary>
    public static TheoryData<bodyParts, bool, float> Shakes => new()
    {
        { bodyParts.SagKol1, true, CameraShakeHaptics.LightStrength },
        { bodyParts.Head, true, CameraShakeHaptics.HeavyStrength }, // a head burst is a kill: the heavy shake
        { bodyParts.Head, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Shakes))]
    public void A_burst_shakes_the_camera_by_its_kind_and_flashes_the_enemy_and_screen_shake_off_keeps_it_still(bodyParts part, bool shakeOn, float strength)
    {
        using var t = new TestScene().Start();
        DataModel.IsVibrationOpen = shakeOn;
        EnemyController enemy = t.Enemy(0);
        Camera camera = t.Scene.MainCamera;
        // The cast fails the test at once if another haptics service is in place, since Amplitude
        // is read from this type.
        var haptics = (CameraShakeHaptics)t.Context.Services.Require<IHaptics>();
        HitFlash flash = enemy.GetComponent<HitFlash>()!;
        float strongest = 0f, moved = 0f, brightest = 0f;
        // The peaks are read inside the event callback because shake and flash fade. Read after
        // Burst returns, they could already be lower.
        var burst = new BurstSeen(t, () =>
        {
            strongest = MathF.Max(strongest, haptics.Amplitude);
            brightest = MathF.Max(brightest, flash.Amount);
        });
        t.TapToStart();
        Assert.Equal(0f, haptics.Amplitude); // a volley alone does not shake
        t.Burst(enemy, part);
        // The offset is read before each step, so the state left by the burst counts too. Over 30
        // frames only the largest length is kept, as a shake can pass through zero.
        for (int f = 0; f < 30; f++, t.Frame()) moved = MathF.Max(moved, camera.ShakeOffset.Length());

        Assert.True(burst.Bursts > 0);
        Assert.Equal(strength, strongest, 4);
        Assert.Equal(shakeOn, moved > 0f);
        Assert.True(brightest >= FeelTuning.LimbHitFlash, "the enemy struck flashes");
        t.Run(1);
        Assert.Equal(Vector3.Zero, camera.ShakeOffset);
        Assert.Equal(0f, flash.Amount);
        Assert.All(enemy.bodyPartDetectors, d => Assert.True(d.GetComponent<SkinnedMeshRenderer>()!.Flash < 1f, "the flash is left on"));
    }

    /// <summary>
    /// Runs the given action on a part burst and on an enemy's death, but counts only the bursts.
    /// It registers itself in its constructor, so creating it is enough to start listening.
    /// </summary>
    private sealed class BurstSeen : IListener<PartBurst>, IListener<EnemyDown>
    {
        private readonly Action _after;
        public int Bursts;

        public BurstSeen(TestScene t, Action after)
        {
            _after = after;
            t.Context.PlayEvents.Listen<PartBurst>(this);
            t.Context.PlayEvents.Listen<EnemyDown>(this);
        }

        void IListener<PartBurst>.Handle(in PartBurst e)
        {
            Bursts++;
            _after();
        }

        void IListener<EnemyDown>.Handle(in EnemyDown e) => _after();
    }
}
