/*
 * Checks that a run without a sound service ends up with the shared silent one after a sound is
 * played, and that a service set later receives the next moment.
 */
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Sound;

[Collection("engine")]
public sealed class RunSoundTests
{
    private sealed class Heard : ISoundMoments
    {
        public readonly List<(SoundMoment, int)> Moments = new();

        public void Play(SoundMoment moment, int variant) => Moments.Add((moment, variant));
    }

    [Fact]
    public void A_run_without_a_sound_bank_is_given_the_silent_sound_and_a_bank_installed_later_is_heard()
    {
        using EngineContext run = TestRun.New();
        GameSound.Play(SoundMoment.Win);
        Assert.Same(SilentSoundMoments.Instance, run.Services.Get<ISoundMoments>());

        var heard = new Heard();
        run.Services.Set<ISoundMoments>(heard);
        GameSound.Play(SoundMoment.Loss, 2);
        // The earlier win is absent, so it is not replayed to the new service.
        Assert.Equal(new[] { (SoundMoment.Loss, 2) }, heard.Moments);
    }
}
