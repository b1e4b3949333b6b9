using System.Diagnostics;
using System.Globalization;
using Snapfruit.Content.Autoplay;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content.Editor;

/// <summary>
/// Proves a level can be beaten: the autoplay bot plays it in a run of its own (a fresh engine context
/// and game scene that shows only this level, with nothing stored of the player's), with 1/60 s frames as fast as the
/// machine goes, as <c>--headless --autoplay</c> would. The editor steps it a slice at a time between
/// its own frames so the window stays alive, and shows the result: won or lost, and the game seconds it took.
/// </summary>
public sealed class BotCheck : IDisposable
{
    /// <summary>Game seconds after which a level that has not ended counts as not won.</summary>
    public const double DefaultGiveUpSeconds = 300;
    private readonly double _giveUp;
    private const float FrameSeconds = 1f / 60f;

    private static readonly TimeSpan FrameSpan = TimeSpan.FromSeconds(1 / 60.0);
    // Real time of the check's run advances with its frames, so its real-time timers keep pace with play.
    // Real time moves with the run's frames, as in a headless run, from a fixed start so a check repeats.
    private readonly SteppedTimeProvider _time = new(new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero));
    private readonly EngineContext _context;
    private readonly AutoplayBot _bot;
    private bool _disposed;

    /// <exception cref="NoLevelsException">The level is one the loader refuses.</exception>
    public BotCheck(SingleLevel level, int seed = 1, double giveUpSeconds = DefaultGiveUpSeconds)
    {
        _giveUp = giveUpSeconds;
        EngineContext? previous = EngineContext.HasCurrent ? EngineContext.Current : null;
        _context = new EngineContext(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null, Seed = seed, TimeProvider = _time });
        try
        {
            _context.MakeCurrent(); // what the build reaches through the ambient accessor is the check's own
            _context.Screen.Width = 540;
            _context.Screen.Height = 960;
            // The level goes in as text: the check writes no temporary file, so none can be left behind.
            GameSceneBuilder.Build(_context, new GameSceneOptions { LevelTexts = [("level.json", LevelCapture.ToJson(level))] });
            _bot = new AutoplayBot(_context, maxLevels: 1);
        }
        catch
        {
            Dispose();
            throw;
        }
        finally { previous?.MakeCurrent(); }
    }

    public bool Finished => _bot.Finished || TimedOut;
    public bool TimedOut => !_bot.Finished && _context.Clock.Time > _giveUp;
    public bool Won => _bot.Finished && _bot.LevelsWon == 1;
    public double GameSeconds => _bot.Outcomes.Count > 0 ? _bot.Outcomes[0].Seconds : _context.Clock.Time;

    /// <summary>"won in 34.2 s", "lost in 12.0 s", "fell in ...", "not ended after 300 s", or the progress so far.</summary>
    public string Report
    {
        get
        {
            string s = GameSeconds.ToString("0.0", CultureInfo.InvariantCulture);
            if (_bot.Outcomes.Count > 0) return $"{_bot.Outcomes[0].Result.ToString().ToLowerInvariant()} in {s} s";
            return TimedOut ? $"not ended after {_giveUp:0} s" : $"playing... {s} s";
        }
    }

    /// <summary>Plays frames for about <paramref name="milliseconds"/> of real time (or to the end); true once finished.</summary>
    public bool Step(double milliseconds)
    {
        if (Finished) return true;
        EngineContext? previous = EngineContext.HasCurrent ? EngineContext.Current : null;
        long start = Stopwatch.GetTimestamp();
        try
        {
            _context.MakeCurrent();
            while (!Finished && Stopwatch.GetElapsedTime(start).TotalMilliseconds < milliseconds)
            {
                _bot.BeforeFrame();
                _time.Advance(FrameSpan);
                _context.Frame(FrameSeconds);
            }
        }
        finally
        {
            if (previous != null && !ReferenceEquals(previous, _context)) previous.MakeCurrent();
        }
        return Finished;
    }

    /// <summary>Plays to the end at once.</summary>
    public BotCheck RunToEnd()
    {
        while (!Step(1000)) { }
        return this;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EngineContext? previous = EngineContext.HasCurrent ? EngineContext.Current : null;
        _context.Dispose();
        if (previous != null && !ReferenceEquals(previous, _context)) previous.MakeCurrent();
    }
}
