using Snapfruit.Engine;

namespace Snapfruit.Content;

/// <summary>
/// Stand-in of an enemy slot while the scene is built without the enemy rig: a plain grey post that
/// shows where the enemy will stand. It has no behaviour, no collider and no "Enemy" tag.
/// </summary>
public static class EnemySlotBuilder
{
    public static SceneObject Build(Scene scene, Transform container, int slot, SceneryAssets assets)
    {
        SceneObject post = scene.CreateObject($"Enemy slot {slot}", container);
        SceneryAssets.Draw(post, assets.EnemySlot, assets.EnemySlotMaterial);
        return post;
    }
}
