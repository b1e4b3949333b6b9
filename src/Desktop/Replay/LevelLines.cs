using System.Globalization;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Desktop.Replay;

/// <summary>
/// Says each level that ends in one line, "level 3: won in 18.8 s" (its number as shown, won, lost,
/// or fell out of the world, and the game seconds from the last frame that waited for the first
/// tap), from the play events. A run writes the lines to its log and a replay prints them too, so a
/// replay can be set beside the run it was recorded from. The line is made after the frame in
/// which the level ended (<see cref="AfterFrame"/>).
/// </summary>
public sealed class LevelLines : IListener<LevelStarted>, IListener<LevelEnded>, IListener<LevelRebuilt>
{
    private readonly EngineContext _context;
    private readonly Action<string> _line;
    private bool _inPlay;
    private int _number;
    private double _startTime;
    private string? _ended;
    private double _seconds;

    public LevelLines(EngineContext context, Action<string> line)
    {
        _context = context;
        _line = line;
        context.PlayEvents.Listen<LevelStarted>(this);
        context.PlayEvents.Listen<LevelEnded>(this);
        context.PlayEvents.Listen<LevelRebuilt>(this);
    }

    void IListener<LevelStarted>.Handle(in LevelStarted e)
    {
        _inPlay = true;
        _number = e.Number;
        _startTime = _context.Clock.Time - _context.Clock.DeltaTime; // the frame before: the last that waited
    }

    void IListener<LevelEnded>.Handle(in LevelEnded e)
    {
        _inPlay = false;
        Ended(e.Won ? "won" : "lost");
    }

    void IListener<LevelRebuilt>.Handle(in LevelRebuilt e)
    {
        if (!_inPlay) return;
        _inPlay = false;
        Ended("fell"); // rebuilt in play with no end: a fall out of the world
    }

    private void Ended(string result)
    {
        _ended = result;
        _seconds = _context.Clock.Time - _startTime;
    }

    /// <summary>After each frame: the line of a level that ended in it.</summary>
    public void AfterFrame()
    {
        if (_ended == null) return;
        _line($"level {_number}: {_ended} in {_seconds.ToString("0.0", CultureInfo.InvariantCulture)} s");
        _ended = null;
    }
}
