using System.Numerics;
using Snapfruit.Content;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Analytics;
using Snapfruit.Game.Tests.Levels;

namespace Snapfruit.Game.Tests.GameFlow;

/// <summary>The game manager's real start-up on the real scene, with the reporting SDKs recorded.</summary>
[Collection("engine")]
public sealed class StartUpOrderTests
{
    private static readonly string[] Order = { "levels", "panels", "framing", "attribution", "social", "analytics" };

    // A step that fails stops the sequence: exactly the steps before it have run, so a failing step
    // at each place in turn shows the order the steps run in.
    [Theory]
    [InlineData(null)]
    [InlineData("levels")]
    [InlineData("panels")]
    [InlineData("framing")]
    [InlineData("attribution")]
    [InlineData("social")]
    [InlineData("analytics")]
    public void The_managers_come_up_in_order_and_a_failing_one_stops_the_ones_after_it(string? failing)
    {
        using var t = new TestScene();
        var attribution = new FakeAttributionSdk();
        var social = new FakeSocialSdk();
        var analytics = new FakeGameAnalyticsSdk();
        t.Context.Services.Set<IAttributionSdk>(attribution);
        t.Context.Services.Set<ISocialSdk>(social);
        t.Context.Services.Set<IGameAnalyticsSdk>(analytics);
        t.Context.Services.Set(ReportingSettings.None);
        GameScene s = t.Scene;
        // Each step's work made visible: the panels start the other way round, the caption at a scale
        // that no screen class gives it.
        s.UIManager.StartPanel.SetActive(false);
        s.Hud.Caption.Transform.LocalScale = new Vector3(3f);

        switch (failing)
        {
            case "levels": s.LevelManager.levels = Array.Empty<SingleLevel>(); break;
            case "panels": s.UIManager.TutorialPanel = null!; break;
            case "framing": t.Context.Scene.DestroyNow(s.ResolutionManager); break;
            case "attribution": t.Context.Scene.DestroyNow(s.AppsFlyerManager); break;
            case "social": t.Context.Scene.DestroyNow(s.FacebookManager); break;
            case "analytics": t.Context.Scene.DestroyNow(s.GAManager); break;
        }
        t.Start();

        var ran = new List<string>();
        if (s.LevelManager.currentLevel != null) ran.Add("levels");
        if (s.UIManager.StartPanel.ActiveSelf) ran.Add("panels");
        if (s.Hud.Caption.Transform.LocalScale == Vector3.One) ran.Add("framing");
        if (attribution.Calls.SequenceEqual(new[] { "init", "start" })) ran.Add("attribution");
        if (social.Calls.Contains("init")) ran.Add("social");
        if (analytics.Initialized == 1) ran.Add("analytics");

        Assert.Equal(Order.TakeWhile(step => step != failing), ran);
        Assert.Equal(failing == null ? 0 : 1, t.Context.Log.Captured.Count(l => l.Level == LogLevel.Error && l.Text.Contains("failed")));
    }
}
