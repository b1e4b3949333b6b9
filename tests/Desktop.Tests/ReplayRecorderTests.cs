/*
 * Checks ReplayRecorder by feeding it made-up input and frames over a memory stream. One test
 * keeps its own lists of what should be stored, parses the finished bytes with ReplayFile.Parse
 * and compares the two. The other warms the recorder up, then counts the bytes allocated on the
 * current thread over a long run of frames. Both keep the same order within a frame: input calls
 * first, then FrameTime, then Sampled.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Snapfruit.Desktop.Replay;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Tests;

/// <summary>The recording's own file: what is written reads back exactly, and writing it allocates nothing.</summary>
public class ReplayRecorderTests
{
    /// <summary>
    /// Each access builds a new header, so two reads hold equal contents in separate collections.
    /// </summary>
    private static ReplayHeader Header => new()
    {
        GameVersion = "1.0.0", Seed = -7, StartUtc = new DateTimeOffset(2030, 5, 6, 7, 8, 9, TimeSpan.Zero), TimeZoneId = "Europe/Berlin",
        TimeZoneOffset = TimeSpan.FromHours(1), Width = 540, Height = 960, Headless = false,
        Levels = [("level01.json", new string('a', 64)), ("level02.json", new string('b', 64))], Prefs = """{"CurrentLevel":{"int":3}}"""u8.ToArray(),
    };

    [Fact]
    public void What_is_recorded_reads_back_event_for_event_and_frame_for_frame()
    {
        var stream = new MemoryStream();
        var recorder = new ReplayRecorder(stream, Header, "test.replay", new Log());
        var expectedFrames = new List<(float Delta, long Ticks)>();
        var expected = new List<ReplayEvent>();

        // Closes one frame. Input reported since the previous call belongs to this frame, so
        // events must be recorded before it is called.
        void Frame(float delta, long ticks)
        {
            recorder.FrameTime(delta, ticks);
            recorder.Sampled();
            expectedFrames.Add((delta, ticks));
        }

        recorder.PointerMoved(new Vector2(100, 200));
        expected.Add(new ReplayEvent(ReplayFormat.PointerMove, false, 0, 100, 200));
        recorder.PointerPressed(new Vector2(98.25f, 201.5f)); // not whole pixels: kept as floats
        expected.Add(new ReplayEvent(ReplayFormat.PointerDown, false, 0, 98.25f, 201.5f));
        recorder.KeyHeld(Key.Shift, false); // held as it was: nothing to keep
        recorder.KeyHeld(Key.Control, true);
        expected.Add(new ReplayEvent(ReplayFormat.KeyHeld, true, (int)Key.Control, 0, 0));
        recorder.Size(540, 960); // the header's size: nothing to keep
        Frame(1f / 60f, 166_666);
        recorder.PointerReleased(new Vector2(0, 5000)); // a jump back from the last whole position
        expected.Add(new ReplayEvent(ReplayFormat.PointerUp, false, 0, 0, 5000));
        recorder.KeyPressed(Key.F9);
        expected.Add(new ReplayEvent(ReplayFormat.KeyDown, false, (int)Key.F9, 0, 0));
        recorder.ButtonHeld(PointerButton.Middle, true);
        expected.Add(new ReplayEvent(ReplayFormat.Button, true, (int)PointerButton.Middle, 0, 0));
        recorder.WheelTurned(-1.5f);
        expected.Add(new ReplayEvent(ReplayFormat.Wheel, false, 0, -1.5f, 0));
        recorder.Size(1280, 720);
        expected.Add(new ReplayEvent(ReplayFormat.Size, false, 0, 1280, 720));
        recorder.Hidden(true);
        expected.Add(new ReplayEvent(ReplayFormat.Hidden, true, 0, 0, 0));
        Frame(ReplayFormat.DeltaOf(170_001), 170_001);  // a window's step, from its ticks
        Frame(ReplayFormat.DeltaOf(170_001), 170_001);  // the same again
        Frame(0.1f, 40_000_000);                        // a stall: the step is not the ticks'
        Frame(0.016f, 160_000);                         // back down
        // The eight digest bytes all differ, so a dropped or swapped byte would show when it is
        // read back.
        recorder.Checkpoint(5, 0xDEAD_BEEF_0123_4567UL);
        recorder.Bookmark(5);
        recorder.Finish(0x0102_0304_0506_0708UL);

        // ToArray works even on a closed MemoryStream, so this does not depend on what Finish does
        // with the stream.
        ReplayFile? file = ReplayFile.Parse(stream.ToArray(), "test.replay", out string? problem);

        Assert.True(file != null, problem);
        // The two collections are taken from the parsed header here because record equality need
        // not look inside them; the next two asserts compare them element by element.
        Assert.Equal(Header with { Levels = file.Header.Levels, Prefs = file.Header.Prefs }, file.Header);
        Assert.Equal(Header.Levels, file.Header.Levels);
        Assert.Equal(Header.Prefs, file.Header.Prefs);
        // No tolerance is given: each float step must come back exactly, including the 0.1 beside
        // 40,000,000 ticks.
        Assert.Equal(expectedFrames, file.Frames.Select(f => (f.Delta, f.Ticks)));
        Assert.Equal(expected, file.Events);
        // Move, press and Control make 3 for the first frame; release, F9, middle button, wheel,
        // size and hidden make 6 for the second. The unchanged Shift and the header's own size add
        // nothing.
        Assert.Equal([3, 6, 0, 0, 0], file.Frames.Select(f => f.EventCount));
        Assert.Equal(0xDEAD_BEEF_0123_4567UL, file.Checkpoints[5]);
        Assert.Contains(5L, file.Bookmarks);
        Assert.Equal(0x0102_0304_0506_0708UL, file.EndDigest);
    }

    [Fact]
    public void Recording_frames_of_play_allocates_nothing_even_when_chunks_reach_the_file()
    {
        var stream = new MemoryStream(8 << 20); // room up front: the stream itself allocates nothing
        var recorder = new ReplayRecorder(stream, Header, "test.replay", new Log());
        // Compiled optimised at once: the runtime's on-stack replacement of a long loop compiles on this
        // thread and would count against the frames measured.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Play(int frames)
        {
            // Mixes changing and unchanged input: Shift changes twice in 100 frames, the secondary
            // button stays up, and the width alternates between 540 and 541. Ticks run from
            // 166,000 to 166,899, so the step differs from one frame to the next.
            for (int i = 0; i < frames; i++)
            {
                recorder.PointerMoved(new Vector2(i % 540, (i * 7) % 960));
                if (i % 30 == 0) recorder.PointerPressed(new Vector2(270.5f, 480.25f));
                if (i % 30 == 2) recorder.PointerReleased(new Vector2(271, 480));
                recorder.KeyHeld(Key.Shift, i % 100 < 3);
                recorder.ButtonHeld(PointerButton.Secondary, false);
                recorder.Size(540 + i % 2, 960);
                recorder.FrameTime(ReplayFormat.DeltaOf(166_000 + i % 900), 166_000 + i % 900);
                recorder.Sampled();
                if (i % ReplayFormat.CheckpointFrames == 0) recorder.Checkpoint(i, (ulong)i * 31);
            }
        }
        // Takes first-use costs, such as compiling the recorder's methods, before the counter is
        // read.
        Play(ReplayRecorder.FlushFrames * 2);

        // This counter covers the current thread only, so allocations made on another thread would
        // not appear in the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(20_000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Without this, zero allocations could merely mean that everything still sat in the
        // recorder's buffer.
        Assert.True(stream.Length > ReplayRecorder.BufferBytes, "no chunk reached the stream");
    }
}
