using Snapfruit.Engine;

namespace Snapfruit.Tests;

/// <summary>Data folders as a player's machine may leave them, for the tests of the store and of the host over them.</summary>
internal static class DataFolder
{
    /// <summary>The text of a progress file whose player has reached level <paramref name="level"/> (the stored <c>CurrentLevel</c>, 0 for the first).</summary>
    public static string Progress(int level) => $$"""{ "CurrentLevel": { "int": {{level}} } }""";

    /// <summary>
    /// Saves the progress at <paramref name="level"/> in <paramref name="folder"/> and puts a folder where a save
    /// writes its temporary file, so that no later save can be written there.
    /// </summary>
    public static TempFolder WithFailingSaves(this TempFolder folder, int level)
    {
        folder.Write(PreferencesStore.FileName, Progress(level));
        Directory.CreateDirectory(folder.File(PreferencesStore.FileName + ".tmp"));
        return folder;
    }
}
