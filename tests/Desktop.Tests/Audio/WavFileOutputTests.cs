using System.Buffers.Binary;
using Snapfruit.Desktop.Audio;
using Snapfruit.Desktop.Tests.Support;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Tests.Audio;

/// <summary>The WAV output over streams that fill up: a disk that runs out part-way, and the size a WAV header can count.</summary>
public sealed class WavFileOutputTests
{
    /// <summary>A file in memory that takes <paramref name="room"/> bytes and then fails as a full disk does (the write that crosses it lands in part).</summary>
    private sealed class FillingStream(long room, bool seekable) : Stream
    {
        private readonly MemoryStream _bytes = new();

        public override bool CanRead => false;
        public override bool CanSeek => seekable;
        public override bool CanWrite => true;
        public override long Length => _bytes.Length;
        public override long Position { get => _bytes.Position; set => _bytes.Position = value; }
        public override long Seek(long offset, SeekOrigin origin) => seekable ? _bytes.Seek(offset, origin) : throw new NotSupportedException();
        public override void SetLength(long value) => _bytes.SetLength(value);
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            long fits = Math.Max(0, room - _bytes.Position);
            _bytes.Write(buffer[..(int)Math.Min(fits, buffer.Length)]);
            if (fits < buffer.Length) throw new IOException("No space left on device");
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public byte[] Written => _bytes.ToArray();
    }

    private static (AudioMixer Mixer, Log Log) Quiet()
    {
        var log = new Log { Console = null };
        log.StartCapture();
        return (new AudioMixer(new Clock()), log);
    }

    private const int FrameBytes = AudioMixer.Channels * 2;
    private const int SecondFrames = AudioMixer.SampleRate;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_disk_that_fills_stops_the_file_with_one_line_and_what_was_written_stays_a_whole_WAV(bool seekable)
    {
        const long room = WavFileOutput.HeaderBytes + 3 * SecondFrames * FrameBytes + 1001; // three seconds and part of a frame
        var file = new FillingStream(room, seekable);
        (AudioMixer mixer, Log log) = Quiet();
        var wav = new WavFileOutput(file, "full.wav", log);

        for (int frame = 0; frame < 5 * 60; frame++) wav.Pump(mixer, SecondFrames / 60); // five seconds of play go on
        wav.Dispose();

        Assert.NotNull(wav.Error);
        LogLine line = Assert.Single(log.Captured);
        Assert.Contains("full.wav stopped: No space left on device", line.Text);
        byte[] bytes = file.Written;
        Assert.Equal(3 * SecondFrames, wav.FramesWritten); // the whole frames written before the disk filled
        if (seekable) Assert.Equal(wav.FramesWritten, WavFile.Parse(bytes, "full.wav").Frames); // cut back to them, the header counting them
        else Assert.Equal(room, bytes.Length); // a pipe cannot take back what it took
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_the_most_a_WAV_header_can_count_the_file_stops_with_one_line_and_its_header_counts_every_sample(bool seekable)
    {
        const long limit = 10_000; // stands for the 4 GiB of a real file: not a whole number of the mixer's blocks
        var file = new FillingStream(room: long.MaxValue, seekable);
        (AudioMixer mixer, Log log) = Quiet();
        var wav = new WavFileOutput(file, "long.wav", log, maxDataBytes: limit);

        for (int frame = 0; frame < 60; frame++) wav.Pump(mixer, SecondFrames / 60);
        wav.Dispose();

        Assert.Null(wav.Error);
        Assert.Equal(limit / FrameBytes, wav.FramesWritten);
        LogLine line = Assert.Single(log.Captured);
        Assert.Contains("long.wav holds all a WAV file can", line.Text);
        byte[] bytes = file.Written;
        Assert.Equal(WavFileOutput.HeaderBytes + limit, bytes.Length);
        Assert.Equal(limit / FrameBytes, WavFile.Parse(bytes, "long.wav").Frames); // the header's sizes match the file
        Assert.Equal((uint)limit, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
    }
}
