namespace Snapfruit.Engine;

/// <summary>
/// Where the mixer's stream goes: the sound card, a file. <see cref="AudioMixer"/> calls
/// <see cref="Pump"/> once a frame, at the end of the frame's late phase, on the main thread.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>
    /// One frame's turn: <paramref name="gameFrames"/> is how many sample frames of game time this
    /// frame covered (0 while time stands still). A file takes exactly those; a device takes what it
    /// needs at its own pace, from <see cref="AudioMixer.Mix"/>, which gives silence while the mixer is held.
    /// </summary>
    void Pump(AudioMixer mixer, int gameFrames);
}
