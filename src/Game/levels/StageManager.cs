using Singleton;
using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>
/// Builds the level's route of stages, holds the stage now engaged (the player's next stop), decides
/// whether it is cleared and moves the route on.
/// </summary>
public sealed class StageManager : Singleton<StageManager>
{
    /// <summary>Its first child holds the stage points in route order; the first child of its third child is the start view's reference point.</summary>
    public SceneObject levels = null!;
    /// <summary>The route of the current level, in order.</summary>
    public List<Stage> stages = new();
    /// <summary>The stage now engaged: the player's next stop.</summary>
    public Stage activeStage = null!;
    /// <summary>Index of <see cref="activeStage"/> in <see cref="stages"/>.</summary>
    public int currentStageNo;

    /// <summary>Rebuilds the route: the stage points up to and including the first one marked as end.</summary>
    public void Init()
    {
        currentStageNo = 0;
        stages.Clear();
        Transform points = levels.Transform.GetChild(0);
        for (int i = 0; i < points.ChildCount; i++)
        {
            SceneObject point = points.GetChild(i).SceneObject;
            Stage stage = point.GetComponent<Stage>()
                ?? throw new InvalidOperationException($"stage point '{point.Name}' (child {i} of '{points.SceneObject.Name}') has no Stage");
            stages.Add(stage);
            if (stage.isEndGame)
            {
                activeStage = stages[0];
                return;
            }
        }
    }

    /// <summary>True when the active stage has no enemy left; then asks its fallen enemies to freeze.</summary>
    public bool CheckStageCompleted()
    {
        if (activeStage.enemyCount > 0) return false;
        List<SceneObject> enemies = activeStage.myEnemies;
        for (int i = 0; i < enemies.Count; i++) enemies[i].GetComponent<EnemyController>()!.MkKinematic();
        return true;
    }

    /// <summary>Moves the active stage to the next one of the route, never past the last.</summary>
    public void UpdateStage()
    {
        if (currentStageNo < stages.Count - 1) currentStageNo++;
        activeStage = stages[currentStageNo];
    }
}
