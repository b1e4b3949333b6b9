using System.Numerics;
using OrvelSDK;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using Snapfruit.Game.Tests.Play;
using static Snapfruit.Game.Stage;

namespace Snapfruit.Game.Tests.Player;

/// <summary>The how-to-play card of the first level, on the real scene.</summary>
[Collection("engine")]
public sealed class TutorialTests
{
    /// <summary>
    /// The card comes up when the player reaches the route's second stage while enemies still guard it,
    /// which a layout gets by putting the first two stage points on one spot: the player reaches both at
    /// once, and the enemies of the second come for it. The next tap, on the third stage, puts the card away.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)] // any later level: never
    public void On_the_first_level_the_card_shows_when_the_second_stage_is_reached_still_guarded_and_the_next_tap_hides_it(int counter, bool shows)
    {
        SingleLevel Layout() => Level.Empty()
            .Stage(0, new Vector3(0, 1.25f, 10), ArriveType.Linear)
            .Enemy(4, 1, new Vector3(-1.8f, 0, 24))
            .Stage(1, new Vector3(0, 1.25f, 10), ArriveType.Linear, false, 0)
            .Enemy(8, 2, new Vector3(1.8f, 0, 26))
            .Stage(2, new Vector3(0, 1.25f, 30), ArriveType.Balistic, true, 0);
        using var dir = new LevelFolder().Add(Layout()).Add(Layout());
        using var t = new TestScene(dir.Path);
        DataModel.CurrentLevel = counter;
        t.Start();
        PlayerMovement player = t.Player();
        SceneObject card = t.Scene.UIManager.TutorialPanel;

        t.TapToStart();
        Assert.False(card.ActiveSelf);
        Assert.True(t.RunUntil(player.Travelling, 1));
        Assert.True(t.RunUntil(() => !player.Travelling(), 3));

        Assert.Equal(2, t.Scene.StageManager.currentStageNo);
        Assert.Equal(shows, card.ActiveSelf);
        t.Run(1);
        Assert.Equal(shows, card.ActiveSelf); // it stays up until a tap
        t.Tap(t.Sky());
        t.Frame();
        Assert.False(card.ActiveSelf);
    }

    /// <summary>
    /// The shipped first level, played by the bot with nothing stored (a fresh data folder): the card comes
    /// up at the first stop, whose spot the second stage point shares but for half a metre aside, while
    /// that stage's enemy is still standing; the next volley's tap puts it away, and the level is won.
    /// </summary>
    [Fact]
    public void The_shipped_first_level_shows_the_card_at_its_first_stop_and_the_next_tap_hides_it()
    {
        using var t = new TestScene(RepoPaths.LevelsDirectory).Start();
        Assert.Equal(0, DataModel.CurrentLevel);
        Assert.Equal("level01.json", t.ShownFile);
        var bot = new Content.Autoplay.AutoplayBot(t.Context, maxLevels: 1);
        SceneObject card = t.Scene.UIManager.TutorialPanel;
        int shownAtStage = -1;
        bool hidAgain = false;

        for (int frame = 0; frame < 60 * 60 && !bot.Finished; frame++)
        {
            bool wasUp = card.ActiveSelf;
            bot.BeforeFrame();
            t.Frame();
            if (card.ActiveSelf && shownAtStage < 0)
            {
                shownAtStage = t.Scene.StageManager.currentStageNo;
                Assert.True(t.Stage(1).enemyCount > 0, "the card came up with the second stage already cleared");
            }
            if (wasUp && !card.ActiveSelf) hidAgain = true;
        }

        Assert.True(shownAtStage >= 0, "the card never came up on the first level");
        Assert.Equal(2, shownAtStage);
        Assert.True(hidAgain, "the card stayed up");
        Assert.Equal(Content.Autoplay.LevelResult.Won, Assert.Single(bot.Outcomes).Result);
    }
}
