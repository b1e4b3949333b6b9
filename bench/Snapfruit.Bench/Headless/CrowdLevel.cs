using System.Numerics;
using System.Text;
using System.Text.Json;
using Snapfruit.Content;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Bench.Headless;

/// <summary>
/// A level arranged for the frame benchmark: twelve enemies walk at the player at once. The authored
/// scene gives every stage point four enemy slots, so the bench first hands stage point 1 eight more
/// (the slots of stage points 5 and 6, which a two-stage route never uses); then it writes the level
/// as a level file and reads it through the game's own loader, checked against the scene like any
/// shipped file. Route: the start pad, stage 0 with no enemies (the player walks there at the first
/// tap), stage 1, the end, whose twelve enemies start walking when the player reaches stage 0.
///
/// Hordes are written the same way (<see cref="ArrangeHorde"/>), all of them alike whatever their size,
/// so that they differ only in the number of enemies: in six files and as many ranks as they need (a
/// horde of 12 in two ranks), on the slots of the crowd's twelve, then those of stage points 2 to 4 and 7
/// (unused by the route), then enemies the bench has the scene build beyond the stage points' own
/// (<see cref="GameSceneOptions.ExtraEnemySlots"/>).
/// </summary>
public static class CrowdLevel
{
    public const int Enemies = 12;
    public const string FileName = "bench-crowd.json";

    /// <summary>Enemy slots a horde of <paramref name="enemies"/> takes beyond the authored scene's.</summary>
    public static int ExtraSlotsFor(int enemies) => Math.Max(0, enemies - FreeSlots().Length);

    public static SingleLevel Arrange(GameScene scene) => Arrange(scene, Enemies, horde: false);

    /// <summary>A horde of <paramref name="count"/>: six files, as many ranks as they need.</summary>
    public static SingleLevel ArrangeHorde(GameScene scene, int count) => Arrange(scene, count, horde: true);

    private static SingleLevel Arrange(GameScene scene, int count, bool horde)
    {
        Stage[] stages = scene.Containers.Stages;
        Transform enemies = scene.Containers.Enemies;
        List<SceneObject> slots = stages[1].myEnemiesStatic;
        int[] free = FreeSlots();
        var enemySlots = new List<int>(free.Take(count));
        for (int extra = SceneTuning.EnemySlots; enemySlots.Count < count; extra++)
        {
            if (extra >= enemies.ChildCount) throw new InvalidOperationException($"a horde of {count} needs {ExtraSlotsFor(count)} extra enemy slots in the scene");
            enemySlots.Add(extra);
        }
        foreach (int e in enemySlots)
            if (!slots.Contains(enemies.GetChild(e).SceneObject)) slots.Add(enemies.GetChild(e).SceneObject);

        string name = horde ? $"bench-horde-{count}.json" : FileName;
        string json = Json(enemySlots.ToArray(), horde);
        SingleLevel? level = LevelAssetLoader.Parse(name, json, LevelSceneShape.From(scene.LevelProcesser), out string? error);
        return level ?? throw new InvalidOperationException(error);
    }

    // Stage point 1's own slots first, then those of stage points 5 and 6 (the crowd's twelve), then 2 to 4 and 7.
    private static int[] FreeSlots() =>
        [4, 5, 6, 7, .. Enumerable.Range(20, 8), .. Enumerable.Range(8, 12), .. Enumerable.Range(28, 4)];

    private static string Json(int[] enemySlots, bool horde)
    {
        var items = new List<Item>();
        int count = enemySlots.Length;
        for (int i = 0; i < count; i++)
        {
            // The crowd's twelve in four files and three ranks, facing the player; a horde in six files.
            (float x, float z) = horde
                ? (-4.5f + 1.8f * (i % 6), 19f + 2f * (i / 6))
                : (-3f + 2f * (i % 4), 20f + 3f * (i / 4));
            items.Add(new Item("Enemies", enemySlots[i], ContainerType.Enemies, new Vector3(x, 0f, z), new Vector3(0f, 180f, 0f), EnemyType: i % 3, EnemyStage: 1));
        }
        items.Add(new Item("Points", 0, ContainerType.Points, new Vector3(0f, 1.25f, 10f), Vector3.Zero, Arrive: Stage.ArriveType.Linear, Enemies: []));
        items.Add(new Item("Points", 1, ContainerType.Points, new Vector3(0f, 1.25f, 34f), Vector3.Zero, IsEnd: true, Arrive: Stage.ArriveType.Linear,
            Enemies: Enumerable.Range(0, count).ToArray()));
        items.Add(new Item("StartEnd", LevelContainers.StartPiece, ContainerType.Env_StartEnd, new Vector3(0f, 0f, -7.2f), Vector3.Zero));
        items.Add(new Item("StartEnd", LevelContainers.FinishArch, ContainerType.Env_StartEnd, new Vector3(0f, 0f, 34f), Vector3.Zero));
        // Floors from the start pad to past the end, two tiles wide where the enemies stand.
        int tile = 0;
        for (float z = 1.8f; z < 40f; z += 10f)
        {
            if (z < 15f) items.Add(new Item("Floors", tile++, ContainerType.Env_Cubes_1, new Vector3(0f, 0f, z), Vector3.Zero));
            else
            {
                items.Add(new Item("Floors", tile++, ContainerType.Env_Cubes_1, new Vector3(-3f, 0f, z), Vector3.Zero));
                items.Add(new Item("Floors", tile++, ContainerType.Env_Cubes_1, new Vector3(3f, 0f, z), Vector3.Zero));
            }
        }
        items.Add(new Item("Walls", 0, ContainerType.Env_Cubes_2, new Vector3(-6.4f, 0f, 25f), Vector3.Zero));
        items.Add(new Item("Walls", 1, ContainerType.Env_Cubes_2, new Vector3(6.4f, 0f, 25f), Vector3.Zero));

        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("levelName", horde ? $"Bench horde of {count}" : "Bench crowd");
            w.WriteStartArray("items");
            foreach (Item item in items) item.Write(w);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private sealed record Item(string Name, int Child, ContainerType Type, Vector3 Position, Vector3 Rotation,
        int EnemyType = 0, int EnemyStage = 0, bool IsEnd = false, Stage.ArriveType Arrive = Stage.ArriveType.Balistic, int[]? Enemies = null)
    {
        public void Write(Utf8JsonWriter w)
        {
            w.WriteStartObject();
            w.WriteString("name", Name);
            w.WriteNumber("childIndex", Child);
            w.WriteNumber("itemType", (int)Type);
            Vector(w, "position", Position);
            Vector(w, "rotation", Rotation);
            w.WriteNumber("enemyType", EnemyType);
            w.WriteNumber("enemyStageCounter", EnemyStage);
            w.WriteBoolean("stage_IsEnd", IsEnd);
            w.WriteNumber("arriveType", (int)Arrive);
            if (Enemies == null) w.WriteNull("stage_IntList");
            else
            {
                w.WriteStartArray("stage_IntList");
                foreach (int e in Enemies) w.WriteNumberValue(e);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }

        private static void Vector(Utf8JsonWriter w, string name, Vector3 v)
        {
            w.WriteStartObject(name);
            w.WriteNumber("x", v.X);
            w.WriteNumber("y", v.Y);
            w.WriteNumber("z", v.Z);
            w.WriteEndObject();
        }
    }
}
