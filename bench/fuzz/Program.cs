using SharpFuzz;
using Snapfruit.Content;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Engine;
using Snapfruit.Game;

// One reader of a file the game takes from a user's machine, fed by afl-fuzz (run.sh) one input at a
// time: the input is written where the game would find it and read by the game's own code. The readers
// never throw for what they find on disk, so any exception that escapes is a finding.
//   Snapfruit.Fuzz levels LEVELS_DIR | prefs | host | settings
if (args.Length == 0) return Usage();
string scratch = Directory.CreateTempSubdirectory("snapfruit-fuzz-").FullName;
// The game's assemblies are instrumented: none of their code may run before Fuzzer.Run sets up the
// coverage map, so what the readers need is made on the first input.
Log? log = null;
Log Quiet() => log ??= new Log { Console = null };
try
{
    switch (args[0])
    {
        case "levels":
            if (args.Length < 2) return Usage();
            LevelSceneShape? shape = null;
            string level = Path.Combine(scratch, "level.json");
            Fuzzer.Run(input =>
            {
                shape ??= SceneShape(args[1]);
                Write(input, level);
                string? text = LevelAssetLoader.ReadFile(level, out _, out _);
                if (text == null) return;
                SingleLevel? parsed = LevelAssetLoader.Parse("level.json", text, shape, out _);
                parsed ??= LevelAssetLoader.Parse("level.json", text, shape, out _, routeChecks: false);
                if (parsed != null) LevelChecks.All(parsed, shape, null);
            });
            break;
        case "prefs":
            Fuzzer.Run(input =>
            {
                Empty(scratch);
                string prefs = Path.Combine(scratch, PreferencesStore.FileName);
                Write(input, prefs);
                var store = new PreferencesStore(prefs, Quiet());
                foreach (string key in store.Keys.ToArray()) store.SetString(key, store.GetString(key) + store.GetInt(key) + store.GetFloat(key));
                store.Flush();
                var again = new PreferencesStore(prefs, Quiet());
                if (again.Count != store.Count) throw new InvalidOperationException($"{store.Count} entries saved, {again.Count} read back");
            });
            break;
        case "host":
            Fuzzer.Run(input =>
            {
                Write(input, HostSettingsFile.PathIn(scratch));
                HostSettingsFile.LoadWindowSize(scratch, Quiet());
                HostSettingsFile.LoadFullscreen(scratch);
            });
            break;
        case "settings":
            Fuzzer.Run(input =>
            {
                Write(input, Path.Combine(scratch, ReportingSettings.FileName));
                ReportingSettings.Load(scratch, _ => null, Quiet());
            });
            break;
        default:
            return Usage();
    }
    return 0;
}
finally
{
    try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
}

static int Usage()
{
    Console.Error.WriteLine("usage: Snapfruit.Fuzz levels LEVELS_DIR | prefs | host | settings   (input on standard input, as afl-fuzz gives it)");
    return 2;
}

static void Write(Stream input, string path)
{
    using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
    input.CopyTo(file);
}

static void Empty(string folder)
{
    foreach (string f in Directory.GetFiles(folder)) File.Delete(f);
}

// The shape of the real scene (its containers and their children), built once like the game builds it.
static LevelSceneShape SceneShape(string levelsDirectory)
{
    var context = new EngineContext(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null, Seed = 1 });
    context.Screen.Width = 540;
    context.Screen.Height = 960;
    GameScene scene = GameSceneBuilder.Build(context, new GameSceneOptions { LevelsDirectory = levelsDirectory });
    return LevelSceneShape.From(scene.LevelProcesser);
}
