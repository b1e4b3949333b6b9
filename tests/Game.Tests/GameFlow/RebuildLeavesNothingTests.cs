using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using Snapfruit.Game.Tests.Play;
using Snapfruit.Game.Tests.Shooting;

namespace Snapfruit.Game.Tests.GameFlow;

/// <summary>
/// A level rebuilt in the middle of play: nothing of the old level happens afterwards while the new one
/// waits for its first tap (no band lands, no part bursts, no effect plays, nothing is heard, nothing is
/// reported).
/// </summary>
[Collection("engine")]
public sealed class RebuildLeavesNothingTests
{
    /// <summary>Every moment heard, after the sounds the run has.</summary>
    private sealed class HeardMoments(ISoundMoments? sounds) : ISoundMoments
    {
        public readonly List<SoundMoment> Heard = new();

        public void Play(SoundMoment moment, int variant)
        {
            Heard.Add(moment);
            sounds?.Play(moment, variant);
        }
    }

    [Theory]
    [InlineData("mid-volley")]
    [InlineData("mid-squeeze")]
    [InlineData("just after a kill")]
    public void After_a_rebuild_nothing_of_the_old_level_happens_behind_the_start_panel(string when)
    {
        using var data = new TempFolder();
        using var t = new TestScene(dataDirectory: data.Path).Start();
        EnemyController enemy = t.Enemy(0); // of stage 0 on the first of the ten, in view of the start
        BodyPartDetector head = enemy.Zone(bodyParts.Head);
        t.TapToStart();
        Assert.True(t.RunUntil(() => t.Gun().canShoot, 2), "the gun never got ready");
        if (when == "mid-squeeze")
        {
            while (!head.explodeStarted && t.Context.Clock.Time < 20)
            {
                Assert.True(t.RunUntil(() => t.Gun().canShoot || head.explodeStarted, 2));
                if (!head.explodeStarted) t.Click(ShootingScene.Middle(head));
            }
            Assert.True(head.explodeStarted, "the head was never squeezed");
            t.Click(ShootingScene.Middle(head)); // and a volley on its way at the squeezing head
        }
        else if (when == "just after a kill") t.Burst(enemy, bodyParts.Head);
        else t.Click(ShootingScene.Middle(head));
        t.Frame();
        if (when == "just after a kill") Assert.True(enemy.isDead);
        else Assert.True(t.BandsInFlight() > 0 && t.Gun().myCor is { IsFinished: false }, "no volley under way");

        var heard = new HeardMoments(t.Context.Services.Get<ISoundMoments>());
        t.Context.Services.Set<ISoundMoments>(heard);
        var played = new List<string>();
        foreach (ParticleSystem p in t.Context.Scene.AllComponents.OfType<ParticleSystem>()) p.Played += s => played.Add(s.SceneObject.Name);
        t.Scene.LevelManager.LoadLevel();
        int reported = Reporting(t);
        Transform? startView = t.Scene.Player.FollowCamera.LookAt;

        t.Run(4);

        Assert.True(t.Player().startInput, "the new level did not wait for its first tap");
        Assert.False(t.Player().Travelling());
        Assert.Same(startView, t.Scene.Player.FollowCamera.LookAt);
        Assert.Empty(heard.Heard);
        Assert.Empty(played);
        Assert.Equal(reported, Reporting(t));
        Assert.All(enemy.bodyPartDetectors, z =>
        {
            Assert.Equal(0, z.rubberCount);
            Assert.False(z.explodeStarted, $"{z.myBodyPart} was squeezed");
            Assert.True(z.GetComponent<Collider>()!.Enabled, $"{z.myBodyPart} burst");
        });
        Assert.False(enemy.isDead);
        Assert.Equal(0, t.BandsInFlight());
    }

    private static int Reporting(TestScene t) => AnalyticsJournal.For(t.Context).Written;

    /// <summary>
    /// Plays a level for a while (bands on an enemy, a limb burst, bodies at rest on the floor), rebuilds
    /// it, plays the new one the same way, and returns where every body of the scene ended up and what
    /// each hit zone counted. With <paramref name="hideFirst"/> everything is hidden before the rebuild,
    /// so the layout shows each item afresh instead of restarting it in place.
    /// </summary>
    private static (List<(string Name, Vector3 At, Quaternion Turn, bool Sleeping)> Bodies, List<string> Zones) PlayRebuildPlay(bool hideFirst)
    {
        using var t = new TestScene().Start();
        EnemyController enemy = t.Enemy(0);
        var bodies = new List<(string, Vector3, Quaternion, bool)>();
        var zones = new List<string>();
        for (int level = 0; level < 2; level++)
        {
            t.TapToStart();
            Assert.True(t.RunUntil(() => t.Gun().canShoot, 2));
            t.Burst(enemy, bodyParts.SolKol1);
            t.Click(ShootingScene.Middle(enemy.Zone(bodyParts.Head)));
            t.Run(1.5);
            if (level == 1) break;
            if (hideFirst) t.Scene.LevelProcesser.HideAll();
            t.Scene.LevelManager.LoadLevel();
            t.Run(2.5);
        }
        foreach (Rigidbody body in t.Context.Scene.AllComponents.OfType<Rigidbody>().Where(b => b.SceneObject.ActiveInHierarchy))
            bodies.Add((body.SceneObject.Name, body.Transform.Position, body.Transform.Rotation, body.IsSleeping));
        foreach (BodyPartDetector zone in enemy.bodyPartDetectors)
            zones.Add($"{zone.myBodyPart}: {zone.rubberCount} bands, reacted to {zone.GetComponent<Snapfruit.Content.HitReaction>()?.Reactions}");
        return (bodies, zones);
    }

    [Fact]
    public void A_level_rebuilt_in_place_plays_on_exactly_as_one_hidden_and_shown_afresh()
    {
        var afresh = PlayRebuildPlay(hideFirst: true);
        var inPlace = PlayRebuildPlay(hideFirst: false);

        Assert.Equal(afresh.Zones, inPlace.Zones);
        Assert.Equal(afresh.Bodies.Count, inPlace.Bodies.Count);
        // The two ways differ only in the order of float sums in the solver: within a hair, never more.
        var differ = afresh.Bodies.Zip(inPlace.Bodies)
            .Where(p => p.First.Name != p.Second.Name || p.First.Sleeping != p.Second.Sleeping
                        || Vector3.Distance(p.First.At, p.Second.At) > 1e-3f || MathF.Abs(Quaternion.Dot(p.First.Turn, p.Second.Turn)) < 1f - 1e-5f)
            .Select(p => $"{p.First}  /  {p.Second}").ToList();
        Assert.True(differ.Count == 0, $"{differ.Count} bodies differ, first: {string.Join(Environment.NewLine, differ.Take(5))}");
    }
}
