using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>
/// A stop of the level's route: the stage point the player travels to once the enemies that belong to
/// it are beaten. The level layout sets how the player gets there, whether it ends the level and which
/// of the stage's possible enemies take part.
/// </summary>
public sealed class Stage : Component
{
    /// <summary>How the player travels to a stage.</summary>
    public enum ArriveType
    {
        Linear = 0,
        Balistic = 1,
    }

    public ArriveType arriveType;
    /// <summary>Every enemy that can belong to this stage, in any level (set while authoring).</summary>
    public List<SceneObject> myEnemiesStatic = new();
    /// <summary>Indices into <see cref="myEnemiesStatic"/> of the enemies the current level uses.</summary>
    public int[]? activeEnemyInt = Array.Empty<int>();
    public bool isEndGame;
    /// <summary>The enemies of this stage in the current level.</summary>
    public List<SceneObject> myEnemies = new();
    /// <summary>Enemies of this stage not yet beaten.</summary>
    public int enemyCount;
    /// <summary>The stage's marker mesh; never drawn in play.</summary>
    public MeshRenderer? rend;

    /// <summary>Builds this level's enemy list and count, and hides the marker.</summary>
    public void Init()
    {
        rend = SceneObject.GetComponent<MeshRenderer>();
        if (rend != null) rend.Enabled = false;
        myEnemies.Clear();
        int[]? active = activeEnemyInt;
        if (active != null)
            for (int i = 0; i < active.Length; i++) myEnemies.Add(myEnemiesStatic[active[i]]);
        enemyCount = myEnemies.Count;
    }
}
