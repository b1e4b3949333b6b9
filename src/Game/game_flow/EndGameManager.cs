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

    /// <summary>The player reached the end stage.</summary>
    public void Success()
    {
        if (isOnWait) return;
        for (int i = 0; i < particles.Length; i++) particles[i].Play();
        GameSound.Play(SoundMoment.Win);
        isOnWait = true;
        StartRoutine(LoadLevel());
        DataModel.CurrentLevel += 1;
    }

    /// <summary>An enemy reached the player: the same level is built again.</summary>
    public void Fail()
    {
        if (isOnWait) return;
        GameSound.Play(SoundMoment.Loss);
        isOnWait = true;
        StartRoutine(LoadLevel());
    }

    /// <summary>The reload: 1 s, rebuild behind the start panel, then 2 s more before another end may count.</summary>
    public IEnumerator<Wait> LoadLevel()
    {
        yield return Wait.ForSeconds(PauseBeforeRebuild);
        LevelManager.Instance.LoadLevel();
        UIManager.Instance.StartPanel.SetActive(true);
        yield return Wait.ForSeconds(PauseAfterRebuild);
        isOnWait = false;
    }
}
