using Snapfruit.Desktop.Hosting;
using Snapfruit.Desktop.Tests.Support;

namespace Snapfruit.Desktop.Tests;

/// <summary>The real host in a window, in a child process (a native failure cannot take the test run down).</summary>
public class WindowRunTests
{
    [DisplayFact]
    public void FewFrames_WithScreenshot_WriteAPngOfTheWindowSize_AndRememberTheSize()
    {
        using var data = new TempFolder();
        string shot = data.File("shots/last.png");

        HostRunResult r = HostProcess.Run(["--frames", "5", "--size", "360x640", "--screenshot", shot, "--data-dir", data.Path]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        PngImage image = PngImage.Load(shot);
        Assert.Equal((360, 640), (image.Width, image.Height));
        Assert.Contains("\"windowWidth\": 360", File.ReadAllText(data.File(HostSettingsFile.FileName)));
    }

    [DisplayFact]
    public void WithoutSize_TheRememberedSizeIsUsed()
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File(HostSettingsFile.FileName), """{ "windowWidth": 300, "windowHeight": 500 }""");
        string shot = data.File("last.png");

        HostRunResult r = HostProcess.Run(["--frames", "3", "--screenshot", shot, "--data-dir", data.Path]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        PngImage image = PngImage.Load(shot);
        Assert.Equal((300, 500), (image.Width, image.Height));
    }
}
