/*
 * Checks GameManager's start step, its state changes and what it stores on quitting. A GameRun
 * supplies the clock, screen and preferences, and the StartUp listeners write start-up, reload and
 * vibration calls into one ordered list, reloads with their time. Static values such as
 * GameManager.instance belong to the run, so Restart stands for closing the game and opening it
 * again.
 */
using OrvelSDK;

namespace Snapfruit.Game.Tests.GameFlow;

[Collection("engine")]
public sealed class GameManagerTests : IDisposable
{
    /// <summary>
    /// A sixteenth of a second, which binary fractions hold exactly, so summed frame times match to
    /// the millisecond: 8 frames are 500 ms and 16 are 1 s.
    /// </summary>
    private const double FrameMs = 62.5;

    /// <summary>
    /// Not readonly, because Restart puts a new run in its place.
    /// </summary>
    private GameRun _run = new();
    private readonly List<string> _calls = new();

    public GameManagerTests() => Listen();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Has to be called again for each new run. The reload listener reads _run when it fires, so it
    /// reports the time of the current run.
    /// </summary>
    private void Listen()
    {
        StartUp.Listeners listening = StartUp.Listening;
        listening.Run = () => _calls.Add("start-up");
        listening.ReloadLevel = () => _calls.Add($"reload@{_run.Milliseconds}");
        listening.Vibrate = kind => _calls.Add($"vibrate {kind}");
    }

    private GameManager StartedManager()
    {
        var manager = _run.Add<GameManager>("game");
        _run.Step(FrameMs);
        // Drops the "start-up" entry, so tests see only the calls they cause themselves.
        _calls.Clear();
        return manager;
    }

    [Fact]
    public void TheStartStepFixesFramePacingAndRunsTheStartUpOnce()
    {
        var manager = _run.Add<GameManager>("game");
        _run.Steps(3, FrameMs);
        Assert.Equal((0, 60), (_run.Context.Screen.VSyncCount, _run.Context.Screen.TargetFrameRate));
        Assert.Equal(new[] { "start-up" }, _calls);
        Assert.Same(manager, GameManager.instance);
        Assert.True(manager.SceneObject.KeepAcrossLoads);
    }

    [Fact]
    public void ASecondManagerDestroysItsOwnObjectAndLeavesTheInstance()
    {
        var first = _run.Add<GameManager>("first");
        var second = _run.Add<GameManager>("second");
        _run.Step(FrameMs);
        Assert.Same(first, GameManager.instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Equal(new[] { "start-up" }, _calls);
    }

    /// <summary>
    /// The second success, 500 ms after the first, cancels the waiting reload and starts a new one:
    /// 500 + 1000 = 1500 ms. Both still raise the level, from 4 to 6.
    /// </summary>
    [Fact]
    public void TwoSuccessesWithinTheDurationRaiseTheLevelTwiceAndReloadOnceADurationAfterTheSecond()
    {
        DataModel.CurrentLevel = 4;
        var manager = StartedManager();
        double begin = _run.Milliseconds;
        manager.ChangeGameState(GameStates.Success, 1f);
        _run.Steps(8, FrameMs);
        manager.ChangeGameState(GameStates.Success, 1f);
        _run.Steps(40, FrameMs);

        Assert.Equal(6, DataModel.CurrentLevel);
        Assert.Equal(new[] { "vibrate 2", "vibrate 2", $"reload@{begin + 1500}" }, _calls);
        Assert.Equal(GameStates.Success, GameManager.gameState);
        Assert.False(GameManager.isSkipButtonActive);
    }

    /// <summary>
    /// Unlike successes, fails do not replace one another. At half speed 0.5 s of game time takes
    /// 1000 ms, so the reloads come at 1000 and at 500 + 1000 = 1500 ms.
    /// </summary>
    [Fact]
    public void TwoFailsWithinTheDurationReloadTwiceInGameTime()
    {
        var manager = StartedManager();
        _run.Context.Clock.TimeScale = 0.5f;
        double begin = _run.Milliseconds;
        manager.ChangeGameState(GameStates.Fail, 0.5f);
        _run.Steps(8, FrameMs);
        manager.ChangeGameState(GameStates.Fail, 0.5f);
        _run.Steps(40, FrameMs);

        Assert.Equal(new[] { "vibrate 3", "vibrate 3", $"reload@{begin + 1000}", $"reload@{begin + 1500}" }, _calls);
        Assert.Equal(GameStates.Fail, GameManager.gameState);
        Assert.True(GameManager.isSkipButtonActive);
    }

    [Fact]
    public void ASuccessAfterAFailLowersTheSkipButton()
    {
        var manager = StartedManager();
        manager.ChangeGameState(GameStates.Fail, 5f);
        Assert.True(GameManager.isSkipButtonActive);
        manager.ChangeGameState(GameStates.Success, 5f);
        Assert.False(GameManager.isSkipButtonActive);
    }

    [Theory]
    [InlineData(GameStates.Play)]
    [InlineData(GameStates.AfterFinish)]
    [InlineData(GameStates.Back)]
    [InlineData(GameStates.Wait)]
    public void OtherStatesAreOnlyStored(GameStates state)
    {
        var manager = StartedManager();
        // Raises the skip button first, to show that the other states leave it alone. The 10 s
        // keep this fail's own reload out of the 250 ms that follow.
        manager.ChangeGameState(GameStates.Fail, 10f);
        _calls.Clear();
        manager.ChangeGameState(state, 0f);
        _run.Steps(4, FrameMs);
        Assert.Equal(state, GameManager.gameState);
        Assert.True(GameManager.isSkipButtonActive);
        Assert.Equal(0, DataModel.CurrentLevel);
        Assert.Empty(_calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void QuitStoresFirstOpenFalseAndTheQuitTime_WhichTheNextRunReadsToTheSecond(bool firstOpenBefore)
    {
        using var culture = new CultureScope("en-US");
        // Both runs use this folder, which is how the second one finds what the first stored.
        using var folder = new TempFolder();
        Restart(folder.Path);
        DataModel.FirstOpen = firstOpenBefore;
        StartedManager();
        _run.Time.Advance(TimeSpan.FromMilliseconds(1750));
        _run.Context.Quit();
        Assert.Equal(0, _run.Context.Prefs.GetInt("FirstOpen"));

        Restart(folder.Path);
        Assert.False(DataModel.FirstOpen);
        // The sum is 10.8125 s and the stored time reads 10, so the fraction is cut off, not
        // rounded.
        Assert.Equal(new DateTime(2024, 5, 6, 7, 8, 10), DataModel.LastEnterTime);   // 07:08:09 + 0.0625 s + 1.75 s
    }

    [Fact]
    public void TheStaticValuesBelongToTheRun()
    {
        var manager = StartedManager();
        manager.ChangeGameState(GameStates.Fail, 1f);
        Restart();
        Assert.Null(GameManager.instance);
        Assert.Equal(GameStates.Wait, GameManager.gameState);
        Assert.False(GameManager.isSkipButtonActive);
    }

    private void Restart(string? folder = null)
    {
        // The old run is disposed before the new one is built, so that its static values are gone
        // when the next run starts.
        _run.Dispose();
        _run = new GameRun(folder);
        Listen();
    }
}
