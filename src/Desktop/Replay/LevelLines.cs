using System.Globalization;
using Snapfruit.Content;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Replay;

/// <summary>
/// Watches play, after every frame, for the levels that end and says each in one line: "level 3: won
/// in 18.8 s" (its number as shown, won, lost, or fell out of the world, and the game seconds from the
/// last frame that waited for the first tap). A run writes the lines to its log and a replay prints
/// them too, so a replay can be set beside the run it was recorded from. It only reads the game.
/// </summary>
public sealed class LevelLines(GameScene scene, Action<string> line)
{
    private bool _wasOnWait, _wasWaiting = true, _started;
    private int _number, _counterAtStart;
    private double _startTime;

    public void AfterFrame(EngineContext context)
    {
        bool waiting = scene.Player.Movement.startInput;
        bool onWait = scene.EndGameManager.isOnWait;
        int counter = context.Prefs.GetInt(StateDigest.LevelKey);
        if (_started && onWait && !_wasOnWait)
            Ended(context, counter > _counterAtStart || scene.StageManager.activeStage is { isEndGame: true } ? "won" : "lost");
        else if (_started && !onWait && !_wasWaiting && waiting)
            Ended(context, "fell"); // rebuilt at once, without the end pause: a fall out of the world
        if (waiting && !onWait)
        {
            _number = counter + 1;
            _counterAtStart = counter;
            _startTime = context.Clock.Time;
        }
        if (_wasWaiting && !waiting) _started = true;
        _wasOnWait = onWait;
        _wasWaiting = waiting;
    }

    private void Ended(EngineContext context, string result)
    {
        _started = false;
        string seconds = (context.Clock.Time - _startTime).ToString("0.0", CultureInfo.InvariantCulture);
        line($"level {_number}: {result} in {seconds} s");
    }
}
