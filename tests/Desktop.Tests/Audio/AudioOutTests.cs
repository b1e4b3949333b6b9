using OrvelSDK;
using Snapfruit.Content.Bootstrap;
using Snapfruit.Desktop.Audio;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Desktop.Tests.Support;
using Snapfruit.Engine;
using Snapfruit.Game;
using Xunit.Abstractions;

namespace Snapfruit.Desktop.Tests.Audio;

/// <summary>
/// A level played headless by the autoplay bot through the host's own frame loop, its sound written
/// with the host's WAV output, and the file read back against what the game did.
/// </summary>
[Collection(InProcessWindowCollection.Name)] // makes engine contexts
public sealed class AudioOutTests(ITestOutputHelper output)
{
    private const int FrameSamples = AudioMixer.SampleRate / 60;
    private const int WaitFrames = 60;

    /// <summary>
    /// Holds the bot back for a second, then lets it play; before each frame it looks at the game as
    /// the previous frame left it and notes the frames in which a volley left or a part burst.
    /// </summary>
    private sealed class WatchingBot(IHostBot bot) : IHostBot
    {
        private int _calls;
        private RubberBullets[]? _bands;
        private bool[]? _flying;
        private int _lastLaunch = int.MinValue / 2;
        private List<BodyPartDetector>? _parts;
        private readonly HashSet<BodyPartDetector> _burst = new();

        public List<int> Volleys { get; } = new();
        public List<int> Bursts { get; } = new();
        public double GameTimeAtFirstTap { get; private set; } = -1;

        public bool IsFinished => bot.IsFinished;

        public void BeforeFrame(EngineContext context)
        {
            int frame = _calls++; // frames run so far; the last of them is the one observed
            _parts ??= context.Scene.AllComponents.OfType<BodyPartDetector>().ToList();
            // A volley is a run of band launches; the first launch after a quiet spell starts one.
            _bands ??= PlayerController.Instance.rubbers.Select(b => b.GetComponent<RubberBullets>()!).ToArray();
            _flying ??= new bool[_bands.Length];
            for (int i = 0; i < _bands.Length; i++)
            {
                bool flying = _bands[i].SceneObject.ActiveSelf && _bands[i].canMove;
                if (flying && !_flying[i])
                {
                    if (frame - _lastLaunch > 10) Volleys.Add(frame);
                    _lastLaunch = frame;
                }
                _flying[i] = flying;
            }
            foreach (BodyPartDetector part in _parts)
            {
                bool burst = part.explodeStarted && !part.GetComponent<Collider>()!.Enabled;
                if (!burst) _burst.Remove(part);
                else if (_burst.Add(part)) Bursts.Add(frame);
            }
            if (frame < WaitFrames) return;
            if (GameTimeAtFirstTap < 0 && PlayerMovement.Instance.startInput)
                GameTimeAtFirstTap = context.Clock.Time;
            bot.BeforeFrame(context);
        }
    }

    private sealed record Played(WavFile Wav, double GameTime, WatchingBot Bot);

    /// <summary>Lets one kind of moment through to the game's own sounds, so its attacks stand clear in the file.</summary>
    private sealed class OnlyMoment(ISoundMoments sounds, SoundMoment kept) : ISoundMoments
    {
        public void Play(SoundMoment moment, int variant)
        {
            if (moment == kept) sounds.Play(moment, variant);
        }
    }

    private static Played PlayOneLevel(string wavPath, bool soundOpen, SoundMoment? only = null)
    {
        using var context = new EngineContext(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null, Seed = 5 });
        context.Screen.Width = 540;
        context.Screen.Height = 960;
        DataModel.IsSoundOpen = soundOpen;
        // The music plays from the title on; off here, so the file holds the sounds of play alone.
        DataModel.IsMusicOpen = false;
        BuiltGame game = GameBootstrap.Build(context, new LaunchSettings { Headless = true, Autoplay = true, Levels = 1, Seed = 5 });
        if (only is SoundMoment kept) context.Services.Set<ISoundMoments>(new OnlyMoment(context.Services.Get<ISoundMoments>()!, kept));
        var bot = new WatchingBot(game.Bot!);
        using (var wav = WavFileOutput.Open(wavPath, null, out _))
        {
            AudioMixer.Of(context).Output = wav;
            var loop = new HostLoop(context, new HeadlessSurface(540, 960), bot, TimeProvider.System);
            loop.Run(maxFrames: 60 * 60, screenshotPath: null, stats: null);
            context.Quit();
            AudioMixer.Of(context).Output = null;
        }
        return new Played(WavFile.Read(wavPath), context.Clock.Time, bot);
    }

    /// <summary>Largest sample-to-sample step (left plus right) in [from, to) frames: a new sound's attack shows there.</summary>
    private static int Edge(WavFile wav, long from, long to)
    {
        int most = 0;
        for (long f = Math.Max(1, from); f < Math.Min(to, wav.Frames); f++)
        {
            int now = wav.Samples[2 * f] + wav.Samples[2 * f + 1];
            int before = wav.Samples[2 * f - 2] + wav.Samples[2 * f - 1];
            most = Math.Max(most, Math.Abs(now - before));
        }
        return most;
    }

    /// <summary>The first frame with a sample that is not zero; -1 for none.</summary>
    private static long FirstSound(WavFile wav)
    {
        int i = Array.FindIndex(wav.Samples, s => s != 0);
        return i < 0 ? -1 : i / 2;
    }

    [Fact]
    public void A_level_played_headless_is_written_in_game_time_silent_but_for_the_music_before_the_tap_heard_at_each_volley_and_burst()
    {
        using var folder = new TempFolder();
        Played run = PlayOneLevel(folder.File("level.wav"), soundOpen: true);
        WavFile wav = run.Wav;

        Assert.Equal((AudioMixer.SampleRate, 2, 16), (wav.SampleRate, wav.Channels, wav.BitsPerSample));
        Assert.True(Math.Abs(wav.Seconds - run.GameTime) <= 1 / 60.0, $"{wav.Seconds} s of sound for {run.GameTime} s of game time");
        Assert.True(wav.PeakDbfs < -1, $"peak {wav.PeakDbfs:0.00} dBFS");

        long tap = (long)Math.Round(run.Bot.GameTimeAtFirstTap * AudioMixer.SampleRate);
        Assert.True(tap >= (WaitFrames - 1) * FrameSamples, "the bot tapped early");
        Assert.True(FirstSound(wav) >= tap, $"sound at {FirstSound(wav)}, before the first tap at {tap}");

        Assert.NotEmpty(run.Bot.Volleys);
        Assert.NotEmpty(run.Bot.Bursts);
    }

    [Theory]
    [InlineData(SoundMoment.BandRelease)]
    [InlineData(SoundMoment.Burst)]
    public void Sound_begins_within_a_frame_of_each_volley_and_each_burst_the_game_shows(SoundMoment kind)
    {
        using var folder = new TempFolder();
        Played run = PlayOneLevel(folder.File("moments.wav"), soundOpen: true, only: kind);
        List<int> frames = kind == SoundMoment.BandRelease ? run.Bot.Volleys : run.Bot.Bursts;
        Assert.True(frames.Count >= 2, $"only {frames.Count} of them in a level");
        int last = int.MinValue;
        foreach (int frame in frames)
        {
            // Seen before frame number `frame + 1`, so it came in frame `frame`, whose game time is the
            // block of samples [frame - 1, frame) x 800: its sound must begin in that block or the next.
            long start = (frame - 1L) * FrameSamples;
            int before = Edge(run.Wav, start - 2 * FrameSamples, start);
            int at = Edge(run.Wav, start, start + 2 * FrameSamples);
            output.WriteLine($"{kind} in frame {frame}: attack {at} after {before}");
            if (frame - last > 3) // parts that burst together make one attack
                Assert.True(at > 4 * before + 500, $"no sound begins at the {kind} of frame {frame} ({at} after {before})");
            last = frame;
        }
        Assert.True(FirstSound(run.Wav) >= (frames[0] - 1L) * FrameSamples, $"sound at frame {FirstSound(run.Wav) / FrameSamples + 1}, before the first {kind} in frame {frames[0]}");
    }

    [Fact]
    public void With_sound_off_the_file_is_all_zeros_and_as_long_as_the_game_time()
    {
        using var folder = new TempFolder();
        Played run = PlayOneLevel(folder.File("silent.wav"), soundOpen: false);
        Assert.NotEmpty(run.Bot.Volleys);
        Assert.True(Math.Abs(run.Wav.Seconds - run.GameTime) <= 1 / 60.0);
        Assert.Equal(-1, FirstSound(run.Wav));
    }
}
