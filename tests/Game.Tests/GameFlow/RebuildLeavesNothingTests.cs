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
}
