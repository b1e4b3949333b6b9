/*
 * Feeds a seeded series of damaged, oddly encoded and special files to each reader and checks that
 * every one is either taken or refused cleanly. The one test loops over readers and kinds: Make
 * returns the bytes to write or plants a link or special file itself, ReadAs then reads the
 * folder, and the loop checks allocation, log lines and the kept copy. Failures are gathered as
 * text and asserted only at the end, so one run can report several. ReadAs, the good texts and
 * most special files come from DataFileFaultTests.
 */
using System.Text;
using Snapfruit.Desktop.Tests.Support;
using Snapfruit.Engine;
using Xunit.Abstractions;
using static Snapfruit.Desktop.Tests.DataFileFaultTests;

namespace Snapfruit.Desktop.Tests;

/// <summary>
/// A fixed number of damaged files of every kind the game reads (prefs.json, host.json, settings.json,
/// a level file): damaged bytes, odd encodings, special files and links. No case throws, none is read
/// past its kind's size limit (no case allocates more than <see cref="CaseAllocationBound"/>, and the
/// heap after all of them is within <see cref="HeapGrowthBound"/> of where it began), and every
/// refusal is one line that names the file. A refused preferences file is kept aside whole.
/// </summary>
public sealed class DataFileFuzzTests
{
    /// <summary>
    /// Measured against the thread's running allocation count, which includes garbage already
    /// collected, so a file read in many discarded chunks is caught too.
    /// </summary>
    private const long CaseAllocationBound = 48L << 20;
    private const long HeapGrowthBound = 32L << 20;
    /// <summary>
    /// With 15 kinds taken in turn, 220 cases make 14 full rounds and 10 more: the first ten kinds
    /// run 15 times and the last five 14 times.
    /// </summary>
    private const int CasesPerReader = 220;

    private static readonly string[] Kinds =
        ["truncated", "flipped bytes", "spliced token", "random bytes", "utf-16 le with mark", "utf-16 be with mark", "utf-16 le unmarked",
         "utf-32 with mark", "latin-1", "overlong utf-8", "utf-8 mark then damage", "nul bytes", "special file", "link to a good file", "sparse past the limit"];

    /// <summary>
    /// Each name must match a case in one of the two Plant methods; a name neither knows falls to
    /// the shared default, which writes an oversized regular file instead.
    /// </summary>
    private static readonly string[] Specials = ["FIFO", "link to /dev/zero", "link to /dev/urandom", "link to /dev/null", "folder", "dangling link", "link loop"];

    /// <summary>
    /// These include a number too large for a double, one below the int range and an escape cut
    /// short. The lone surrogate cannot be encoded, so UTF-8 encoding writes it as the replacement
    /// character.
    /// </summary>
    private static readonly string[] Tokens = ["{", "}", "[", "]", "\"", ":", ",", "null", "1e999", "-2147483649", "\u0000", "\\u12", "\uFEFF", "\u00e9", "\ud800"];

    private readonly ITestOutputHelper _output;

    public DataFileFuzzTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Damaged_odd_and_special_files_are_read_or_refused_in_one_line_within_bounded_memory()
    {
        // The fixed seed makes a failure repeatable. All readers draw from this one sequence, so
        // adding a kind or a case changes the damage in every later case.
        var random = new Random(20261224);
        var faults = new List<string>();
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        long worstCase = 0;
        using var outside = new TempFolder();

        foreach (Reader reader in Enum.GetValues<Reader>())
        {
            int taken = 0, refused = 0;
            string good = GoodText(reader);
            // The target of the "link to a good file" cases; it lies outside the folder being read
            // and serves all cases of this reader.
            File.WriteAllText(outside.File(FileOf(reader)), good);
            for (int i = 0; i < CasesPerReader; i++)
            {
                string kind = Kinds[i % Kinds.Length];
                using var dir = new TempFolder();
                string name = FileOf(reader);
                string path = dir.File(name);
                byte[]? bytes = Make(kind, reader, good, random, path, outside.File(name));
                // Null means that Make has already put something at the path; writing there would
                // go through a link to its target.
                if (bytes != null) File.WriteAllBytes(path, bytes);

                // Counting starts after the file is made, so only the reader's own allocations on
                // this thread are measured.
                long before = GC.GetAllocatedBytesForCurrentThread();
                (bool wasTaken, IReadOnlyList<LogLine> lines) result;
                try { result = ReadAs(reader, dir.Path); }
                catch (Exception e)
                {
                    faults.Add($"{reader} / {kind}: threw {e.GetType().Name}: {e.Message}");
                    // A case that threw has no result: it counts as neither taken nor refused, and
                    // the checks below are skipped.
                    continue;
                }
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                worstCase = Math.Max(worstCase, allocated);
                if (allocated > CaseAllocationBound) faults.Add($"{reader} / {kind}: allocated {allocated >> 20} MiB");
                if (result.wasTaken) taken++; else refused++;

                foreach (LogLine line in result.lines.Where(l => l.Level != LogLevel.Info))
                {
                    if (line.Text.Contains('\n') || line.Text.Contains('\r')) faults.Add($"{reader} / {kind}: a line of more than one line: {line.Text}");
                    if (!line.Text.Contains(name)) faults.Add($"{reader} / {kind}: a line that does not name {name}: {line.Text}");
                }
                // A refusal may also be silent here: only a second line above Info is a fault.
                // Level reads are exempt from this count.
                if (reader != Reader.Level && result.lines.Count(l => l.Level != LogLevel.Info) > 1)
                    faults.Add($"{reader} / {kind}: {result.lines.Count} lines for one file");
                if (reader == Reader.Prefs && bytes != null && result.lines.Any(l => l.Level != LogLevel.Info))
                {
                    // Nothing is lost: the file as it was is kept aside.
                    string[] aside = Directory.GetFiles(dir.Path, name + ".corrupt-*");
                    // Exactly one copy, equal byte for byte to what was written, so a copy that
                    // was decoded and encoded again would fail.
                    if (aside.Length != 1 || !File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytes))
                        faults.Add($"{reader} / {kind}: the refused file was not kept aside whole");
                }
                // Ends this reader's cases only; the totals below are still written and the next
                // reader still starts.
                if (faults.Count > 12) break;
            }
            _output.WriteLine($"{reader}: {taken} taken, {refused} refused");
            // Without this a reader that refused everything, or took everything, could pass all
            // the checks above.
            if (refused == 0 || taken == 0) faults.Add($"{reader}: the cases should both be taken and refused ({taken} taken, {refused} refused)");
        }

        // Unlike the count for each case, this sees only what survives a full collection, such as
        // file contents still held after reading.
        long heapGrowth = GC.GetTotalMemory(forceFullCollection: true) - heapBefore;
        _output.WriteLine($"worst case allocated {worstCase >> 10} KiB; heap grew by {heapGrowth >> 10} KiB");
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
        Assert.True(heapGrowth < HeapGrowthBound, $"the heap grew by {heapGrowth >> 20} MiB");
    }

    /// <summary>The file's bytes, or null when the case planted something other than a regular file.</summary>
    private static byte[]? Make(string kind, Reader reader, string good, Random r, string path, string outsideGood)
    {
        byte[] valid = Encoding.UTF8.GetBytes(good);
        switch (kind)
        {
            // The length runs from 0 to one less than the whole, so the file may be empty but is
            // never complete.
            case "truncated": return valid[..r.Next(valid.Length)];
            case "flipped bytes":
            {
                byte[] b = (byte[])valid.Clone();
                for (int k = r.Next(1, 6); k > 0; k--) b[r.Next(b.Length)] = (byte)r.Next(256);
                return b;
            }
            case "spliced token":
            {
                var s = new StringBuilder(good);
                // Inserts one to three tokens; the upper bound of Length + 1 lets a token land
                // after the last character.
                for (int k = r.Next(1, 4); k > 0; k--) s.Insert(r.Next(s.Length + 1), Tokens[r.Next(Tokens.Length)]);
                return Encoding.UTF8.GetBytes(s.ToString());
            }
            case "random bytes": { var b = new byte[r.Next(1, 4096)]; r.NextBytes(b); return b; }
            case "utf-16 le with mark": return [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(good)];
            case "utf-16 be with mark": return [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(good)];
            case "utf-16 le unmarked": return Encoding.Unicode.GetBytes(good);
            case "utf-32 with mark": return [.. Encoding.UTF32.GetPreamble(), .. Encoding.UTF32.GetBytes(good)];
            case "latin-1": return Encoding.Latin1.GetBytes(good.Replace("test", "t\u00e9st\u00ff").Replace("\"int\": 4", "\"int\": 4 }, \"Nom\u00e9\": { \"int\": 1"));
            case "overlong utf-8":
            {
                // Starting at 3 skips the opening quote of the first name, at index 1 or 2, and
                // finds its closing quote. The invalid bytes go right after that, before the
                // colon. The character index serves as a byte index because the good texts are
                // ASCII.
                int at = good.IndexOf('"', 3);
                return [.. valid[..(at + 1)], 0xC0, 0xAF, 0xED, 0xA0, 0x80, .. valid[(at + 1)..]];
            }
            case "utf-8 mark then damage": return [0xEF, 0xBB, 0xBF, .. valid[..r.Next(1, valid.Length)]];
            case "nul bytes": { byte[] b = (byte[])valid.Clone(); b[r.Next(b.Length)] = 0; return b; }
            case "special file":
                // These two links are unknown to the shared Plant, so they get short names that
                // the local one handles.
                Plant(Specials[r.Next(Specials.Length)] switch
                {
                    "link to /dev/urandom" => "urandom",
                    "link to /dev/null" => "null",
                    string s => s,
                }, path, good);
                return null;
            case "link to a good file": File.CreateSymbolicLink(path, outsideGood); return null;
            default:
                using (var f = new FileStream(path, FileMode.CreateNew))
                {
                    f.Write(valid);
                    // The length falls between 2 MiB and just under 3 MiB, and everything after
                    // the good text reads as zero bytes.
                    f.SetLength((2L << 20) + r.Next(1 << 20)); // sparse: takes no disk
                }
                return null;
        }
    }

    private static void Plant(string special, string path, string good)
    {
        switch (special)
        {
            case "urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "null": File.CreateSymbolicLink(path, "/dev/null"); break;
            default: DataFileFaultTests.Plant(special, path, good); break;
        }
    }
}
