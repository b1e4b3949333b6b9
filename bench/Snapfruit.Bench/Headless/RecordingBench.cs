using System.Diagnostics;
using Snapfruit.Bench.Harness;
using Snapfruit.Content;
using Snapfruit.Content.Autoplay;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Desktop.Replay;
using Snapfruit.Engine;

namespace Snapfruit.Bench.Headless;

/// <summary>
/// What recording a run costs: the bot plays the shipped levels headless in two runs side by side,
/// one through the host's recording surface (input, clock, size, level lines, a digest every 60
/// frames, the file written in chunks) and one without; frames alternate between them in blocks,
/// each leading in turn. Reported: the ratio of their frame times, the bytes a recorded frame
/// allocates, and the size of the recording per minute of play. A rehearsal of the same stretch goes
/// first (<see cref="Rehearse"/>), so both runs are timed with the same code compiled.
/// </summary>
public static class RecordingBench
{
    private const int WarmupFrames = 1200;
    private const int BlockFrames = 300;
    private const int Blocks = 40;

    private sealed class GameLoop : IDisposable
    {
        private readonly ThrowawayDataFolder _dir = ThrowawayDataFolder.Create();
        public readonly SteppedTimeProvider Time = new(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
        public readonly EngineContext Context;
        private readonly HeadlessSurface _headless;
        public IFrameSurface Surface => Recording != null ? Recording : _headless;
        public readonly AutoplayBot Bot;
        public readonly RecordingSurface? Recording;
        public int LinesSaid;

        public GameLoop(bool record)
        {
            Context = new EngineContext(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null, TimeProvider = Time, Seed = 1 });
            Context.Screen.Width = 540;
            Context.Screen.Height = 960;
            GameScene scene = GameSceneBuilder.Build(Context, new GameSceneOptions { LevelsDirectory = RepoPaths.LevelsDirectory });
            Bot = new AutoplayBot(Context);
            _headless = new HeadlessSurface(540, 960, Time);
            if (!record) return;
            string path = Path.Combine(_dir.Path, "bench.replay");
            var header = new ReplayHeader
            {
                GameVersion = "bench", Seed = 1, StartUtc = Time.GetUtcNow(), TimeZoneId = "UTC", TimeZoneOffset = TimeSpan.Zero,
                Width = 540, Height = 960, Headless = true,
                Levels = scene.LevelFiles.Levels.Select(l => (l.FileName, l.Sha256)).ToArray(), Prefs = Context.Prefs.Snapshot(),
            };
            var recorder = new ReplayRecorder(DataFiles.OpenNew(path), header, path, Context.Log);
            Recording = new RecordingSurface(_headless, recorder, Time, Context, new LevelLines(Context, _ => LinesSaid++), null, TextWriter.Null);
        }

        public void Frame()
        {
            Context.MakeCurrent(); // the bot reads the game's managers of the current run
            float delta = Surface.NextDelta();
            Surface.BeforeFrame(Context);
            Bot.BeforeFrame();
            Context.Frame(delta);
            Surface.Present(Context, null, null);
        }

        public void Dispose()
        {
            Recording?.Finish(Context);
            Surface.Dispose();
            Context.Dispose();
            _dir.Dispose();
        }
    }

    /// <summary>
    /// A throwaway pair of runs plays the whole timed stretch first. Without it the code a level
    /// reaches only later (its first enemies, its end) is compiled, and compiled again hotter, while
    /// frames are timed, and the run that leads the block where it first comes up pays for both: a
    /// cost of the process, not of recording, that fell on the recorded run in some blocks by the
    /// order alone. Then the heap is cleared and the background compiler given time to finish.
    /// </summary>
    private static void Rehearse()
    {
        using (var plain = new GameLoop(record: false))
        using (var recorded = new GameLoop(record: true))
            for (int i = 0; i < WarmupFrames + Blocks * BlockFrames; i++)
            {
                plain.Frame();
                recorded.Frame();
            }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Thread.Sleep(250);
    }

    private sealed class Tally
    {
        public long PlainTicks, RecordedTicks, ExtraBytes;
        public int SteadyFramesAllocating, RebuildFramesAllocatingMore, Lines;
        public readonly List<double> Ratios = new(2 * Blocks);
    }

    /// <summary>
    /// One fresh pair of runs, warmed up, then timed in alternating blocks; <paramref name="recordedLeadsEven"/>
    /// says which run leads the even blocks. Returns the recorded run's recording figures and the time of one state digest.
    /// </summary>
    private static (long Frames, long Bytes, double DigestUs, ulong Sink) Measure(Tally tally, bool recordedLeadsEven)
    {
        using var plain = new GameLoop(record: false);
        using var recorded = new GameLoop(record: true);
        for (int i = 0; i < WarmupFrames; i++)
        {
            plain.Frame();
            recorded.Frame();
        }

        int linesAtStart = recorded.LinesSaid;
        // The two runs play the same game frame for frame, so a frame's bytes compare one to one.
        long[] plainBytes = new long[BlockFrames], recordedBytes = new long[BlockFrames];
        for (int b = 0; b < Blocks; b++)
        {
            bool recordedFirst = (b % 2 == 0) == recordedLeadsEven;
            long p = 0, r = 0;
            for (int pass = 0; pass < 2; pass++)
            {
                bool doRecorded = (pass == 0) == recordedFirst;
                GameLoop run = doRecorded ? recorded : plain;
                long[] bytes = doRecorded ? recordedBytes : plainBytes;
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < BlockFrames; i++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    run.Frame();
                    bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                }
                long t = Stopwatch.GetTimestamp() - t0;
                if (doRecorded) r = t;
                else p = t;
            }
            for (int i = 0; i < BlockFrames; i++)
                if (recordedBytes[i] > plainBytes[i])
                {
                    if (plainBytes[i] == 0) tally.SteadyFramesAllocating++;
                    else tally.RebuildFramesAllocatingMore++;
                    tally.ExtraBytes += recordedBytes[i] - plainBytes[i];
                }
            tally.PlainTicks += p;
            tally.RecordedTicks += r;
            tally.Ratios.Add((double)r / p);
        }
        tally.Lines += recorded.LinesSaid - linesAtStart;
        long d0 = Stopwatch.GetTimestamp();
        ulong sink = 0;
        for (int i = 0; i < 1000; i++) sink ^= StateDigest.Of(recorded.Context);
        double digestUs = (Stopwatch.GetTimestamp() - d0) * 1e6 / Stopwatch.Frequency / 1000;
        ReplayRecorder recorder = recorded.Recording!.Recorder;
        return (recorder.Frames, recorder.Bytes, digestUs, sink);
    }

    public static void Run(Report report)
    {
        report.Section("9. Recording a run: the bot's autoplay frame recorded and not, alternating blocks");
        Rehearse();
        // Some costs of the process come once at a given point of play (found with both runs unrecorded:
        // one block, about 100 s into play, took twice as long for whichever run led it, rehearsal or not). Two
        // pairs of runs, the second with the leads the other way round, put each such cost once on each side.
        var tally = new Tally();
        Measure(tally, recordedLeadsEven: true);
        (long recordedFrames, long recordedBytesTotal, double digestUs, ulong sink) = Measure(tally, recordedLeadsEven: false);
        long plainTicks = tally.PlainTicks, recordedTicks = tally.RecordedTicks;
        List<double> ratios = tally.Ratios;
        int steadyFramesAllocating = tally.SteadyFramesAllocating, rebuildFramesAllocatingMore = tally.RebuildFramesAllocatingMore;
        long extraBytes = tally.ExtraBytes;
        ratios.Sort();
        int frames = 2 * Blocks * BlockFrames;
        double ratio = (double)recordedTicks / plainTicks;
        double msPlain = plainTicks * 1000.0 / Stopwatch.Frequency / frames, msRecorded = recordedTicks * 1000.0 / Stopwatch.Frequency / frames;
        double minutes = recordedFrames / 3600.0; // 60 frames a second of play
        report.Line($"{frames:N0} frames each (two pairs of runs, each after {WarmupFrames} warm-up frames); frame mean {Report.Ms(msPlain)} plain, {Report.Ms(msRecorded)} recorded (median block ratio {Report.F(ratios[ratios.Count / 2])})");
        int lines = tally.Lines;
        report.Line($"frames that allocate more recorded than not: {steadyFramesAllocating} that allocate nothing unrecorded, {rebuildFramesAllocatingMore} level rebuilds ({extraBytes:N0} B in all); level lines said meanwhile: {lines}");
        report.Line($"recording (one run): {recordedFrames:N0} frames ({Report.F(minutes, "0.0")} min of play) in {recordedBytesTotal:N0} bytes");
        report.Line($"one state digest (kept every {ReplayFormat.CheckpointFrames} frames): {Report.F(digestUs, "0.0")} us ({sink & 1})");
        report.Target("9a", "autoplay frame, recorded / not recorded", Report.F(ratio), "< 1.02", ratio < 1.02);
        report.Target("9b", "steady autoplay frames that allocate when recorded (beyond a level's end line)", Math.Max(0, steadyFramesAllocating - lines).ToString(Report.C), "0", steadyFramesAllocating <= lines);
        report.Info("9c", "recording size per minute of play (headless pace: 1/60 s frames)", $"{recordedBytesTotal / minutes / 1024:0.0} KiB");
    }
}
