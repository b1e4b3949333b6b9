using Snapfruit.Desktop.Tests.Support;

namespace Snapfruit.Desktop.Tests;

/// <summary>
/// What the players' Linux package did when CI played it (.ci/run unpacks it into an empty folder and
/// runs it there with no .NET SDK and no dotnet variables, under a virtual display, then points
/// <c>SNAPFRUIT_PACKAGED_RUN</c> at the folder with its output and last frame). Skipped elsewhere.
/// </summary>
public sealed class PackagedRunTests
{
    public const string Variable = "SNAPFRUIT_PACKAGED_RUN";

    private static readonly string? Folder = Environment.GetEnvironmentVariable(Variable);

    public sealed class PackagedRunFactAttribute : FactAttribute
    {
        public PackagedRunFactAttribute()
        {
            if (string.IsNullOrEmpty(Folder)) Skip = $"{Variable} is not set: .ci/run sets it after playing the package";
        }
    }

    [PackagedRunFact]
    public void ThePackagedGame_WonThreeLevels_AndItsLastFrameIsTheGame()
    {
        string[] lines = File.ReadAllLines(Path.Combine(Folder!, "stdout.txt"));
        Assert.Equal(3, lines.Length);
        for (int i = 0; i < 3; i++) Assert.Matches($@"^level {i + 1}: won in \d+(\.\d)? s$", lines[i]);
        Assert.Equal("0", File.ReadAllText(Path.Combine(Folder!, "exit-code.txt")).Trim());

        PngImage shot = PngImage.Load(Path.Combine(Folder!, "shot.png"));
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColors() >= 32, $"the last frame has only {shot.DistinctColors()} colours: not the game");
    }
}
