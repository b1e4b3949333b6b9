using System.Globalization;
using System.Text;
using Snapfruit.Content;
using Snapfruit.Content.Autoplay;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.LevelAuthoring;

/// <summary>
/// The table of the shipped levels: what each file holds (stages, enemies, arrivals by jump) beside what
/// the autoplay bot did with it in one seeded headless run through them all, as <c>--headless --autoplay</c>
/// plays (1/60 s frames, real time advancing with them, so a run repeats exactly).
/// </summary>
public static class LevelTable
{
    public const string Begin = "<!-- level table: made by tools/LevelAuthoring (table); do not edit by hand -->";
    public const string End = "<!-- end of level table -->";

    /// <summary>The par table's text: the volleys and seconds of the bot's win of each level in one seeded run through them all.</summary>
    public static string Pars(string levelsDirectory, int seed)
    {
        (List<LevelFile> files, List<LevelOutcome> outcomes) = Play(levelsDirectory, seed);
        var pars = new Dictionary<string, LevelPar>(StringComparer.Ordinal);
        for (int i = 0; i < files.Count && i < outcomes.Count; i++)
        {
            LevelOutcome o = outcomes[i];
            if (o.Result != LevelResult.Won) throw new InvalidOperationException($"{files[i].FileName}: the bot did not win it ({o}), so it has no par");
            pars[files[i].FileName] = new LevelPar(o.Volleys, (float)o.Seconds);
        }
        if (pars.Count < files.Count) throw new InvalidOperationException($"the bot ended {outcomes.Count} of {files.Count} levels");
        return ParTable.ToJson(pars);
    }

    /// <summary>The bot plays every level of the folder once, in play order, in one seeded headless run.</summary>
    private static (List<LevelFile> Files, List<LevelOutcome> Outcomes) Play(string levelsDirectory, int seed)
    {
        var time = new SteppedTimeProvider(new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero));
        EngineContext? previous = EngineContext.HasCurrent ? EngineContext.Current : null;
        using var context = new EngineContext(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null, Seed = seed, TimeProvider = time });
        try
        {
            context.MakeCurrent();
            context.Screen.Width = 540;
            context.Screen.Height = 960;
            GameScene scene = GameSceneBuilder.Build(context, new GameSceneOptions { LevelsDirectory = levelsDirectory });
            if (scene.LevelFiles.Errors.Count > 0) throw new InvalidOperationException(string.Join("; ", scene.LevelFiles.Errors));
            var files = scene.LevelFiles.Levels;
            var bot = new AutoplayBot(context, files.Count);
            long frames = 0, limit = 60L * 300 * files.Count;
            while (!bot.Finished && frames++ < limit)
            {
                bot.BeforeFrame();
                time.Advance(TimeSpan.FromSeconds(1 / 60.0));
                context.Frame(1 / 60f);
            }
            return (files, bot.Outcomes.ToList());
        }
        finally { previous?.MakeCurrent(); }
    }

    public static string Make(string levelsDirectory, int seed)
    {
        (List<LevelFile> files, List<LevelOutcome> outcomes) = Play(levelsDirectory, seed);
        var sb = new StringBuilder();
        sb.Append(Begin).Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"Seed {seed}; the bot's volleys and the game seconds from the first tap to the end of the level.\n\n");
        sb.Append("| level | name | stages | enemies | arrivals by jump | bot's volleys | seconds to win |\n");
        sb.Append("|---|---|---|---|---|---|---|\n");
        for (int i = 0; i < files.Count; i++)
        {
            SingleLevel level = files[i].Level;
            List<SingleItem> route = Route(level);
            int enemies = route.Sum(p => p.stage_IntList?.Length ?? 0);
            int jumps = route.Count(p => p.arriveType == Stage.ArriveType.Balistic);
            string volleys = "-", seconds = "not won";
            if (i < outcomes.Count)
            {
                LevelOutcome o = outcomes[i];
                volleys = o.Volleys.ToString(CultureInfo.InvariantCulture);
                seconds = o.Result == LevelResult.Won ? o.Seconds.ToString("0.0", CultureInfo.InvariantCulture) : o.Result.ToString().ToLowerInvariant();
            }
            sb.Append(CultureInfo.InvariantCulture, $"| {Path.GetFileNameWithoutExtension(files[i].FileName)} | {level.levelName} | {route.Count} | {enemies} | {jumps} | {volleys} | {seconds} |\n");
        }
        sb.Append(End).Append('\n');
        return sb.ToString();
    }

    /// <summary>Replaces the table between the markers in <paramref name="path"/> (or appends it when there are none).</summary>
    public static void PutInto(string path, string table)
    {
        string text = File.ReadAllText(path);
        int a = text.IndexOf(Begin, StringComparison.Ordinal), b = text.IndexOf(End, StringComparison.Ordinal);
        if (a < 0 || b < a) throw new InvalidOperationException($"{path} has no level table markers ({Begin})");
        text = text[..a] + table + text[(b + End.Length + 1)..];
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    /// <summary>The stage points of the route, 0 up to the end stage.</summary>
    public static List<SingleItem> Route(SingleLevel level)
    {
        var points = level.items.Where(i => i.itemType == ContainerType.Points).OrderBy(i => i.childIndex).ToList();
        int end = points.FindIndex(p => p.stage_IsEnd);
        return end < 0 ? points : points.Take(end + 1).ToList();
    }
}
