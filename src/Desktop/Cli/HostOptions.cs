using Snapfruit.Content.Bootstrap;

namespace Snapfruit.Desktop.Cli;

/// <summary>A window size in pixels, written <c>WxH</c> on the command line.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public const int Min = 64;
    public const int Max = 16384;

    public static WindowSize Default => new(540, 960);

    public static bool TryParse(string? text, out WindowSize size)
    {
        size = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(0, x), System.Globalization.NumberStyles.None, null, out int w)) return false;
        if (!int.TryParse(text.AsSpan(x + 1), System.Globalization.NumberStyles.None, null, out int h)) return false;
        if (!IsValid(w, h)) return false;
        size = new WindowSize(w, h);
        return true;
    }

    /// <summary>This size with each side cut down to the given bounds (never below <see cref="Min"/>).</summary>
    public WindowSize FitWithin(int maxWidth, int maxHeight) =>
        new(Math.Clamp(Width, Min, Math.Max(Min, maxWidth)), Math.Clamp(Height, Min, Math.Max(Min, maxHeight)));

    public static bool IsValid(int width, int height) => width is >= Min and <= Max && height is >= Min and <= Max;

    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>Everything the command line asked for, after validation.</summary>
public sealed record HostOptions
{
    /// <summary>The window size asked for; null: the remembered size, else <see cref="WindowSize.Default"/>.</summary>
    public WindowSize? Size { get; init; }

    /// <summary>Start in borderless fullscreen (else as <c>host.json</c> remembers, unless a size was asked for).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>The data folder; null: <c>$SNAPFRUIT_DATA_DIR</c>, else the XDG data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Quit after this many frames; null: run until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Write the last frame here as PNG (needs a window).</summary>
    public string? ScreenshotPath { get; init; }

    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    public bool Showroom { get; init; }

    /// <summary>With <see cref="Autoplay"/>: stop after this many levels have ended.</summary>
    public int? Levels { get; init; }

    public bool ResetProgress { get; init; }
    public string? LevelsDirectory { get; init; }
    public int? Seed { get; init; }
    public bool Stats { get; init; }

    /// <summary>Write the mixed sound to this WAV file, in game time, instead of playing it on the sound card.</summary>
    public string? AudioOutPath { get; init; }

    /// <summary>Write the level arrangement captured at exit to this file (level authoring).</summary>
    public string? CapturePath { get; init; }

    /// <summary>Open this level file in the level editor (a missing one starts a new level there).</summary>
    public string? EditPath { get; init; }

    /// <summary>Check these level files and exit (no window, no data folder); null: play.</summary>
    public string[]? CheckFiles { get; init; }

    /// <summary>Recording this run, or replaying a recording.</summary>
    public ReplayOptions Replay { get; init; } = new();

    /// <summary>The settings the scene builder and the bot receive.</summary>
    public LaunchSettings ToLaunchSettings(TextWriter output) => new()
    {
        Headless = Headless,
        Autoplay = Autoplay,
        Showroom = Showroom,
        Levels = Levels,
        LevelsDirectory = LevelsDirectory,
        Seed = Seed,
        CapturePath = CapturePath,
        Output = output,
    };
}
