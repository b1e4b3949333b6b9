using System.Text;

namespace Snapfruit.Engine.Tests.Robustness;

/// <summary>
/// Another program plants a link under the temporary name of a replaced file, again and again, hoping
/// to land it between the game's removal of the old temporary file and the creation of the new one.
/// </summary>
[Collection("engine")]
public sealed class PlantedLinkRaceTests
{
    [Fact]
    public void A_link_planted_under_the_temporary_name_during_a_save_is_never_written_through()
    {
        using var dir = new TempFolder();
        string target = dir.File("prefs.json"), temp = target + ".tmp", victim = dir.File("victim.txt");
        File.WriteAllText(victim, "not the game's");
        using var stop = new ManualResetEventSlim();
        var planter = new Thread(() =>
        {
            while (!stop.IsSet)
            {
                try { File.CreateSymbolicLink(temp, victim); }
                catch (IOException) { } // the game's own temporary file stands there
            }
        });
        planter.Start();
        int refused = 0;
        try
        {
            // Each save that meets a planted link is refused; a save never writes through one.
            for (int i = 0; i < 20000 && refused < 25; i++)
            {
                try { DataFiles.Replace(target, s => s.Write(Encoding.UTF8.GetBytes("save " + i))); }
                catch (IOException) { refused++; }
                Assert.Equal("not the game's", File.ReadAllText(victim));
            }
        }
        finally
        {
            stop.Set();
            planter.Join();
        }
        Assert.True(refused > 0, "no link was planted in time: the race was never run");
    }
}
