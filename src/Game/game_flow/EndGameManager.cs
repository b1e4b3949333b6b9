using OrvelSDK;
using Singleton;
using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>
/// Ends a level: a win plays the celebration effects and advances the stored level counter, a loss
/// does not; both rebuild the level after a pause. Ends reported while one is in progress are dropped.
/// </summary>
public sealed class EndGameManager : Singleton<EndGameManager>
{
    private const float PauseBeforeRebuild = 1f;
    private const float PauseAfterRebuild = 2f;

    /// <summary>Celebration effects played on a win.</summary>
    public ParticleSystem[] particles = Array.Empty<ParticleSystem>();
    /// <summary>A level end is in progress; further ends are ignored.</summary>
    public bool isOnWait;
    /// <summary>Whether the level end in progress (or the last one) was a win: the level counter alone cannot tell at its top.</summary>
    public bool lastEndWon;

    /// <summary>The player reached the end stage.</summary>
    public void Success()
    {
        if (isOnWait) return;
        for (int i = 0; i < particles.Length; i++) particles[i].Play();
        isOnWait = true;
        lastEndWon = true;
        StartRoutine(LoadLevel());
        DataModel.CurrentLevel += 1;
        Context.PlayEvents.Raise(new LevelEnded(lastEndWon));
    }

    /// <summary>An enemy reached the player: the same level is built again.</summary>
    public void Fail()
    {
        if (isOnWait) return;
        isOnWait = true;
        lastEndWon = false;
        StartRoutine(LoadLevel());
        Context.PlayEvents.Raise(new LevelEnded(lastEndWon));
    }

    /// <summary>The reload: 1 s, rebuild behind the start panel, then 2 s more before another end may count.</summary>
    public IEnumerator<Wait> LoadLevel() =>
        _rebuild.Idle(this, static owner => new RebuildSteps(owner));

    // Every level's end runs it: one object run again.
    private readonly RoutineStepsSet<RebuildSteps> _rebuild = new();

    private sealed class RebuildSteps(EndGameManager manager) : RoutineSteps
    {
        private int _step;

        protected override void Begin() => _step = 0;

        protected override bool Advance(out Wait wait)
        {
            wait = default;
            switch (_step++)
            {
                case 0:
                    wait = Wait.ForSeconds(PauseBeforeRebuild);
                    return true;
                case 1:
                    LevelManager.Instance.LoadLevel();
                    UIManager.Instance.StartPanel.SetActive(true);
                    wait = Wait.ForSeconds(PauseAfterRebuild);
                    return true;
                case 2:
                    manager.isOnWait = false;
                    return false;
                default:
                    return false;
            }
        }
    }
}
