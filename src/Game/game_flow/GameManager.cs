using OrvelSDK;
using Snapfruit.Engine;
using Timer = OrvelSDK.Timer;

namespace Snapfruit.Game;

/// <summary>
/// The component the game starts on: fixes the frame pacing and brings the other managers up in a
/// fixed order. Owns the game-wide state value, and at quit records that the game has been opened and
/// when it was left. Its static values belong to the run.
/// </summary>
public class GameManager : Component
{
    private sealed class RunState
    {
        public GameManager? instance;
        public GameStates gameState = GameStates.Wait;
        public bool isSkipButtonActive;
    }

    private static RunState State => EngineContext.Current.Slot<RunState>();

    /// <summary>The game manager of this component's own run, live or not.</summary>
    private GameManager? OwnRunInstance
    {
        get => Context.Slot<RunState>().instance is { IsDestroyed: false } live ? live : null;
        set => Context.Slot<RunState>().instance = value;
    }

    /// <summary>The one live game manager.</summary>
    public static GameManager? instance
    {
        get => State.instance is { IsDestroyed: false } live ? live : null;
        set => State.instance = value;
    }

    public static GameStates gameState { get => State.gameState; set => State.gameState = value; }

    /// <summary>Raised by a <see cref="GameStates.Fail"/> change, lowered by a <see cref="GameStates.Success"/> change.</summary>
    public static bool isSkipButtonActive { get => State.isSkipButtonActive; set => State.isSkipButtonActive = value; }

    /// <summary>The reload still pending from the last <see cref="GameStates.Success"/> change.</summary>
    public OrvelCoroutine? successCor;

    protected override void OnCreate()
    {
        if (OwnRunInstance != null)
        {
            Context.Scene.Destroy(SceneObject);
            return;
        }
        OwnRunInstance = this;
        SceneObject.KeepAcrossLoads = true;
    }

    protected override void OnStart()
    {
        // A duplicate's object is only destroyed at the end of the frame; it must not bring the game up twice.
        if (OwnRunInstance != this) return;
        Context.Screen.VSyncCount = 0;
        Context.Screen.TargetFrameRate = 60;
        Init();
    }

    public void Init()
    {
        StartUp.Run();
    }

    /// <summary>
    /// Stores the state. A fail reloads the level <paramref name="duration"/> seconds of game time later
    /// (not cancellable); a success raises the level counter and reloads <paramref name="duration"/>
    /// seconds of real time later, dropping a reload still pending from an earlier success.
    /// </summary>
    public void ChangeGameState(GameStates state, float duration)
    {
        gameState = state;
        if (state == GameStates.Fail)
        {
            StartUp.Vibrate((int)VibrationType.Fail);
            isSkipButtonActive = true;
            // Every loss runs it: one object run again; a second loss while it waits gets its own.
            StartRoutine(_failReload.Idle(this, static _ => new ReloadSteps()).For(duration));
        }
        else if (state == GameStates.Success)
        {
            successCor?.Stop();
            StartUp.Vibrate((int)VibrationType.Success);
            DataModel.CurrentLevel += 1;
            isSkipButtonActive = false;
            successCor = Timer.RunAfter(duration, StartUp.ReloadLevel);
        }
    }

    private readonly RoutineStepsSet<ReloadSteps> _failReload = new();

    /// <summary>Reloads the level after a wait of game time.</summary>
    private sealed class ReloadSteps : DelayedStep
    {
        private float _duration;

        public ReloadSteps For(float duration)
        {
            _duration = duration;
            return this;
        }

        protected override float Delay => _duration;

        protected override void Act() => StartUp.ReloadLevel();
    }

    protected override void OnQuit()
    {
        DataModel.FirstOpen = false;
        DataModel.LastEnterTime = Context.TimeProvider.GetLocalNow().DateTime;
    }
}
