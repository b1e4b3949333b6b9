/*
 * Paints the icon at each needed size and encodes it into four files in one folder. WriteAll
 * drives the work: it keeps each painted size in a dictionary and passes the images to Png, Ico
 * and Icns. Png is the base encoder, and the other two wrap its output in their own containers.
 * Inside Png, Chunk frames each block with a length and a checksum, which Crc32 computes from
 * CrcTable. The encoders work in memory and return whole byte arrays, so only WriteAll touches the
 * disk.
 */
using System.Buffers.Binary;
using System.Collections.Immutable;
using System.IO.Compression;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Branding;

/// <summary>
/// The icon in the file formats the packages need: PNG (the Linux desktop entry), ICO (the Windows
/// executable; PNG-compressed entries) and ICNS (the macOS application bundle; PNG-compressed entries).
/// </summary>
public static class IconFiles
{
    /// <summary>The sizes written into the Windows icon.</summary>
    public static readonly ImmutableArray<int> IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The ICNS entry types holding PNG data, by size.</summary>
    public static readonly ImmutableArray<(string Type, int Size)> IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
    ];

    /// <summary>Writes snapfruit.png (256 and 512 px), snapfruit.ico and snapfruit.icns into <paramref name="folder"/>.</summary>
    public static void WriteAll(string folder)
    {
        DataFiles.CreateFolder(folder);
        // Painting happens on demand inside At, so the context has to stay alive until the last
        // file is encoded.
        using var context = new EngineContext(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null });
        var painted = new Dictionary<int, GameIcon.Pixels>();
        // Paints a size on first request and reuses it afterwards: 256, for example, goes into the
        // PNG, the ICO and the ICNS but is painted once.
        GameIcon.Pixels At(int size) => painted.TryGetValue(size, out var p) ? p : painted[size] = GameIcon.Paint(context, size);
        DataFiles.Replace(Path.Combine(folder, "snapfruit.png"), Png(At(256)));
        DataFiles.Replace(Path.Combine(folder, "snapfruit-512.png"), Png(At(512)));
        DataFiles.Replace(Path.Combine(folder, "snapfruit.ico"), Ico(IcoSizes.Select(At).ToArray()));
        DataFiles.Replace(Path.Combine(folder, "snapfruit.icns"), Icns(IcnsEntries.Select(e => (e.Type, At(e.Size))).ToArray()));
    }

    /// <summary>An 8-bit RGBA PNG.</summary>
    public static byte[] Png(GameIcon.Pixels image)
    {
        int size = image.Size;
        // Each row takes one filter byte plus four bytes per pixel, so a 16 px image needs 16 * 65
        // = 1040 bytes.
        var raw = new byte[size * (size * 4 + 1)];
        for (int y = 0; y < size; y++)
        {
            raw[y * (size * 4 + 1)] = 0; // no filter
            // The target runs ahead of the source by one byte per row begun: at 16 px, row 1 is
            // copied from offset 64 to offset 66.
            Buffer.BlockCopy(image.Rgba, y * size * 4, raw, y * (size * 4 + 1) + 1, size * 4);
        }
        using var compressed = new MemoryStream();
        // Disposing z before ToArray flushes the last compressed data and the zlib trailer;
        // without that the IDAT data would be cut short.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A Windows icon whose entries are PNG images (read by Windows Vista and later).</summary>
    public static byte[] Ico(GameIcon.Pixels[] images)
    {
        byte[][] pngs = images.Select(Png).ToArray();
        using var ico = new MemoryStream();
        // BinaryWriter writes little-endian, as ICO requires; PNG and ICNS numbers are big-endian
        // and go through BinaryPrimitives instead.
        var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)images.Length);
        // Image data starts after the 6-byte header and one 16-byte entry per image: seven images
        // give 6 + 112 = 118.
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int size = images[i].Size;
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);   // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32);
            w.Write(pngs[i].Length);
            w.Write(offset);
            offset += pngs[i].Length;
        }
        // Must follow the order of the entries above, because their offsets were summed in that
        // order.
        foreach (byte[] png in pngs) w.Write(png);
        w.Flush();
        return ico.ToArray();
    }

    /// <summary>An Apple icon file whose entries are PNG images.</summary>
    public static byte[] Icns((string Type, GameIcon.Pixels Image)[] entries)
    {
        // Encoded up front because the file's total length is written before any image data.
        var parts = entries.Select(e => (e.Type, Data: Png(e.Image))).ToArray();
        using var icns = new MemoryStream();
        void Tag(string type) => icns.Write(System.Text.Encoding.ASCII.GetBytes(type));
        void Length(int n)
        {
            var word = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(word, n);
            icns.Write(word);
        }
        Tag("icns");
        // Lengths here include their own 8-byte header: a single 100-byte image gives an entry
        // length of 108 and a file length of 116.
        Length(8 + parts.Sum(p => 8 + p.Data.Length));
        foreach (var (type, data) in parts)
        {
            Tag(type);
            Length(8 + data.Length);
            icns.Write(data);
        }
        return icns.ToArray();
    }

    /// <summary>
    /// The length field counts only the data, while the checksum covers the type and the data but
    /// not the length.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The running value carries over from type to data and is inverted only at the end, which
        // equals one pass over both joined.
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Each entry is the effect of one byte after eight shifts, lowest bit first. For n = 128,
    /// seven plain shifts leave 1, and the eighth yields 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Returns the value without the final inversion so that calls can be chained; empty data, as
    /// in IEND, leaves it unchanged.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
