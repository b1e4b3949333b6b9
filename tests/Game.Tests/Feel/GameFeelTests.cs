/*
 * Checks the visible and audible results of level ends, bursts and band hits by driving a started
 * scene and reading its effects at set times. Some tests play the action through as a player
 * would; others raise the burst event directly, to test its dressing apart from the shooting.
 * Counts are read straight after the action, and again after timed runs to see the effects settle
 * and clear. The last test also measures memory, so the split between measured and unmeasured work
 * in it must be kept.
 */
using System.Numerics;
using OrvelSDK;
using Snapfruit.Content;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using Snapfruit.Game.Tests.Play;

namespace Snapfruit.Game.Tests.Feel;

/// <summary>The bursts, hits and level ends on the real scene, as a player would see them.</summary>
[Collection("engine")]
public sealed class GameFeelTests
{
    [Theory]
    [InlineData(true, LevelEndShow.WinText)]
    [InlineData(false, LevelEndShow.LossText)]
    public void A_level_end_shows_its_banner_until_the_rebuild_puts_up_the_start_panel(bool win, string text)
    {
        using var t = new TestScene().Start();
        LevelEndShow show = t.Scene.LevelEnd;
        // Hiding the start panel stands in for the tap that begins play. It must be down now, as
        // its return is what shows later that the level was rebuilt.
        t.Scene.UIManager.StartPanel.SetActive(false); // the first tap
        t.Run(0.2);
        Assert.False(show.IsShowing);

        if (win) t.Scene.EndGameManager.Success();
        else t.Scene.EndGameManager.Fail();
        t.Run(0.1);
        Assert.True(show.IsShowing);
        Assert.Equal(win, show.Won);
        Assert.True(show.banner.ActiveInHierarchy);
        Assert.Equal(text, show.bannerText.Text);
        Assert.True(show.veil.SceneObject.ActiveInHierarchy);

        // Times add up from the level's end: 0.1 s, then 0.9 s, then 1.05 s. The two later
        // readings lie on either side of the rebuild at 1 s, so changing one run shifts the ones
        // after it.
        t.Run(0.8); // 0.9 s: the old level is still up, with its caption
        Assert.True(show.banner.ActiveInHierarchy);
        Assert.Equal("LEVEL 1", t.Caption);
        Assert.False(t.Scene.UIManager.StartPanel.ActiveInHierarchy);

        t.Run(0.15); // past the rebuild at 1 s
        Assert.True(t.Scene.UIManager.StartPanel.ActiveInHierarchy);
        Assert.False(show.banner.ActiveInHierarchy);
        Assert.False(show.veil.SceneObject.ActiveInHierarchy);
        // A win moves on to the next level's caption, while a loss rebuilds the same level.
        Assert.Equal(win ? "LEVEL 2" : "LEVEL 1", t.Caption);
        // Only a win counts the caption up. Half a second later the count must be over, with the
        // caption's scale and colour back to normal.
        Assert.Equal(win, show.IsCountingUp);

        t.Run(0.5);
        Assert.False(show.IsCountingUp);
        Assert.Equal(Vector3.One, t.Scene.Hud.Caption.Transform.LocalScale);
        Assert.Equal(HudTuning.CaptionColor, t.Scene.Hud.Caption.Color);
    }

    [Fact]
    public void A_win_with_the_level_counter_at_its_top_still_shows_as_a_win()
    {
        using var t = new TestScene().Start();
        // At its top the counter cannot rise on a win, so a banner that judged winning by a raised
        // counter would show a loss here.
        DataModel.CurrentLevel = DataModel.MaxLevelCounter;
        t.Scene.UIManager.StartPanel.SetActive(false);
        t.Run(0.2);

        t.Scene.EndGameManager.Success();
        t.Run(0.1);

        Assert.True(t.Scene.LevelEnd.Won);
        Assert.Equal(LevelEndShow.WinText, t.Scene.LevelEnd.bannerText.Text);
        Assert.Equal(DataModel.MaxLevelCounter, DataModel.CurrentLevel);
    }

    [Fact]
    public void A_win_throws_confetti_pieces_in_front_of_the_camera()
    {
        using var t = new TestScene().Start();
        DebrisSystem paper = t.Scene.MainCamera.SceneObject.GetComponentInChildren<DebrisSystem>()!;
        Assert.Equal(0, paper.Count);
        t.Scene.EndGameManager.Success();
        // The division is a whole-number one and comes first: the pieces are shared evenly among
        // the offsets and the remainder is dropped. With 100 pieces and 3 offsets it would be 33 *
        // 3 = 99.
        Assert.Equal(FeelTuning.ConfettiPieces / SceneTuning.CelebrationOffsets.Length * SceneTuning.CelebrationOffsets.Length, paper.Count);
        t.Run(0.5);
        Assert.All(paper.Pieces.ToArray(), p => Assert.True(p.Position.Z > 2f, "confetti should stay in front of the camera"));
    }

    [Theory]
    [InlineData(bodyParts.Head)]
    [InlineData(bodyParts.SagKol1)]
    public void A_burst_throws_pieces_that_land_leaves_a_splat_that_fades_and_flashes(bodyParts part)
    {
        using var t = new TestScene().Start();
        FeelEffects fx = t.Scene.Effects;
        EnemyController enemy = t.Enemy(0);
        t.TapToStart();
        t.Burst(enemy, part);

        // A minimum and not an exact count, because a burst reached through play may bring further
        // pieces with it.
        Assert.True(fx.Debris.Count >= (part == bodyParts.Head ? FeelTuning.HeadPieces : FeelTuning.LimbPieces));
        Assert.True(fx.Decals.Count >= 1, "a splat on the floor");
        Assert.True(fx.Flashes.Count >= 1, "the part flashes as it pops");
        Vector3 zone = enemy.Zone(part).Transform.Position;
        // A normal with Y above 0.9 leans less than about 26 degrees from upright, so this finds a
        // splat lying on a floor, below the part and within 1.5 m of it along X.
        Assert.Contains(fx.Decals.Decals.ToArray(), d => d.Normal.Y > 0.9f && MathF.Abs(d.Position.X - zone.X) < 1.5f && d.Position.Y < zone.Y);

        t.Run(1.5);
        // The pieces are copied once, so both checks look at the same moment. The effects then end
        // in turn: flashes are gone by 1.5 s, pieces by 3.5 s and splats by 5.5 s.
        DebrisPiece[] pieces = fx.Debris.Pieces.ToArray();
        Assert.Contains(pieces, p => p.Landings > 0);
        Assert.All(pieces, p => Assert.True(p.Position.Y >= p.FloorY, "no piece sinks through its floor"));
        Assert.Equal(0, fx.Flashes.Count);
        t.Run(2.0);
        Assert.Equal(0, fx.Debris.Count);
        t.Run(2.0);
        Assert.Equal(0, fx.Decals.Count);
    }

    /// <summary>
    /// Keeps the variant along with the moment, since the variant tells which head burst.
    /// </summary>
    private sealed class HeardMoments : ISoundMoments
    {
        public readonly List<(SoundMoment, int)> Moments = new();

        public void Play(SoundMoment moment, int variant) => Moments.Add((moment, variant));
    }

    [Theory]
    [InlineData(bodyParts.Head)]
    [InlineData(bodyParts.SolBacak1)]
    [InlineData(bodyParts.Body3)]
    public void A_part_burst_event_is_dressed_and_heard_at_its_part_with_no_effect_layout_to_go_by(bodyParts part)
    {
        using var t = new TestScene().Start();
        FeelEffects fx = t.Scene.Effects;
        var heard = new HeardMoments();
        t.Context.Services.Set<ISoundMoments>(heard);
        t.Scene.Player.Shooting.EffectPool.myEffectSettings = []; // nothing to work the part out from
        t.Run(0.1);
        EnemyController enemy = t.Enemy(0);
        BodyPartDetector zone = enemy.Zone(part);
        Vector3 centre = zone.Centre;
        // Dressed is a running total and may not be zero by now, so the test compares against its
        // value before the event.
        int dressed = t.Scene.Bursts.Dressed;

        // No frame is run between this and the checks, so the dressing has to happen within Raise.
        // That is also why the pieces are still within 0.3 m of the part's centre.
        t.Context.PlayEvents.Raise(new PartBurst(enemy, zone, part, zone.HeadKind, centre));

        Assert.Equal(dressed + 1, t.Scene.Bursts.Dressed);
        Assert.Equal(part == bodyParts.Head ? FeelTuning.HeadPieces : FeelTuning.LimbPieces, fx.Debris.Count);
        Assert.All(fx.Debris.Pieces.ToArray(), p => Assert.True(Vector3.Distance(p.Position, centre) < 0.3f, $"a piece thrown from {p.Position}, the part is at {centre}"));
        Assert.Contains(fx.Flashes.Flashes.ToArray(), f => f.Position == centre);
        Assert.Contains(fx.Decals.Decals.ToArray(), d => d.Normal.Y > 0.9f && MathF.Abs(d.Position.X - centre.X) < 1e-3f && MathF.Abs(d.Position.Z - centre.Z) < 1e-3f && d.Position.Y < centre.Y);
        // The list must hold this one moment and no other. A head passes its head type as the
        // variant, other parts pass -1.
        Assert.Equal([(SoundMoment.Burst, part == bodyParts.Head ? zone.headType : -1)], heard.Moments);
    }

    [Fact]
    public void A_band_on_a_limb_sparks_and_flicks_it()
    {
        using var t = new TestScene().Start();
        EnemyController enemy = t.Enemy(0);
        // Hits are counted on the part that is aimed at, so a band landing elsewhere does not end
        // the wait below.
        HitReaction hit = enemy.Zone(bodyParts.SagKol3).GetComponent<HitReaction>()!;
        var pose = enemy.GetComponent<EnemyPoseDriver>()!;
        t.TapToStart();
        Assert.True(t.RunUntil(() => t.Gun().canShoot, 2));
        t.Click(Shooting.ShootingScene.Middle(enemy.Zone(bodyParts.SagKol3)));
        Assert.True(t.RunUntil(() => hit.Reactions > 0, 1), "no band landed");
        Assert.True(t.Scene.Effects.Flashes.Count > 0, "a spark where the band landed");
        // The flick angle is set by the hit itself, so it is read before another frame. The draw
        // offsets are checked one frame later, when the pose has been carried to the renderers.
        Assert.NotEqual(0f, pose.FlickAngle(bodyParts.SagKol3));
        t.Frame();
        // Drawn only: the upper arm and the lower arm hanging from it swing; their colliders stay posed.
        Assert.False(enemy.Zone(bodyParts.SagKol3).GetComponent<SkinnedMeshRenderer>()!.DrawOffset.IsIdentity);
        Assert.False(enemy.Zone(bodyParts.SagKol1).GetComponent<SkinnedMeshRenderer>()!.DrawOffset.IsIdentity);
        Assert.Equal(enemy.Zone(bodyParts.SagKol3).rubberCount, hit.Reactions); // one reaction per band the part took
        t.Run(1.0);
        Assert.Equal(0f, pose.FlickAngle(bodyParts.SagKol3));
        // Once the flick has died down, the offset must be exactly the identity and not merely
        // small, or the arm would stay drawn beside its collider.
        Assert.True(enemy.Zone(bodyParts.SagKol3).GetComponent<SkinnedMeshRenderer>()!.DrawOffset.IsIdentity);
    }

    [Fact]
    public void Many_bursts_reuse_the_effect_pools_and_allocate_nothing()
    {
        using var t = new TestScene().Start();
        FeelEffects fx = t.Scene.Effects;
        EffectPoolManager pool = t.Scene.Player.Shooting.EffectPool;
        EnemyController enemy = t.Enemy(0);
        SceneObject rig = enemy.Zone(bodyParts.Head).Transform.Parent!.SceneObject;
        bodyParts[] parts = [bodyParts.Head, bodyParts.SagKol1, bodyParts.Body3, bodyParts.SolBacak1];
        // What a part's burst does: the pooled effect, then the part-burst event the dressing takes.
        void Burst(bodyParts part)
        {
            // The pool plays its effect for the rig first and the event follows. Both halves
            // belong to a burst, so both are measured for allocations.
            pool.PlayEffect(rig, part);
            BodyPartDetector zone = enemy.Zone(part);
            t.Context.PlayEvents.Raise(new PartBurst(enemy, zone, part, zone.HeadKind, zone.Centre));
        }
        // Warm-up: eight bursts use each of the four parts twice, so one-time allocations on first
        // use fall outside the measurement.
        for (int i = 0; i < 8; i++) { Burst(parts[i % parts.Length]); t.Frame(); }
        int dressed = t.Scene.Bursts.Dressed;

        // The effect code only: the burst (effect pool and its dressing) and the effects' simulation.
        // The rest of the frame (the enemy dying again and again) is not this test's business.
        long bytes = 0;
        for (int i = 0; i < 120; i++)
        {
            // The counter covers the current thread only, so the effects have to be stepped here,
            // on this thread, for their allocations to be seen.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Burst(parts[i % parts.Length]);
            // Three steps of 1/60 s make 0.05 s per burst, or 6 s over the 120 bursts, besides the
            // time that the frames add. Old effects therefore expire and their places are used
            // again while new ones arrive.
            for (int k = 0; k < 3; k++)
            {
                fx.Debris.Step(1 / 60f);
                fx.Decals.Step(1 / 60f);
                fx.Flashes.Step(1 / 60f);
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // Outside the measured span, so what the rest of the game allocates in a frame does
            // not count.
            t.Frame();
        }

        Assert.Equal(dressed + 120, t.Scene.Bursts.Dressed);
        // Exactly zero over all 120 rounds: even one small allocation per burst, such as a boxed
        // value or a new list, fails the test.
        Assert.Equal(0, bytes);
        // An unchanged capacity shows that the store did not grow to make room, and the ranges
        // below show that effects were still alive at the end.
        Assert.Equal(FeelTuning.DebrisCapacity, fx.Debris.Capacity);
        Assert.InRange(fx.Debris.Count, 1, FeelTuning.DebrisCapacity);
        Assert.InRange(fx.Decals.Count, 1, FeelTuning.DecalCapacity);
        Assert.InRange(fx.Flashes.Count, 1, FeelTuning.FlashCapacity);

        pool.INIT(); // a new level starts clean
        // Clearing the effect pool must clear the pieces, splats and flashes too, without waiting
        // for them to fade.
        Assert.Equal((0, 0, 0), (fx.Debris.Count, fx.Decals.Count, fx.Flashes.Count));
    }
}
