using Snapfruit.Content.Audio;
using Snapfruit.Content.Autoplay;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;

namespace Snapfruit.Game.Tests.Sound;

/// <summary>The mix of real play: the bot plays two levels of the real scene, the stream is kept and measured at each burst.</summary>
[Collection("engine")]
public sealed class BurstMixTests
{
    private sealed class Recording : IAudioOutput, IListener<PartBurst>
    {
        private readonly float[] _block = new float[AudioMixer.BlockFrames * AudioMixer.Channels];
        public readonly List<float> Samples = new();
        public readonly List<long> Bursts = new();
        private AudioMixer? _mixer;

        public void Pump(AudioMixer mixer, int gameFrames)
        {
            _mixer = mixer;
            while (gameFrames > 0)
            {
                int n = Math.Min(AudioMixer.BlockFrames, gameFrames);
                mixer.Mix(_block.AsSpan(0, n * AudioMixer.Channels));
                for (int i = 0; i < n * AudioMixer.Channels; i++) Samples.Add(_block[i]);
                gameFrames -= n;
            }
        }

        // A sound started in this frame begins at the first sample the frame hands the output.
        void IListener<PartBurst>.Handle(in PartBurst e) => Bursts.Add(_mixer!.GameFrames);

        public void Dispose() { }
    }

    [Fact]
    public void Every_burst_of_two_levels_of_play_stands_10_dB_over_the_30_ms_before_it_and_nothing_passes_the_ceiling()
    {
        using var t = new TestScene();
        var recording = new Recording();
        AudioMixer.Of(t.Context).Output = recording; // from the first frame on, so a sample's place is its game time
        t.Start();
        t.Context.PlayEvents.Listen<PartBurst>(recording);
        var bot = new AutoplayBot(t.Context, 2);
        for (int frame = 0; frame < 60 * 90 && !bot.Finished; frame++)
        {
            bot.BeforeFrame();
            t.Frame();
        }
        Assert.True(bot.Finished);

        float[] sound = recording.Samples.ToArray();
        Assert.True(recording.Bursts.Count >= 2, $"{recording.Bursts.Count} bursts in two levels");
        foreach (long at in recording.Bursts)
        {
            double contrast = Loudness.OnsetContrastDb(sound, at);
            Assert.True(contrast >= 10, $"the burst at {at / (double)AudioMixer.SampleRate:0.00} s is only {contrast:0.0} dB over the 30 ms before it");
        }
        Assert.True(sound.Max(MathF.Abs) <= AudioMixer.Ceiling + 1e-6f, $"peak {sound.Max(MathF.Abs)}");
    }
}
