using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>A stage point: a <see cref="Stage"/> tagged "Stage" with its trigger, its floor marker and the enemies it may call on.</summary>
public static class StagePointBuilder
{
    public const string Tag = "Stage";

    public static Stage Build(Scene scene, Transform container, int index, SceneObject[] enemySlots, SceneryAssets assets)
    {
        SceneObject point = scene.CreateObject($"Stage {index}", container);
        point.Tag = Tag;
        SceneryAssets.Draw(point, assets.StageMarker, assets.Marker);
        BoxCollider trigger = point.AddComponent<BoxCollider>();
        trigger.Size = SceneTuning.StageTriggerSize;
        trigger.IsTrigger = true;
        Stage stage = point.AddComponent<Stage>();
        stage.myEnemiesStatic.AddRange(enemySlots);
        return stage;
    }
}
