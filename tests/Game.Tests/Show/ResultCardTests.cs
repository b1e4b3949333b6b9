using System.Numerics;
using OrvelSDK;
using Snapfruit.Content;
using Snapfruit.Content.Autoplay;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using Snapfruit.Game.Tests.Play;

namespace Snapfruit.Game.Tests.Show;

/// <summary>A won level's result, its stored best and the par it is measured against; the progress row in play.</summary>
[Collection("engine")]
public sealed class ResultCardTests
{
    [Theory]
    // volleys, seconds against a par of 4 volleys in 10 s: stars
    [InlineData(4, 10f, 3)]
    [InlineData(3, 12.5f, 3)]  // a quarter over the par's time still counts
    [InlineData(4, 12.6f, 2)]
    [InlineData(6, 5f, 2)]     // half as many volleys again
    [InlineData(7, 5f, 1)]
    [InlineData(40, 90f, 1)]
    public void Stars_measure_a_win_against_the_par(int volleys, float seconds, int stars)
    {
        Assert.Equal(stars, LevelScore.Of(volleys, seconds, new LevelPar(4, 10f)).Stars);
        Assert.Equal(0, LevelScore.Of(volleys, seconds, null).Stars);
    }

    /// <summary>Wins one after the other: each part of the stored best only ever improves, each on its own, and survives a new run.</summary>
    [Fact]
    public void The_stored_best_only_improves()
    {
        using var data = new TempFolder();
        var keys = new LevelBestKeys("level07");
        (LevelScore Win, LevelScore Best)[] wins =
        {
            (new(1, 9, 40.0f), new(1, 9, 40.0f)),
            (new(2, 6, 44.4f), new(2, 6, 40.0f)),   // fewer volleys, slower: the time stays
            (new(1, 12, 31.2f), new(2, 6, 31.2f)),  // faster only
            (new(1, 20, 80.0f), new(2, 6, 31.2f)),  // worse in every way: nothing changes
            (new(3, 6, 31.2f), new(3, 6, 31.2f)),
            (new(0, 0, 0.0f), new(3, 0, 0.0f)),     // a level won without a shot, at once
        };
        using (EngineContext run = TestRun.New(dataDirectory: data.Path))
        {
            Assert.False(DataModel.HasLevelBest(keys));
            foreach (var (win, best) in wins) Assert.Equal(best, DataModel.RecordLevelBest(keys, win));
        }
        using (EngineContext again = TestRun.New(dataDirectory: data.Path))
        {
            Assert.True(DataModel.HasLevelBest(keys));
            Assert.Equal(new LevelScore(3, 0, 0f), DataModel.LevelBest(keys));
            Assert.False(DataModel.HasLevelBest(new LevelBestKeys("level08")));
        }
    }

    [Fact]
    public void Every_shipped_level_has_a_par_the_bot_won_it_with()
    {
        using var t = new TestScene(RepoPaths.LevelsDirectory);
        Assert.Empty(t.Scene.LevelFiles.Errors);
        Assert.Equal(RepoPaths.ShippedLevelFiles().Length, t.Scene.LevelFiles.Levels.Count);
        foreach (LevelFile f in t.Scene.LevelFiles.Levels)
        {
            LevelPar? par = t.Scene.Result.ParOf(f.Level);
            Assert.True(par is { Volleys: > 0, Seconds: > 0 }, $"{f.FileName} has no par");
        }
    }

    /// <summary>
    /// The bot wins the shipped first level: the card comes up with the banner and shows what the level
    /// took, stays on the next level's start panel, and goes with that level's first tap; the best is stored.
    /// </summary>
    [Fact]
    public void A_win_shows_its_result_with_the_banner_and_on_the_next_start_panel_until_the_first_tap()
    {
        using var t = new TestScene(RepoPaths.LevelsDirectory).Start();
        var bot = new AutoplayBot(t.Context, maxLevels: 1);
        ResultCard result = t.Scene.Result;
        for (int frame = 0; frame < 60 * 60 && !bot.Finished; frame++)
        {
            bot.BeforeFrame();
            t.Frame();
            Assert.Equal(t.Scene.EndGameManager.isOnWait, result.card.ActiveSelf);
        }
        LevelOutcome outcome = Assert.Single(bot.Outcomes);
        Assert.Equal(LevelResult.Won, outcome.Result);
        t.Frame();

        Assert.True(result.card.ActiveInHierarchy && t.Scene.LevelEnd.IsShowing);
        Assert.Equal(outcome.Volleys, result.LastScore.Volleys);
        Assert.Equal((float)outcome.Seconds, result.LastScore.Seconds, 0.05f);
        Assert.InRange(result.LastScore.Stars, 1, 3);
        Assert.StartsWith($"{outcome.Volleys} VOLLEY", result.resultText.Text);
        Assert.Equal(ResultCard.NewBestText, result.bestText.Text);
        int lit = result.stars.Count(s => s.SceneObject.ActiveSelf);
        Assert.Equal(3, lit);

        t.Run(1.5);
        Assert.True(t.Scene.UIManager.StartPanel.ActiveSelf);
        Assert.True(result.card.ActiveInHierarchy, "the card went before the next level's first tap");
        Assert.Equal("LEVEL 2", t.Caption);
        var best = DataModel.LevelBest(new LevelBestKeys("level01"));
        Assert.Equal(result.LastScore.Volleys, best.Volleys);

        t.Run(3);
        Assert.True(result.card.ActiveInHierarchy);
        t.TapToStart();
        Assert.False(result.card.ActiveInHierarchy);
    }

    [Fact]
    public void A_loss_shows_no_result()
    {
        using var t = new TestScene().Start();
        t.TapToStart();
        t.Run(0.5);
        t.Scene.EndGameManager.Fail();
        t.Run(1.5);
        Assert.False(t.Scene.Result.card.ActiveInHierarchy);
        Assert.True(t.Scene.UIManager.StartPanel.ActiveSelf);
    }

    /// <summary>The shipped levels played by the bot: at every stop the row shows the route's stops, the one engaged and its enemies left.</summary>
    [Fact]
    public void The_progress_row_follows_the_route_and_the_enemies_left()
    {
        using var t = new TestScene(RepoPaths.LevelsDirectory).Start();
        var bot = new AutoplayBot(t.Context, maxLevels: 3);
        ProgressRow row = t.Scene.Progress;
        var seen = new HashSet<int>();
        for (int frame = 0; frame < 60 * 240 && !bot.Finished; frame++)
        {
            bot.BeforeFrame();
            t.Frame();
            StageManager stages = t.Scene.StageManager;
            if (!t.Player().startInput && !t.Scene.EndGameManager.isOnWait)
            {
                Assert.True(row.row.ActiveSelf, $"frame {frame}: no progress row in play");
                Assert.Equal((stages.stages.Count, stages.currentStageNo, stages.activeStage.enemyCount), row.Shown);
                string left = stages.activeStage.enemyCount > 0 ? $"{stages.activeStage.enemyCount}{ProgressRow.LeftWord}" : ProgressRow.ClearText;
                Assert.Equal(left, row.leftText.Text);
                for (int i = 0; i < row.marks.Length; i++) Assert.Equal(i < stages.stages.Count, row.marks[i].SceneObject.ActiveSelf);
                seen.Add(stages.currentStageNo);
            }
            else if (t.Player().startInput) Assert.False(row.row.ActiveSelf, $"frame {frame}: the row is up before the first tap");
        }
        Assert.Equal(3, bot.LevelsWon);
        Assert.True(seen.Count >= 3, $"only stops {string.Join(", ", seen)} were seen");
    }
}
