namespace Snapfruit.Content.Bootstrap;

/// <summary>
/// How the host was asked to run the game: the part of the command line the scene builder and the
/// autoplay bot care about. The host fills it in; a test can build one by hand.
/// </summary>
public sealed record LaunchSettings
{
    /// <summary>No window: frames run as fast as possible and nothing is drawn.</summary>
    public bool Headless { get; init; }

    /// <summary>Show the still scene of what the renderer draws instead of the game.</summary>
    public bool Showroom { get; init; }

    /// <summary>A bot plays in place of a person.</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: stop after this many levels have ended; null plays on.</summary>
    public int? Levels { get; init; }

    /// <summary>Folder of the level assets; null: the game's own <c>assets/levels</c>.</summary>
    public string? LevelsDirectory { get; init; }

    /// <summary>Seed of the run's random generator, when one was given.</summary>
    public int? Seed { get; init; }

    /// <summary>Where to write the captured level arrangement at exit (level authoring); null: no capture.</summary>
    public string? CapturePath { get; init; }

    /// <summary>Where lines meant for the person at the console go (one line per level under autoplay).</summary>
    public TextWriter Output { get; init; } = TextWriter.Null;
}
