using System.Numerics;
using System.Text.Json.Nodes;
using Raylib_cs;
using Snapfruit.Bench.Headless;
using Snapfruit.Content;
using Snapfruit.Content.Autoplay;
using Snapfruit.Desktop.Window;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Bench.Drawing;

/// <summary>
/// Screenshot strips of the game's effects, drawn by the host's own window at 540×960 from the real
/// scene: a burst of each head kind and of a limb (frames cropped around the enemy at the window's own
/// pixels: what a player sees), the gun through a volley's cool-down, the shake and hit flash of a
/// kill, and a win (whole frames at half size); the loss and the interface around play are
/// <see cref="ShowStrips"/>'s. For the bursts, the gun and the shake the bands are put on a
/// part as a band contact does (ring set, count, three rings, the hit's spark), so the squeeze, the
/// burst and its effects are the game's own, in a scene of the first level's start with an enemy of
/// each head kind moved up close; the win is the shipped first level played to its end by the bot.
/// </summary>
public static class FeelStrips
{
    private const int Width = 540, Height = 960;
    private static readonly float[] BurstTimes = [0.1f, 0.75f, 1.17f, 1.24f, 1.4f, 1.75f, 2.6f, 4.6f];
    private static readonly float[] EndTimes = [0.05f, 0.35f, 0.6f, 0.95f, 1.2f, 2.2f];

    public static void Run(string directory)
    {
        Directory.CreateDirectory(directory);
        using var log = new Log { Console = TextWriter.Null };
        using var window = new RaylibWindow(Width, Height, TimeProvider.System, log);
        string frames = Path.Combine(Path.GetTempPath(), "snapfruit-strips-" + Environment.ProcessId);
        Directory.CreateDirectory(frames);
        try
        {
            string[] kinds = ["pumpkin", "melon", "tomato"];
            for (int kind = 0; kind < 3; kind++)
                Burst(window, frames, Path.Combine(directory, $"burst-{kinds[kind]}.png"), kind, bodyParts.Head);
            Burst(window, frames, Path.Combine(directory, "burst-limb.png"), 1, bodyParts.SagKol3);
            GunCoolDown(window, frames, Path.Combine(directory, "gun-cooldown.png"));
            Shake(window, frames, Path.Combine(directory, "burst-shake.png"));
            Win(window, frames, Path.Combine(directory, "level-win.png"));
            ShowStrips.Run(window, directory, frames);
        }
        finally
        {
            Directory.Delete(frames, recursive: true);
        }
    }

    private static GameRun Stage()
    {
        var run = new GameRun(Width, Height);
        string json = File.ReadAllText(Path.Combine(RepoPaths.LevelsDirectory, "level01.json"));
        JsonNode root = JsonNode.Parse(json)!;
        JsonArray items = root["items"]!.AsArray();
        // The three enemies of the start stage: slots 0, 1, 2 (pumpkin, melon, tomato), close to the start view.
        for (int i = items.Count - 1; i >= 0; i--)
            if ((string?)items[i]!["name"] == "Enemies") items.RemoveAt(i);
        float[] xs = [-1.7f, 0f, 1.7f];
        for (int slot = 0; slot < 3; slot++)
            items.Add(new JsonObject
            {
                ["name"] = "Enemies", ["childIndex"] = slot, ["itemType"] = 0,
                ["position"] = new JsonObject { ["x"] = xs[slot], ["y"] = 0.0, ["z"] = -1.2 + Math.Abs(xs[slot]) * 0.3 },
                ["rotation"] = new JsonObject { ["x"] = 0, ["y"] = 180.0, ["z"] = 0 },
                ["enemyType"] = 0, ["enemyStageCounter"] = 0, ["stage_IsEnd"] = false, ["arriveType"] = 1, ["stage_IntList"] = null,
            });
        foreach (JsonNode? item in items)
            if ((string?)item!["name"] == "Points") item["stage_IntList"] = (int?)item["childIndex"] == 0 ? new JsonArray(0, 1, 2) : new JsonArray();
        SingleLevel? level = LevelAssetLoader.Parse("strips.json", root.ToJsonString(), LevelSceneShape.From(run.Scene.LevelProcesser), out string? error);
        run.PlayOnly(level ?? throw new InvalidOperationException(error));
        // As in play after the first tap, from the first frame (which puts the start panel up) on: the
        // start panel is down, so the title does not idle either.
        run.Step();
        run.Scene.UIManager.StartPanel.SetActive(false);
        for (int i = 1; i < 30; i++) run.Step();
        return run;
    }

    private static void Burst(RaylibWindow window, string frames, string output, int slot, bodyParts part)
    {
        using GameRun run = Stage();
        EnemyController enemy = run.Scene.Containers.Enemies.GetChild(slot).SceneObject.GetComponent<EnemyController>()!;
        BodyPartDetector detector = enemy.bodyPartDetectors[(int)part];
        Camera camera = run.Scene.MainCamera;
        Vector3 screen = camera.WorldToScreenPoint(detector.Transform.Position);
        float time = 0f;
        var shots = new List<string>();
        int next = 0;
        for (int band = 0; band < BodyPartDetector.BandsToBurst; band++)
        {
            Strike(detector);
            run.Step();
            time += GameRun.FrameSeconds;
            if (band == BodyPartDetector.BandsToBurst - 1)
            {
                // The fifth band as it lands: its spark, the rings snapping on.
                string landed = Path.Combine(frames, $"b{slot}-hit.png");
                window.Present(run.Context, null, landed);
                shots.Add(landed);
            }
            for (int i = 0; i < 2; i++) { run.Step(); time += GameRun.FrameSeconds; }
        }
        while (next < BurstTimes.Length && BurstTimes[next] <= time) next++;
        while (next < BurstTimes.Length)
        {
            run.Step();
            time += GameRun.FrameSeconds;
            if (time + 1e-4f < BurstTimes[next]) continue;
            string path = Path.Combine(frames, $"b{slot}-{next}.png");
            window.Present(run.Context, null, path);
            shots.Add(path);
            next++;
        }
        const int cw = 260, ch = 330;
        int x = Math.Clamp((int)screen.X - cw / 2, 0, Width - cw), y = Math.Clamp((int)screen.Y - ch / 2 - 40, 0, Height - ch);
        ShowStrips.Compose(shots, output, new Rectangle(x, y, cw, ch), 1f);
    }

    /// <summary>What a band's contact does to a part (the ring set, the count, three rings), and the hit's spark and flick.</summary>
    private static void Strike(BodyPartDetector detector)
    {
        detector.rubber_ ??= RubberPollManager.Instance.GetRubber(detector.SceneObject, (int)detector.myBodyPart);
        detector.HitFunction();
        for (int i = 0; i < BodyPartDetector.RingsPerBand; i++) detector.rubber_.ShowRubber();
        CapsuleCollider? capsule = detector.SceneObject.GetComponent<CapsuleCollider>();
        Vector3 landed = capsule != null ? detector.Transform.TransformPoint(capsule.Center) : detector.Transform.Position;
        detector.SceneObject.GetComponent<HitReaction>()?.React(landed);
    }

    /// <summary>
    /// The gun through a volley, as a player clicks: ready, the kick of the shot, dipped and dull while it
    /// reloads, a click in the cool-down (red flicker, then off), ready again with its glint, at rest.
    /// </summary>
    private static void GunCoolDown(RaylibWindow window, string frames, string output)
    {
        using GameRun run = Stage();
        Input input = run.Context.Input;
        PlayerController gun = run.Scene.Player.Shooting.Player;
        var sky = new Vector2(Width / 2f, 8f);
        input.PointerDown(sky);
        run.Step();
        input.PointerUp(sky);
        for (int i = 0; i < 120 && !gun.canShoot; i++) run.Step();
        for (int i = 0; i < 20; i++) run.Step();
        EnemyController enemy = run.Scene.Containers.Enemies.GetChild(1).SceneObject.GetComponent<EnemyController>()!;
        Vector3 aim = run.Scene.MainCamera.WorldToScreenPoint(enemy.bodyPartDetectors[(int)bodyParts.Body3].Centre);
        var at = new Vector2(aim.X, aim.Y);
        var shots = new List<string>();
        int n = 0;
        void Shot()
        {
            string path = Path.Combine(frames, $"g-{n++}.png");
            window.Present(run.Context, null, path);
            shots.Add(path);
        }
        void Steps(int count)
        {
            for (int i = 0; i < count; i++) run.Step();
        }

        Shot(); // ready, at rest
        input.PointerDown(at);
        Steps(2);
        input.PointerUp(at);
        Shot(); // the kick
        Steps(18);
        Shot(); // dipped and dull: reloading
        input.PointerDown(at);
        run.Step();
        input.PointerUp(at);
        Shot(); // the dry click: red
        Steps(3);
        Shot(); // the flicker off
        for (int i = 0; i < 90 && !gun.canShoot; i++) run.Step();
        Steps(2);
        Shot(); // ready again: the glint
        Steps(30);
        Shot(); // at rest
        Vector3 muzzle = run.Scene.MainCamera.WorldToScreenPoint(run.Scene.Player.Shooting.Muzzle.Transform.Position);
        const int cw = 180, ch = 220;
        int x = Math.Clamp((int)muzzle.X - cw / 2, 0, Width - cw), y = Math.Clamp((int)muzzle.Y - 70, 0, Height - ch);
        ShowStrips.Compose(shots, output, new Rectangle(x, y, cw, ch), 1.5f);
    }

    /// <summary>A head burst that kills: a frame before, then the camera's shake and the white hit flash of the frames after it.</summary>
    private static void Shake(RaylibWindow window, string frames, string output)
    {
        using GameRun run = Stage();
        EnemyController enemy = run.Scene.Containers.Enemies.GetChild(1).SceneObject.GetComponent<EnemyController>()!;
        BodyPartDetector head = enemy.bodyPartDetectors[(int)bodyParts.Head];
        Vector3 screen = run.Scene.MainCamera.WorldToScreenPoint(head.Transform.Position);
        for (int band = 0; band < BodyPartDetector.BandsToBurst; band++)
        {
            Strike(head);
            run.Step();
        }
        var shots = new List<string>();
        for (int i = 0; i < 240 && head.GetComponent<Collider>()!.Enabled; i++)
        {
            run.Step();
            if (head.myCor is { IsFinished: false } && shots.Count == 0 && i > 50)
            {
                string before = Path.Combine(frames, "s-before.png");
                window.Present(run.Context, null, before);
                shots.Add(before);
            }
        }
        int[] after = [1, 2, 4, 8, 20];
        for (int i = 1, k = 0; k < after.Length; i++)
        {
            run.Step();
            if (i != after[k]) continue;
            string path = Path.Combine(frames, $"s-{k++}.png");
            window.Present(run.Context, null, path);
            shots.Add(path);
        }
        const int cw = 300, ch = 420;
        int x = Math.Clamp((int)screen.X - cw / 2, 0, Width - cw), y = Math.Clamp((int)screen.Y - ch / 3, 0, Height - ch);
        ShowStrips.Compose(shots, output, new Rectangle(x, y, cw, ch), 1f);
    }

    /// <summary>
    /// A won level as a player wins it: the bot plays the shipped first level (whose par is in the par
    /// table) from its first click to the end, so the card counts the volleys it really fired and the
    /// seconds it took; then the frames of the end, the bot's hands off.
    /// </summary>
    private static void Win(RaylibWindow window, string frames, string output)
    {
        using var run = new GameRun(Width, Height);
        var bot = new AutoplayBot(run.Context, maxLevels: 1);
        for (int i = 0; i < 60 * 120 && !bot.Finished; i++)
        {
            bot.BeforeFrame();
            run.Step();
        }
        if (!bot.Finished || !run.Scene.LevelEnd.Won) throw new InvalidOperationException("the bot did not win the first level");
        // The frame of the end has been drawn by the step that ended it: the times count from there.
        float time = 0f;
        var shots = new List<string>();
        int next = 0;
        while (next < EndTimes.Length)
        {
            run.Step();
            time += GameRun.FrameSeconds;
            if (time + 1e-4f < EndTimes[next]) continue;
            string path = Path.Combine(frames, $"e-{next}.png");
            window.Present(run.Context, null, path);
            shots.Add(path);
            next++;
        }
        ShowStrips.Compose(shots, output, new Rectangle(0, 0, Width, Height), 0.5f);
    }
}
