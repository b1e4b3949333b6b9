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
}
