/*
 * Decodes the bytes of a recorded run into frames and one flat list of input and window events.
 * Load fetches the bytes and Parse checks the magic and version, then has ReadHeader and
 * ReadRecords consume the rest in that order. Both work through one Reader passed by ref, so the
 * records start exactly where the header ended. Inside, bad input is thrown as EndOfReplay or
 * BadRecord; Parse catches both and turns them into the caller's problem line. An instance is
 * handed out only once its End record has been accepted.
 */
using System.Buffers.Binary;
using System.Text;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Replay;

/// <summary>One recorded event of a frame, as the input (or the window) received it.</summary>
public readonly record struct ReplayEvent(byte Kind, bool On, int Code, float X, float Y);

/// <summary>One recorded frame: its time step, the real time it moved on by and its events (a range of <see cref="ReplayFile.Events"/>).</summary>
public readonly record struct ReplayFrame(float Delta, long Ticks, int FirstEvent, int EventCount);

/// <summary>A replay file read whole and checked: a file that does not read is refused with one line.</summary>
public sealed class ReplayFile
{
    private ReplayFile(ReplayHeader header) => Header = header;

    public ReplayHeader Header { get; }
    public ReplayFrame[] Frames { get; private set; } = [];
    public ReplayEvent[] Events { get; private set; } = [];

    /// <summary>The state digests by frame.</summary>
    public Dictionary<long, ulong> Checkpoints { get; } = new();

    /// <summary>The frames after which a bookmark was set.</summary>
    public HashSet<long> Bookmarks { get; } = new();

    /// <summary>The digest of the final state, after the last frame and the quit; null when the recording ended otherwise (the level editor took over).</summary>
    public ulong? EndDigest { get; private set; }

    /// <summary>Reads <paramref name="path"/>; null with the one line that says why when it cannot be played.</summary>
    public static ReplayFile? Load(string path, out string? problem)
    {
        FileRead read = DataFiles.Read(path, ReplayFormat.MaxFileBytes);
        if (read.Status != FileReadStatus.Read)
        {
            problem = read.Status == FileReadStatus.Missing ? $"{path}: no such file" : $"{path}: {read.Problem}";
            return null;
        }
        return Parse(read.Bytes!, path, out problem);
    }

    /// <summary>
    /// The name serves only the messages. Exactly one of the result and the problem is null on
    /// return.
    /// </summary>
    public static ReplayFile? Parse(byte[] bytes, string name, out string? problem)
    {
        problem = null;
        var r = new Reader(bytes);
        ReplayFile file;
        try
        {
            // The length is tested first because slicing a shorter array would throw. A file
            // shorter than the magic therefore counts as not a replay, not as truncated.
            if (bytes.Length < ReplayFormat.Magic.Length || !bytes.AsSpan(0, ReplayFormat.Magic.Length).SequenceEqual(ReplayFormat.Magic))
            {
                problem = $"{name}: not a replay file";
                return null;
            }
            r.At = ReplayFormat.Magic.Length;
            int version = (int)r.Varint();
            if (version != ReplayFormat.Version)
            {
                problem = $"{name}: refused: it is a replay of format {version}, this version reads format {ReplayFormat.Version}";
                return null;
            }
            file = new ReplayFile(ReadHeader(ref r));
        }
        catch (EndOfReplay)
        {
            problem = $"{name}: truncated: the file ends inside its header";
            return null;
        }
        catch (BadRecord e)
        {
            problem = $"{name}: damaged: its header holds {e.Message}";
            return null;
        }
        // Records have their own try so that these messages can say how many complete frames came
        // before the failure; 0 means that not even the first was read.
        try { file.ReadRecords(ref r); }
        catch (EndOfReplay)
        {
            problem = $"{name}: truncated: the recording stops after frame {file._frames.Count} without its end (the run did not end normally, or the file was cut)";
            return null;
        }
        catch (BadRecord e)
        {
            problem = $"{name}: damaged: {e.Message} after frame {file._frames.Count}";
            return null;
        }
        return file;
    }

    /// <summary>
    /// Reads the fields in the order ReplayHeader.Encode writes them. Nothing in the bytes names a
    /// field, so a change to one side needs the same change to the other.
    /// </summary>
    private static ReplayHeader ReadHeader(ref Reader r)
    {
        string gameVersion = r.Text();
        int seed = (int)ReplayFormat.UnZigZag(r.Varint());
        long start = (long)r.Varint();
        string zone = r.Text();
        long offsetMinutes = ReplayFormat.UnZigZag(r.Varint());
        int width = (int)r.Varint(), height = (int)r.Varint();
        bool headless = r.Byte() != 0;
        // The cap bounds the list's capacity, which is allocated before a single level has been
        // read.
        int count = (int)Math.Min(r.Varint(), 100_000);
        var levels = new List<(string, string)>(count);
        for (int i = 0; i < count; i++) levels.Add((r.Text(), r.Text()));
        byte[] prefs = r.Bytes((int)Math.Min(r.Varint(), int.MaxValue));
        // The start and the offset are clamped because DateTimeOffset throws on ticks outside its
        // range and a custom time zone accepts at most 14 hours (840 minutes) either way.
        return new ReplayHeader
        {
            GameVersion = gameVersion,
            Seed = seed,
            StartUtc = new DateTimeOffset(Math.Clamp(start, DateTimeOffset.MinValue.UtcTicks, DateTimeOffset.MaxValue.UtcTicks), TimeSpan.Zero),
            TimeZoneId = zone,
            TimeZoneOffset = TimeSpan.FromMinutes(Math.Clamp(offsetMinutes, -14 * 60, 14 * 60)),
            Width = width,
            Height = height,
            Headless = headless,
            Levels = levels,
            Prefs = prefs,
        };
    }

    /// <summary>
    /// A field, not a local of ReadRecords, so that Parse can still count the frames after reading
    /// has thrown.
    /// </summary>
    private readonly List<ReplayFrame> _frames = new();

    private void ReadRecords(ref Reader r)
    {
        var events = new List<ReplayEvent>();
        float delta = 0;
        // The previous frame's step, not a running total; records store the change to it. After a
        // step of 166,667 ticks, a varint of 66 unzigzags to 33 and gives 166,700.
        long ticks = 0;
        // Index of the first event not yet claimed by a frame. Three events before the first frame
        // record and two before the second give the ranges (0, 3) and (3, 2).
        int first = 0;
        int x = 0, y = 0;
        while (true)
        {
            byte tag = r.Byte();
            byte kind = (byte)(tag & 0x0F);
            // Bit 0x10 depends on the kind: 0x15 is a held key that is on, while 0x10 is a frame
            // whose time step comes from its ticks. Only cases for which the bit means "on" may
            // use this value.
            bool on = (tag & ReplayFormat.On) != 0;
            switch (kind)
            {
                case ReplayFormat.Frame:
                    if ((tag & ReplayFormat.TicksSame) == 0) ticks += ReplayFormat.UnZigZag(r.Varint());
                    if (ticks < 0) throw new BadRecord("a frame goes back in time");
                    // Must follow the update of ticks, from which DeltaFromTicks computes. The
                    // mask leaves four values and three are assigned, so 0x30 is refused.
                    delta = (tag & ReplayFormat.DeltaMask) switch
                    {
                        ReplayFormat.DeltaSame => delta,
                        ReplayFormat.DeltaFromTicks => ReplayFormat.DeltaOf(ticks),
                        ReplayFormat.DeltaRaw => r.Float(),
                        _ => throw new BadRecord("a frame of an unknown kind"),
                    };
                    _frames.Add(new ReplayFrame(delta, ticks, first, events.Count - first));
                    first = events.Count;
                    break;
                case ReplayFormat.PointerMove or ReplayFormat.PointerDown or ReplayFormat.PointerUp:
                    float px, py;
                    // Whole-pixel deltas add to the last whole-pixel position: from x = 100, a
                    // varint of 5 means -3 and gives 97. Raw floats leave x and y as they were, so
                    // the next delta does not start from them.
                    if ((tag & ReplayFormat.WholePixels) != 0)
                    {
                        x = (int)(x + ReplayFormat.UnZigZag(r.Varint()));
                        y = (int)(y + ReplayFormat.UnZigZag(r.Varint()));
                        px = x;
                        py = y;
                    }
                    else
                    {
                        px = r.Float();
                        py = r.Float();
                    }
                    events.Add(new ReplayEvent(kind, false, 0, px, py));
                    break;
                case ReplayFormat.KeyDown or ReplayFormat.KeyHeld:
                    ulong key = r.Varint();
                    // Checked as a ulong, before the cast to int could cut a large number down to
                    // a valid one. Key.Control is the upper bound, so a key numbered above it
                    // would be refused.
                    if (key == 0 || key > (ulong)Key.Control) throw new BadRecord($"a key of an unknown number ({key})");
                    events.Add(new ReplayEvent(kind, on, (int)key, 0, 0));
                    break;
                case ReplayFormat.Button:
                    events.Add(new ReplayEvent(kind, on, (tag & ReplayFormat.MiddleButton) != 0 ? (int)PointerButton.Middle : (int)PointerButton.Secondary, 0, 0));
                    break;
                case ReplayFormat.Wheel:
                    events.Add(new ReplayEvent(kind, false, 0, r.Float(), 0));
                    break;
                case ReplayFormat.Size:
                    // Width and height travel in the event's X and Y.
                    int w = (int)Math.Min(r.Varint(), int.MaxValue), h = (int)Math.Min(r.Varint(), int.MaxValue);
                    events.Add(new ReplayEvent(kind, false, 0, w, h));
                    break;
                case ReplayFormat.Hidden:
                    events.Add(new ReplayEvent(kind, on, 0, 0, 0));
                    break;
                case ReplayFormat.Bookmark:
                    Bookmarks.Add((long)r.Varint());
                    break;
                case ReplayFormat.Checkpoint:
                    long at = (long)r.Varint();
                    // Filed under the frame number in the record, not the place in the stream; a
                    // repeated number replaces the earlier digest.
                    Checkpoints[at] = r.UInt64();
                    break;
                case ReplayFormat.End:
                    long frames = (long)r.Varint();
                    EndDigest = on ? r.UInt64() : null;
                    // The arrays are filled only after the frame count matches and no byte is left
                    // over.
                    if (frames != _frames.Count) throw new BadRecord($"its end counts {frames} frames, it holds {_frames.Count}");
                    if (r.At != r.Length) throw new BadRecord("bytes follow its end");
                    Frames = _frames.ToArray();
                    Events = events.ToArray();
                    return;
                default:
                    throw new BadRecord($"a record of an unknown kind ({kind})");
            }
        }
    }

    /// <summary>
    /// Kept apart from BadRecord so that Parse can tell a truncated file from a damaged one.
    /// </summary>
    private sealed class EndOfReplay : Exception;

    private sealed class BadRecord(string message) : Exception(message);

    /// <summary>
    /// A mutable struct: pass it by ref, since a copy would advance only its own position.
    /// </summary>
    private ref struct Reader(byte[] bytes)
    {
        private readonly byte[] _bytes = bytes;
        public int At;
        public readonly int Length => _bytes.Length;

        public byte Byte() => At < _bytes.Length ? _bytes[At++] : throw new EndOfReplay();

        /// <summary>
        /// Seven bits per byte, lowest group first, with the high bit set while more follow: AC 02
        /// is 44 + 2 * 128 = 300. If the tenth byte still has the high bit set, the number is
        /// refused.
        /// </summary>
        public ulong Varint()
        {
            ulong v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Byte();
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw new BadRecord("a number longer than 64 bits");
        }

        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        /// <summary>
        /// The length prefix counts UTF-8 bytes, not characters.
        /// </summary>
        public string Text() => Encoding.UTF8.GetString(Take((int)Math.Min(Varint(), int.MaxValue)));

        public byte[] Bytes(int n) => Take(n).ToArray();

        private ReadOnlySpan<byte> Take(int n)
        {
            // Compares with the bytes left instead of adding n to At, which could overflow for a
            // length near int.MaxValue. With 10 bytes left, 10 is accepted and 11 throws without
            // moving At.
            if (n < 0 || n > _bytes.Length - At) throw new EndOfReplay();
            var span = new ReadOnlySpan<byte>(_bytes, At, n);
            At += n;
            return span;
        }
    }
}
