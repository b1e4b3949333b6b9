namespace Snapfruit.Engine;

/// <summary>
/// A data folder of its own for a run that must leave the player's alone (a bot playing the levels to
/// check them): made fresh under the system's temp folder and deleted, with all the run wrote there,
/// on <see cref="Dispose"/>.
/// </summary>
public sealed class ThrowawayDataFolder : IDisposable
{
    private ThrowawayDataFolder(string path) => Path = path;

    public string Path { get; }

    /// <exception cref="IOException">The temp folder cannot take a new folder (the message names it).</exception>
    public static ThrowawayDataFolder Create() => new(DataFiles.CreateTempFolder("snapfruit-run-"));

    /// <summary>Deletes the folder; one that cannot be deleted (already gone, in use) is left.</summary>
    public void Dispose() => DataFiles.TryDeleteFolder(Path);
}
