using System.Buffers.Binary;
using System.Text;

namespace Snapfruit.Desktop.Replay;

/// <summary>
/// The replay file: <see cref="Magic"/>, the header (<see cref="ReplayHeader"/>), then records, each
/// one tag byte (its kind in the low four bits, flags above) and a few varints. Per frame the events
/// fed to the input come first and the frame's own record (<see cref="Frame"/>: its time step and the
/// real time it moved on) follows them, at the moment the frame sampled them; the window's size and
/// visibility are records of their own; every <see cref="CheckpointFrames"/> frames a state digest;
/// the last record is <see cref="End"/> with the frame count and the digest of the final state.
/// Numbers are LEB128 varints (signed ones zigzagged), pointer positions deltas from the last one.
/// </summary>
public static class ReplayFormat
{
    public static ReadOnlySpan<byte> Magic => "SNAPFRUIT-REPLAY"u8;

    public const int Version = 1;

    /// <summary>A state digest is kept every this many frames, so the first frame that differs can be named.</summary>
    public const int CheckpointFrames = 60;

    /// <summary>The largest replay file read: hours of play take a few MiB.</summary>
    public const int MaxFileBytes = 64 << 20;

    public const string Extension = ".replay";

    // Record kinds (the tag's low four bits).
    public const byte Frame = 0, PointerMove = 1, PointerDown = 2, PointerUp = 3, KeyDown = 4, KeyHeld = 5,
        Button = 6, Wheel = 7, Size = 8, Hidden = 9, Bookmark = 10, Checkpoint = 11, End = 12;

    // Flags of a frame: how its time step is written, and whether its real time moved as the last one's did.
    public const byte DeltaSame = 0x00, DeltaFromTicks = 0x10, DeltaRaw = 0x20, DeltaMask = 0x30, TicksSame = 0x40;

    /// <summary>Flag of a pointer event: the position as whole-pixel deltas (else two raw floats).</summary>
    public const byte WholePixels = 0x10;

    /// <summary>Flag of a held key, a button or the window's visibility: on.</summary>
    public const byte On = 0x10;

    /// <summary>Flag of a button: the middle one (else the secondary one).</summary>
    public const byte MiddleButton = 0x20;

    /// <summary>The time step a window measures for a frame of <paramref name="ticks"/> of real time.</summary>
    public static float DeltaOf(long ticks) => (float)TimeSpan.FromTicks(ticks).TotalSeconds;

    public static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    public static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    /// <summary>Writes a varint at <paramref name="at"/>; returns the position after it (at most 10 bytes).</summary>
    public static int PutVarint(Span<byte> into, int at, ulong v)
    {
        while (v >= 0x80)
        {
            into[at++] = (byte)(v | 0x80);
            v >>= 7;
        }
        into[at++] = (byte)v;
        return at;
    }

    public static int PutFloat(Span<byte> into, int at, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(into[at..], v);
        return at + 4;
    }

    public static int PutUInt64(Span<byte> into, int at, ulong v)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(into[at..], v);
        return at + 8;
    }
}

/// <summary>What a replay starts from: the same program, levels, seed, stored values, clock and window.</summary>
public sealed record ReplayHeader
{
    public required string GameVersion { get; init; }
    public required int Seed { get; init; }

    /// <summary>The run's real time when it began (UTC), and the local time zone it read local times in.</summary>
    public required DateTimeOffset StartUtc { get; init; }
    public required string TimeZoneId { get; init; }
    public required TimeSpan TimeZoneOffset { get; init; }

    public required int Width { get; init; }
    public required int Height { get; init; }
    public required bool Headless { get; init; }

    /// <summary>The levels played, in play order: file name and SHA-256 (lower-case hex) of its bytes.</summary>
    public required IReadOnlyList<(string Name, string Sha256)> Levels { get; init; }

    /// <summary>The stored values the run started from (the preferences store's own JSON).</summary>
    public required byte[] Prefs { get; init; }

    public byte[] Encode()
    {
        var bytes = new List<byte>(256 + Prefs.Length + Levels.Count * 48);
        bytes.AddRange(ReplayFormat.Magic);
        Varint(bytes, ReplayFormat.Version);
        Text(bytes, GameVersion);
        Varint(bytes, ReplayFormat.ZigZag(Seed));
        Varint(bytes, (ulong)StartUtc.UtcTicks);
        Text(bytes, TimeZoneId);
        Varint(bytes, ReplayFormat.ZigZag((long)TimeZoneOffset.TotalMinutes));
        Varint(bytes, (ulong)Width);
        Varint(bytes, (ulong)Height);
        bytes.Add(Headless ? (byte)1 : (byte)0);
        Varint(bytes, (ulong)Levels.Count);
        foreach ((string name, string sha) in Levels)
        {
            Text(bytes, name);
            Text(bytes, sha);
        }
        Varint(bytes, (ulong)Prefs.Length);
        bytes.AddRange(Prefs);
        return bytes.ToArray();
    }

    private static void Varint(List<byte> bytes, ulong v)
    {
        Span<byte> b = stackalloc byte[10];
        int n = ReplayFormat.PutVarint(b, 0, v);
        for (int i = 0; i < n; i++) bytes.Add(b[i]);
    }

    private static void Text(List<byte> bytes, string s)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(s);
        Varint(bytes, (ulong)utf8.Length);
        bytes.AddRange(utf8);
    }
}
