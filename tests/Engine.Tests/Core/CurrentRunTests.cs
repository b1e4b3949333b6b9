/*
 * Guards the rule that asking for the current run does not create one as a side effect. The data
 * folder is pointed at a path inside an empty temporary folder, so anything created on the way
 * would show up there.
 */
namespace Snapfruit.Engine.Tests;

/// <summary>The current run is made by its owner and only read by everything else.</summary>
[Collection("engine")]
public sealed class CurrentRunTests
{
    [Fact]
    public void Reading_the_current_run_with_none_throws_and_creates_no_data_folder()
    {
        using var root = new TempFolder();
        string dataFolder = Path.Combine(root.Path, "data");
        string? before = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, dataFolder);
        try
        {
            // Makes a run and disposes it at once, so that none is current when the property is
            // read.
            using (TestRun.New()) { }
            Assert.False(EngineContext.HasCurrent);

            Exception? e = Record.Exception(() => EngineContext.Current);
            Assert.Empty(Directory.EnumerateFileSystemEntries(root.Path));
            Assert.False(EngineContext.HasCurrent);
            Assert.Contains("no run", Assert.IsType<InvalidOperationException>(e).Message, StringComparison.Ordinal);
        }
        finally { Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, before); }
    }
}
