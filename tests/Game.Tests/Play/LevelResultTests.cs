using System.Numerics;
using Snapfruit.Content.Autoplay;
using Snapfruit.Content.Editor;
using Snapfruit.Game.Tests.Levels;
using ArriveType = Snapfruit.Game.Stage.ArriveType;

namespace Snapfruit.Game.Tests.Play;

/// <summary>The bot, its report line and the editor's bot check take a level's result from the level's end itself.</summary>
[Collection("engine")]
public sealed class LevelResultTests
{
    /// <summary>
    /// Lost at its last stop: the end stage's one enemy stands at stage 0, so the player arriving there
    /// is reached at once, while the end stage is the active one.
    /// </summary>
    private static SingleLevel LostAtTheLastStop() => Level.Empty()
        .Enemy(4, 1, new Vector3(0, 0, 10.5f))
        .Stage(0, new Vector3(0, 1.25f, 10), ArriveType.Linear)
        .Stage(1, new Vector3(0, 1.25f, 30), ArriveType.Balistic, end: true, 0);

    [Fact]
    public void A_level_lost_at_its_last_stop_is_reported_lost_by_the_bot_and_by_the_bot_check()
    {
        using var dir = new LevelFolder().Add(LostAtTheLastStop());
        var lines = new List<string>();
        LevelOutcome outcome;
        using (var t = new TestScene(dir.Path).Start())
        {
            var bot = new AutoplayBot(t.Context, 1, o => lines.Add(o.ToString()));
            for (int frame = 0; frame < 60 * 60 && !bot.Finished; frame++)
            {
                bot.BeforeFrame();
                t.Frame();
            }
            Assert.True(bot.Finished, "the level never ended");
            Assert.False(t.Scene.EndGameManager.lastEndWon, string.Join(", ", bot.Outcomes) + $" at {t.Context.Clock.Time} stage {t.Scene.StageManager.currentStageNo}");
            outcome = Assert.Single(bot.Outcomes);
        }
        Assert.Equal(LevelResult.Lost, outcome.Result);
        Assert.Matches(@"^level 1: lost in \d+\.\d s$", Assert.Single(lines));

        using BotCheck check = new BotCheck(LostAtTheLastStop()).RunToEnd();
        Assert.False(check.Won, check.Report);
        Assert.Matches(@"^lost in \d+\.\d s$", check.Report);
    }
}
