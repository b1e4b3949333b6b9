using OrvelSDK;
using Snapfruit.Content.Autoplay;
using Snapfruit.Game.Tests.Levels;

namespace Snapfruit.Game.Tests.Robustness;

/// <summary>
/// A level counter from a damaged or edited save: it is held within what the game can show and count,
/// so the caption stays a level number and a won level is still reported as won.
/// </summary>
[Collection("engine")]
public sealed class StoredCounterTests
{
    /// <summary>The highest counter: the caption shows at most "LEVEL 1000000".</summary>
    private const int Top = 999_999;

    [Theory]
    [InlineData(int.MaxValue, Top)]
    [InlineData(Top + 1, Top)]
    [InlineData(-5, 0)]
    [InlineData(int.MinValue, 0)]
    public void A_stored_counter_out_of_range_plays_as_the_nearest_level_the_game_can_count(int stored, int playedAs)
    {
        using var t = new TestScene();
        t.Context.Prefs.SetInt(nameof(DataModel.CurrentLevel), stored);
        t.Start();
        var bot = new AutoplayBot(t.Context, 1);

        Assert.Equal($"LEVEL {playedAs + 1}", t.Caption);
        for (int frame = 0; frame < 60 * 90 && !bot.Finished; frame++)
        {
            bot.BeforeFrame();
            t.Frame();
        }

        LevelOutcome outcome = Assert.Single(bot.Outcomes);
        Assert.Equal((playedAs + 1, LevelResult.Won), (outcome.Number, outcome.Result));
        Assert.Equal(Math.Min(playedAs + 1, Top), DataModel.CurrentLevel);
    }
}
