using Snapfruit.Content;
using Snapfruit.Content.Editor;
using Snapfruit.LevelAuthoring;

// Makes the shipped levels with the level editor, and the README's table of them from the bot's runs.
//   write [--out DIR]                            the thirty levels (default: assets/levels)
//   check [--levels-dir DIR] [--seed N]         the bot plays each level on its own; exit 1 unless all are won
//   table [--levels-dir DIR] [--seed N] [--readme FILE]
//                                                plays every level with the bot; prints the table, and
//                                                with --readme puts it between the table's markers there
//   par [--levels-dir DIR] [--seed N]           plays every level with the bot and writes the par table
//                                                (par.json) beside the levels
string root = Authoring.RepoRoot();
string command = args.Length > 0 ? args[0] : "";
string? Option(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
try
{
    switch (command)
    {
        case "write":
        {
            string dir = Option("--out") ?? Path.Combine(root, "assets", "levels");
            foreach (string old in Directory.Exists(dir) ? Directory.GetFiles(dir, "level*.json") : [])
                if (!Designs.All.Any(d => d.FileName == Path.GetFileName(old))) File.Delete(old);
            foreach (string path in Authoring.WriteAll(dir)) Console.WriteLine($"wrote {Path.GetRelativePath(Directory.GetCurrentDirectory(), path)}");
            return 0;
        }
        case "table":
        {
            string dir = Option("--levels-dir") ?? Path.Combine(root, "assets", "levels");
            int seed = int.TryParse(Option("--seed"), out int s) ? s : 1;
            string table = LevelTable.Make(dir, seed);
            string? readme = Option("--readme");
            if (readme != null)
            {
                LevelTable.PutInto(readme, table);
                Console.WriteLine($"table written into {readme}");
            }
            else Console.Write(table);
            return 0;
        }
        case "par":
        {
            string dir = Option("--levels-dir") ?? Path.Combine(root, "assets", "levels");
            int seed = int.TryParse(Option("--seed"), out int s) ? s : 1;
            string path = Path.Combine(dir, ParTable.FileName);
            File.WriteAllText(path, LevelTable.Pars(dir, seed));
            Console.WriteLine($"wrote {Path.GetRelativePath(Directory.GetCurrentDirectory(), path)}");
            return 0;
        }
        case "check":
        {
            // Each level on its own, in a bot check run of its own (as the editor's BOT button plays it).
            string dir = Option("--levels-dir") ?? Path.Combine(root, "assets", "levels");
            int seed = int.TryParse(Option("--seed"), out int s) ? s : 1;
            return Authoring.WithScene(scene =>
            {
                bool allWon = true;
                foreach (string file in Directory.GetFiles(dir, "*.json").Where(f => Path.GetFileName(f) != ParTable.FileName).Order(StringComparer.Ordinal))
                {
                    var ed = new LevelEditor(scene);
                    if (!ed.OpenFile(file, out string? error)) throw new IOException(error);
                    using var check = new BotCheck(ed.ToLevel(), seed, giveUpSeconds: 120).RunToEnd();
                    allWon &= check.Won;
                    Console.WriteLine($"{Path.GetFileName(file)}: {check.Report}{(ed.Problems.Count > 0 ? $"; {ed.Problems.Count} problems" : "")}");
                }
                return allWon ? 0 : 1;
            });
        }
        default:
            Console.Error.WriteLine("usage: Snapfruit.LevelAuthoring write [--out DIR] | table [--levels-dir DIR] [--seed N] [--readme FILE] | par [--levels-dir DIR] [--seed N] | check [--levels-dir DIR] [--seed N]");
            return 2;
    }
}
catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
