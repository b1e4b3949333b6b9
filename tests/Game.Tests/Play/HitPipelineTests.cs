/*
 * Follows one volley frame by frame, from the pointer press through the flying bands and the rings
 * on the part to its burst. The loop only samples state after each frame, and the checks below it
 * judge what was gathered. A lethal part ends the test at the dead enemy; otherwise the test goes
 * on to see the wounded enemy walk.
 */
using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using Snapfruit.Game.Tests.Shooting;

namespace Snapfruit.Game.Tests.Play;

/// <summary>From a click on the first enemy of level 1 to the burst, on the real scene.</summary>
[Collection("engine")]
public sealed class HitPipelineTests
{
    private const double Frame = 1 / 60.0;

    /// <summary>
    /// The flag says whether losing the part kills. It selects the expected effect pool, material
    /// and enemy count.
    /// </summary>
    [Theory]
    [InlineData(bodyParts.Head, true)]
    [InlineData(bodyParts.SagKol1, false)]
    [InlineData(bodyParts.SolKol1, false)]
    public void A_click_on_a_part_fires_twelve_bands_winds_three_rings_a_band_squeezes_from_the_fifth_and_bursts_it(bodyParts part, bool kills)
    {
        using var t = new TestScene().Start();
        EnemyController enemy = t.Enemy(0);
        BodyPartDetector zone = enemy.Zone(part);
        Stage stage = t.Stage(0);
        t.TapToStart();
        Assert.True(t.RunUntil(() => t.Gun().canShoot, 1));

        // Casting the gun's own ray first, with its range and layer mask, proves that the click
        // aims at this part, so a later failure is not a matter of aim.
        Vector2 screen = t.ScreenPoint(ShootingScene.Middle(zone));
        Assert.True(t.Context.Physics.Raycast(Camera.Main!.ScreenPointToRay(screen), out RaycastHit aimed, t.Gun().range, t.Gun().layer_mask));
        Assert.Same(zone.SceneObject, aimed.Collider.SceneObject);

        t.Context.Input.PointerDown(screen);
        t.Frame();
        t.Context.Input.PointerUp(screen);
        var flown = new HashSet<RubberBullets>();
        double fifth = double.NaN, burst = double.NaN;
        int squeezeBeforeFifth = 0;
        var counts = new List<int>();
        // The time limit ends the loop if no burst comes; burst then stays NaN and the range check
        // below fails.
        while (double.IsNaN(burst) && t.Context.Clock.Time < 5)
        {
            // A band is seen in many frames, so a set is used to count each one once.
            foreach (RubberBullets b in t.Scene.Player.Shooting.Bands) if (b.SceneObject.ActiveSelf && b.canMove) flown.Add(b);
            t.Frame();
            if (zone.rubberCount >= 5 && double.IsNaN(fifth)) fifth = t.Context.Clock.Time;
            if (counts.Count == 0 || counts[^1] != zone.rubberCount) counts.Add(zone.rubberCount);
            if (zone.rubberCount < 5 && (zone.explodeStarted || zone.skinMeshRenderer.GetBlendShapeWeight(zone.SqueezeShape) > 0)) squeezeBeforeFifth++;
            // A disabled collider is the sign of the burst. Until then the rings shown must keep
            // step with the bands landed, up to the number of rings the part has.
            if (!zone.GetComponent<Collider>()!.Enabled) burst = t.Context.Clock.Time;
            else if (zone.rubber_ != null)
                Assert.Equal(Math.Min(BodyPartDetector.RingsPerBand * zone.rubberCount, zone.rubber_.Linelar.Length), ShootingScene.RingsShown(zone));
        }

        Assert.Equal(12, flown.Count);
        Assert.Contains(4, counts); // a frame ended with four bands on the part
        Assert.Equal(0, squeezeBeforeFifth);
        // Both times are read at frame ends, so the one-second delay may measure from about 0.983
        // to 1.033 s.
        Assert.InRange(burst - fifth, 1 - Frame, 1 + 2 * Frame);
        Assert.Equal(Vector3.Zero, zone.Transform.LocalScale);
        Assert.Equal(0, ShootingScene.RingsShown(zone));
        EffectPoolManager effects = t.Scene.Player.Shooting.EffectPool;
        ParticleSystem[] pool = kills ? effects.headParticles_Pumpkin : effects.armLegParticles;
        // The effect hangs on the part's parent, not on the part, whose scale is now zero.
        Assert.Contains(pool, e => e.IsPlaying && e.Transform.Parent == zone.Transform.Parent);
        Assert.Equal(kills, enemy.isDead);
        Assert.Equal(kills ? 0 : 1, stage.enemyCount);
        if (kills)
        {
            Assert.Same(enemy.grayScaleMaterial, enemy.bodyMesh.Material);
            return;
        }

        Assert.NotSame(enemy.grayScaleMaterial, enemy.bodyMesh.Material);
        Vector3 was = enemy.Transform.Position;
        t.Run(1);
        Assert.True(enemy.enemyAnimator.GetBool(EnemyController.Walk));
        Vector3 player = t.Player().Transform.Position;
        Assert.True(Vector3.Distance(enemy.Transform.Position, player) < Vector3.Distance(was, player) - 0.2f, "the enemy should walk towards the player");
        Assert.False(enemy.isDead);
    }
}
