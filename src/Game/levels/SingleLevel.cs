using System.Numerics;

namespace Snapfruit.Game;

/// <summary>
/// A level asset: which children of the scene's containers a level uses, where they stand, and the
/// settings of the enemies and stages among them. The field names are the keys of the asset files.
/// </summary>
public sealed class SingleLevel
{
    /// <summary>Which container of the scene holds an item.</summary>
    public enum ContainerType
    {
        Enemies = 0,
        Points = 1,
        Env_StartEnd = 2,
        Env_Cubes_1 = 3,
        Env_Cubes_2 = 4,
        Env_Cubes_3 = 5,
        Env_Cubes_4 = 6,
    }

    /// <summary>One used child of a container with its place and settings.</summary>
    public sealed class SingleItem
    {
        /// <summary>Name of the container's scene object at capture time; not read when the level is shown.</summary>
        public string name = "";
        public int childIndex;
        public ContainerType itemType;
        /// <summary>World position.</summary>
        public Vector3 position;
        /// <summary>World rotation as Euler angles in degrees.</summary>
        public Vector3 rotation;
        /// <summary>Kind of enemy; read only for enemy items.</summary>
        public EnemyType enemyType;
        /// <summary>Route index of the stage the enemy belongs to; read only for enemy items.</summary>
        public int enemyStageCounter;
        /// <summary>Reaching this stage wins the level; read only for stage items.</summary>
        public bool stage_IsEnd;
        /// <summary>How the player travels to this stage; read only for stage items.</summary>
        public Stage.ArriveType arriveType;
        /// <summary>Indices into the stage's own enemy list of the enemies used; read only for stage items.</summary>
        public int[]? stage_IntList;
    }

    public string levelName = "";
    public List<SingleItem> items = new();
}
