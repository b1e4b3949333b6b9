using Snapfruit.Engine;

namespace Snapfruit.Desktop.Window;

/// <summary>
/// Raylib's own keys, built into the native library: F12 saves <c>screenshotNNN.png</c> and Ctrl+F12
/// records <c>screenrecNNN.gif</c>, each into the folder that was current when the window opened (the
/// library keeps that folder for them). The window is opened while the current folder is one where no
/// file can be created, and the current folder is put back at once, so those keys write nothing anywhere
/// (the game's own F12 saves into the data folder). Every path the game uses is a full one by then.
/// </summary>
public static class NativeCaptureKeys
{
    /// <summary>Where the library's keys try to write (and fail), once a window has opened; null before.</summary>
    public static string? Folder { get; private set; }

    /// <summary>Runs <paramref name="open"/> (the window's creation) with the current folder set aside.</summary>
    public static void OpenWindow(Action open)
    {
        UnwritableFolder? nowhere = null;
        string? current = null;
        try
        {
            current = Environment.CurrentDirectory;
            nowhere = DataFiles.HoldFolderWhereNothingIsWritten();
            Environment.CurrentDirectory = nowhere.Path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            nowhere?.Dispose();
            nowhere = null;
        }
        try { open(); }
        finally
        {
            if (nowhere != null)
            {
                if (current != null) Environment.CurrentDirectory = current;
                Folder = nowhere.Path;
                nowhere.Dispose();
            }
        }
    }
}
