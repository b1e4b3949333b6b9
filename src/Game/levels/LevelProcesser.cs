using Snapfruit.Engine;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Game;

/// <summary>
/// Applies a level asset to the scene's containers (hide every child, then activate, place and set up
/// the listed ones) and captures the current arrangement of the containers into a new level asset.
/// Nothing is created or destroyed when a level is shown.
/// </summary>
public sealed class LevelProcesser : Component
{
    /// <summary>A container of the scene: its children are the ready-made items of one kind.</summary>
    public sealed class Container
    {
        /// <summary>A label for authoring; not read.</summary>
        public string name = "";
        public ContainerType itemType;
        public Transform transform = null!;
    }

    public Container[] containers = Array.Empty<Container>();
    /// <summary>Name of the level last shown; the name a captured level gets.</summary>
    public string levelName = "";
    /// <summary>The level asset last shown.</summary>
    public SingleLevel? currentLevel;

    /// <summary>Hides every item and shows <paramref name="_singleLevel"/> (or the current level when none is given).</summary>
    /// <remarks>
    /// An item that is shown now and was shown before is not hidden and activated again: it is restarted
    /// in place (<see cref="SceneObject.BeginRestart"/>), which runs the same steps in the same order
    /// (every item that goes or stays has its disable steps run first, in container order, then the
    /// level's items their enable steps, in level order) without taking its colliders out of the
    /// broadphase and putting them back.
    /// </remarks>
    public void ShowLevel(SingleLevel? _singleLevel = null)
    {
        if (_singleLevel != null) currentLevel = _singleLevel;
        SingleLevel? level = currentLevel;
        if (level == null) return;
        List<SingleItem> items = level.items;
        MarkShown(items);
        for (int c = 0; c < containers.Length; c++)
        {
            Transform t = containers[c].transform;
            bool[] shown = _shown[c];
            for (int i = 0; i < t.ChildCount; i++)
            {
                SceneObject obj = t.GetChild(i).SceneObject;
                if (!obj.ActiveSelf)
                {
                    shown[i] = false;
                    continue;
                }
                if (shown[i] && obj.ActiveInHierarchy) obj.BeginRestart();
                else
                {
                    shown[i] = false;
                    obj.SetActive(false);
                }
            }
        }
        levelName = level.levelName;
        for (int i = 0; i < items.Count; i++)
        {
            SingleItem item = items[i];
            int c = FindContainerIndex(item.itemType);
            if (c < 0) continue;
            Transform child = containers[c].transform.GetChild(item.childIndex);
            SceneObject obj = child.SceneObject;
            // Once per item, as a second activation of the same item would do nothing.
            if (_shown[c][item.childIndex])
            {
                _shown[c][item.childIndex] = false;
                obj.EndRestart();
            }
            else obj.SetActive(true);
            child.Position = item.position;
            child.EulerAngles = item.rotation;

            EnemyController? enemy = obj.GetComponent<EnemyController>();
            if (enemy != null)
            {
                enemy.enemyType = item.enemyType;
                enemy.Init();
                enemy.myStageNumber = item.enemyStageCounter;
            }

            Stage? stage = obj.GetComponent<Stage>();
            if (stage != null)
            {
                stage.arriveType = item.arriveType;
                stage.isEndGame = item.stage_IsEnd;
                stage.activeEnemyInt = item.stage_IntList;
            }
        }
    }

    // Per container, per child: the level about to be shown lists it (and it is to be restarted).
    private bool[][] _shown = Array.Empty<bool[]>();

    private void MarkShown(List<SingleItem> items)
    {
        if (_shown.Length != containers.Length) _shown = new bool[containers.Length][];
        for (int c = 0; c < containers.Length; c++)
        {
            int n = containers[c].transform.ChildCount;
            if (_shown[c] == null || _shown[c].Length != n) _shown[c] = new bool[n];
            else Array.Clear(_shown[c]);
        }
        for (int i = 0; i < items.Count; i++)
        {
            SingleItem item = items[i];
            int c = FindContainerIndex(item.itemType);
            if (c >= 0 && (uint)item.childIndex < (uint)_shown[c].Length) _shown[c][item.childIndex] = true;
        }
    }

    /// <summary>Deactivates every child of every container; places and settings stay as they are.</summary>
    public void HideAll()
    {
        for (int c = 0; c < containers.Length; c++)
        {
            Transform t = containers[c].transform;
            for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(false);
        }
    }

    /// <summary>Builds a new level asset from the children that are active in the scene, in container order.</summary>
    public SingleLevel SaveCoordinates()
    {
        var level = new SingleLevel { levelName = levelName };
        var items = new List<SingleItem>();
        for (int c = 0; c < containers.Length; c++)
        {
            Container container = containers[c];
            Transform t = container.transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                Transform child = t.GetChild(i);
                SceneObject obj = child.SceneObject;
                if (!obj.ActiveInHierarchy) continue;

                EnemyController? enemy = obj.GetComponentInChildren<EnemyController>(includeInactive: true);
                Stage? stage = obj.GetComponentInChildren<Stage>(includeInactive: true);
                Stage.ArriveType arrive = stage != null ? stage.arriveType : Stage.ArriveType.Balistic;
                int[]? enemyList = stage?.activeEnemyInt;
                bool isEnd = stage != null && stage.isEndGame;

                items.Add(new SingleItem
                {
                    name = t.SceneObject.Name,
                    childIndex = child.GetSiblingIndex(),
                    itemType = container.itemType,
                    position = child.Position,
                    rotation = child.EulerAngles,
                    enemyType = enemy != null ? enemy.enemyType : EnemyType.Type1,
                    enemyStageCounter = enemy != null ? enemy.myStageNumber : 0,
                    stage_IsEnd = isEnd,
                    arriveType = arrive,
                    stage_IntList = enemyList,
                });
            }
        }
        level.items = items;
        return level;
    }

    private int FindContainerIndex(ContainerType type)
    {
        for (int c = 0; c < containers.Length; c++)
            if (containers[c].itemType == type) return c;
        return -1;
    }
}
