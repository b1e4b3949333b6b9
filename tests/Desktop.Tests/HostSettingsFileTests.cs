/*
 * Checks what HostSettingsFile remembers between runs: the game's window size, the editor's window
 * size and the fullscreen choice. Each test works in a TempFolder of its own, and the file in that
 * folder is what carries data from a save to a later load. Some tests save through SaveWindowSize
 * and read back; others write raw text at PathIn, so that the loaders meet content no save would
 * produce. Unusable content must come back as null or false, not as an exception.
 */
using Snapfruit.Desktop.Cli;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Desktop.Tests.Support;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Tests;

public class HostSettingsFileTests
{
    [Fact]
    public void WindowSize_SurvivesARestart()
    {
        using var dir = new TempFolder();
        var log = new Log { Console = null };

        HostSettingsFile.SaveWindowSize(dir.Path, new WindowSize(612, 1088), log);

        Assert.Equal(new WindowSize(612, 1088), HostSettingsFile.LoadWindowSize(dir.Path, new Log { Console = null }));
        // The size must not be written to prefs.json, so saving it leaves no such file behind.
        Assert.False(File.Exists(dir.File("prefs.json")));
    }

    [Fact]
    public void The_editors_window_size_is_kept_apart_from_the_games()
    {
        using var dir = new TempFolder();
        var log = new Log { Console = null };
        Assert.Null(HostSettingsFile.LoadEditorWindowSize(dir.Path));

        HostSettingsFile.SaveWindowSize(dir.Path, new WindowSize(540, 960), log, fullscreen: true);
        HostSettingsFile.SaveWindowSize(dir.Path, new WindowSize(1600, 900), log, editor: true);
        // This save omits fullscreen, so the true stored by the first save must not survive it;
        // LoadFullscreen is expected to give false below.
        HostSettingsFile.SaveWindowSize(dir.Path, new WindowSize(612, 1088), log);

        Assert.Equal(new WindowSize(1600, 900), HostSettingsFile.LoadEditorWindowSize(dir.Path));
        Assert.Equal(new WindowSize(612, 1088), HostSettingsFile.LoadWindowSize(dir.Path, log));
        // A second editor save, now after the game's, shows that neither order of saving lets one
        // size overwrite the other.
        HostSettingsFile.SaveWindowSize(dir.Path, new WindowSize(1280, 720), log, editor: true);
        Assert.Equal(new WindowSize(612, 1088), HostSettingsFile.LoadWindowSize(dir.Path, log));
        Assert.False(HostSettingsFile.LoadFullscreen(dir.Path));
    }

    /// <summary>
    /// In order: broken JSON, an array instead of an object, a missing height, a width too small to
    /// accept, and a number written as a string.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[540, 960]")]
    [InlineData("{\"windowWidth\": 540}")]
    [InlineData("{\"windowWidth\": 10, \"windowHeight\": 960}")]
    [InlineData("{\"windowWidth\": \"540\", \"windowHeight\": 960}")]
    public void UnusableFile_GivesNoSize_AndOneWarning(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(HostSettingsFile.PathIn(dir.Path), content);
        var log = new Log { Console = null };
        log.StartCapture();

        Assert.Null(HostSettingsFile.LoadWindowSize(dir.Path, log));
        Assert.Equal(1, log.WarningCount);
    }

    [Fact]
    public void MissingFile_GivesNoSize_Quietly()
    {
        using var dir = new TempFolder();
        var log = new Log { Console = null };

        Assert.Null(HostSettingsFile.LoadWindowSize(dir.Path, log));
        // No file is the normal state before the first save, so unlike a broken file it earns no
        // warning.
        Assert.Equal(0, log.WarningCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FullscreenChoice_SurvivesARestart_BesideTheWindowedSize(bool fullscreen)
    {
        using var dir = new TempFolder();

        HostSettingsFile.SaveWindowSize(dir.Path, new WindowSize(600, 900), new Log { Console = null }, fullscreen);

        Assert.Equal(fullscreen, HostSettingsFile.LoadFullscreen(dir.Path));
        Assert.Equal(new WindowSize(600, 900), HostSettingsFile.LoadWindowSize(dir.Path, new Log { Console = null }));
    }

    /// <summary>
    /// Only a JSON true counts as on: the string "true" and the number 1 both read as off.
    /// </summary>
    [Theory]
    [InlineData("{\"windowWidth\": 540, \"windowHeight\": 960}")] // written before fullscreen was remembered
    [InlineData("{\"fullscreen\": \"true\"}")]
    [InlineData("{\"fullscreen\": 1}")]
    [InlineData("{ not json")]
    [InlineData("[true]")]
    public void FullscreenChoice_IsOff_WhenTheFileSaysNothingUsableAboutIt(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(HostSettingsFile.PathIn(dir.Path), content);

        Assert.False(HostSettingsFile.LoadFullscreen(dir.Path));
    }
}
