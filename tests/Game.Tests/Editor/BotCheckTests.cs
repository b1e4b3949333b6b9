using System.Numerics;
using Snapfruit.Content.Editor;
using Snapfruit.Game.Tests.Levels;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Game.Tests.Editor;

[Collection("engine")]
public sealed class BotCheckTests
{
    /// <summary>
    /// Two stages (the second reached by a jump), four enemies of all three kinds, two crates: made with
    /// the editor's commands from a new level.
    /// </summary>
    internal static void MakeTwoStageLevel(LevelEditor ed)
    {
        PaletteEntry Enemy(int head) => ed.Palette.Find(ContainerType.Enemies, EditorPalette.EnemyKind(head))!;
        ed.Open(ed.NewLevel("two stages"), null);
        Assert.NotNull(ed.Add(ed.Palette.Find(ContainerType.Env_Cubes_1, "Floor (meadow)")!, new Vector3(0, 0, 16)));
        Assert.NotNull(ed.Add(ed.Palette.Find(ContainerType.Points, "Stage point")!, new Vector3(0, 0, 14)));
        Assert.True(ed.SetArrival(Stage.ArriveType.Balistic));
        Assert.NotNull(ed.Add(Enemy(0), new Vector3(-1.5f, 0, 4)));
        Assert.NotNull(ed.Add(Enemy(1), new Vector3(1.5f, 0, 4)));
        Assert.NotNull(ed.Add(Enemy(2), new Vector3(-1.5f, 0, 19)));
        Assert.NotNull(ed.Add(Enemy(1), new Vector3(1.5f, 0, 19)));
        Assert.NotNull(ed.Add(ed.Palette.Find(ContainerType.Env_Cubes_2, "Crate")!, new Vector3(2.5f, 0, -1)));
        Assert.NotNull(ed.Add(ed.Palette.Find(ContainerType.Env_Cubes_2, "Crate")!, new Vector3(-2.5f, 0, -1)));
    }

    [Fact]
    public void The_bot_check_wins_an_editor_made_level_and_reports_the_seconds()
    {
        using var t = new TestScene();
        var ed = new LevelEditor(t.Scene);
        MakeTwoStageLevel(ed);
        Assert.Empty(ed.Problems);

        using BotCheck check = new BotCheck(ed.ToLevel()).RunToEnd();

        Assert.True(check.Won, check.Report);
        Assert.Matches(@"^won in \d+\.\d s$", check.Report);
        Assert.InRange(check.GameSeconds, 3, BotCheck.DefaultGiveUpSeconds);
    }

    [Fact]
    public void A_level_the_bot_cannot_finish_is_reported_as_not_won()
    {
        using var t = new TestScene();
        var ed = new LevelEditor(t.Scene);
        MakeTwoStageLevel(ed);
        // A third stage 0 enemy pressed against the player at the start: the bot cannot aim past the gun at it.
        Assert.NotNull(ed.Add(ed.Palette.Find(ContainerType.Enemies, EditorPalette.EnemyKind(2))!, new Vector3(0, 0, -6.6f)));

        using BotCheck check = new BotCheck(ed.ToLevel(), giveUpSeconds: 40).RunToEnd();

        Assert.False(check.Won, check.Report);
        Assert.Equal("not ended after 40 s", check.Report);
    }
}
