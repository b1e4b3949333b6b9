using OrvelSDK;
using Singleton;

namespace Snapfruit.Game;

/// <summary>
/// (Re)builds the current level in place: picks the level asset from the stored level counter and
/// brings every level-scoped part back to its start state, in a fixed order.
/// </summary>
public sealed class LevelManager : Singleton<LevelManager>
{
    /// <summary>The level asset shown now.</summary>
    public SingleLevel currentLevel = null!;
    /// <summary>Every level asset, in play order.</summary>
    public SingleLevel[] levels = Array.Empty<SingleLevel>();
    /// <summary>The level applier on this object.</summary>
    public LevelProcesser levelProcessor = null!;

    /// <summary>Called once at start-up: finds the level applier and builds the current level.</summary>
    public void Init()
    {
        levelProcessor = SceneObject.GetComponent<LevelProcesser>()
            ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no LevelProcesser");
        LoadLevel();
    }

    /// <summary>Rebuilds the current level; the same call serves the start, a win, a loss and a fall.</summary>
    public void LoadLevel()
    {
        int counter = DataModel.CurrentLevel;
        UIManager.Instance.SetLevelText(counter + 1);
        if (levels.Length == 0) throw new InvalidOperationException("LevelManager has no level assets to show");
        // A counter can only grow; a negative one (a damaged save) still picks an asset instead of failing.
        int index = counter % levels.Length;
        if (index < 0) index += levels.Length;
        currentLevel = levels[index];

        // The player back at the start and the camera at the start view; the layout below turns the
        // enemies towards the player's new place.
        PlayerMovement.Instance.Init();
        RubberPollManager.Instance.INIT();
        EffectPoolManager.Instance.INIT();
        levelProcessor.ShowLevel(currentLevel);
        // The camera reset above read the start piece before the layout placed it.
        PlayerMovement.Instance.PlaceStartView();

        StageManager stageManager = StageManager.Instance;
        stageManager.Init();
        List<Stage> stages = stageManager.stages;
        for (int i = 0; i < stages.Count; i++) stages[i].Init();
        PlayerController.Instance.Init();
        Context.PlayEvents.Raise(new LevelRebuilt(counter + 1));
        // The rebuild happens behind the start panel: the moment to sweep what the last level left.
        Context.CollectYoungGarbageAfterFrame();
    }

    public SingleLevel GetLevel() => currentLevel;
}
