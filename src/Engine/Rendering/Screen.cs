namespace Snapfruit.Engine;

/// <summary>The window's size in pixels and the frame pacing the game asks for.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>0: vertical sync off; 1: wait for every vertical blank.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Frames per second the host aims for; -1: as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = -1;
}
