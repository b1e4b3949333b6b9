using System.Text;
using Snapfruit.Engine;

namespace Snapfruit.Engine.Tests.Robustness;

/// <summary>
/// Feeds thousands of mutated preference files to the store: each one loads, or gives one log line and
/// keeps the entries that still read (none: the file is moved aside and the store starts empty; some:
/// the file is rewritten with them). Nothing throws, and a refused file is kept whole aside, not deleted.
/// </summary>
public class PreferencesFuzzTests
{
    private const string Valid = """
        {
          "CurrentLevel": { "int": 4 },
          "FirstOpen": { "int": 0 },
          "LastEnterTime": { "string": "12/22/2026 21:00:00" },
          "Volume": { "float": 0.75 }
        }
        """;

    private static IEnumerable<byte[]> Mutations(int seed, int count)
    {
        var r = new Random(seed);
        byte[] valid = Encoding.UTF8.GetBytes(Valid);
        string[] fragments = ["{", "}", "[", "]", "\"", ":", ",", "null", "1e999", "-2147483649", "99999999999999999999",
            "{\"int\":", "{\"float\":\"NaN\"}", "{\"string\":5}", "\"int\"", "\u0000", "\\u12", "true"];
        for (int i = 0; i < count; i++)
        {
            byte[] b;
            switch (r.Next(6))
            {
                case 0: b = valid[..r.Next(valid.Length)]; break; // truncated
                case 1:
                    b = (byte[])valid.Clone();
                    for (int k = r.Next(1, 6); k > 0; k--) b[r.Next(b.Length)] = (byte)r.Next(256);
                    break; // flipped bytes
                case 2:
                {
                    string s = Valid;
                    int at = r.Next(s.Length);
                    b = Encoding.UTF8.GetBytes(s[..at] + fragments[r.Next(fragments.Length)] + s[at..]);
                    break; // spliced token
                }
                case 3:
                {
                    int depth = r.Next(10, 5000);
                    b = Encoding.UTF8.GetBytes("{\"a\":" + new string('[', depth) + new string(']', depth) + "}");
                    break; // deep nesting
                }
                case 4: b = new byte[r.Next(1, 512)]; r.NextBytes(b); break; // random bytes
                default:
                    b = Encoding.UTF8.GetBytes($"{{\"k\":{{\"{(r.Next(2) == 0 ? "int" : "float")}\":{fragments[r.Next(fragments.Length)]}}}}}");
                    break; // wrong types, huge numbers
            }
            yield return b;
        }
    }

    [Fact]
    public void MutatedFiles_LoadOrAreMovedAsideWithOneLine()
    {
        string dir = Directory.CreateTempSubdirectory("snapfruit-fuzz-").FullName;
        string path = Path.Combine(dir, PreferencesStore.FileName);
        int refused = 0, loaded = 0;
        try
        {
            foreach (byte[] bytes in Mutations(1, 3000))
            {
                foreach (string f in Directory.GetFiles(dir)) File.Delete(f);
                File.WriteAllBytes(path, bytes);
                var log = new Log { Console = null };
                log.StartCapture();
                var store = new PreferencesStore(path, log);
                if (log.Captured.Count == 0)
                {
                    loaded++;
                    Assert.True(File.Exists(path));
                    // A file that loaded survives a rewrite and reads back the same.
                    store.SetInt("probe", 1);
                    store.Flush();
                    var again = new PreferencesStore(path, log);
                    Assert.Equal(store.Count, again.Count);
                    Assert.Empty(log.Captured);
                }
                else
                {
                    refused++;
                    Assert.Single(log.Captured);
                    Assert.Contains(path, log.Captured[0].Text);
                    if (store.Count == 0) Assert.False(File.Exists(path));
                    else Assert.Equal(store.Count, new PreferencesStore(path, null).Count); // rewritten with what was kept
                    string aside = Assert.Single(Directory.GetFiles(dir, PreferencesStore.FileName + ".corrupt-*"));
                    Assert.Equal(bytes, File.ReadAllBytes(aside));
                }
            }
        }
        finally { Directory.Delete(dir, true); }
        Assert.True(refused > 0 && loaded > 0, $"the mutations should both load and be refused (loaded {loaded}, refused {refused})");
    }
}
