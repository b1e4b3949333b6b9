using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>
/// Sees every event fed to <see cref="Input"/> as it arrives, in order, and the moment the frame loop
/// samples them (<see cref="Sampled"/>): the events since the last sample are the ones that frame
/// reads. A run's recording listens here, so a bot's taps are kept as a person's clicks are. Calls
/// come on the main thread, between frames; an implementation must not allocate.
/// </summary>
public interface IInputRecorder
{
    void PointerMoved(Vector2 position);
    void PointerPressed(Vector2 position);
    void PointerReleased(Vector2 position);
    void KeyPressed(Key key);
    void KeyHeld(Key key, bool held);
    void ButtonHeld(PointerButton button, bool held);
    void WheelTurned(float notches);

    /// <summary>The frame loop took the events fed so far as the input of the frame that begins.</summary>
    void Sampled();
}
