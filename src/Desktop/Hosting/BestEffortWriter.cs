using System.Text;

namespace Snapfruit.Desktop.Hosting;

/// <summary>
/// Standard output or error as the game uses them: best effort. A write that fails (output sent to a
/// full disk or <c>/dev/full</c>, a closed descriptor, a terminal that went away) is dropped, and so is
/// everything after it; the game plays on.
/// </summary>
public sealed class BestEffortWriter : TextWriter
{
    private readonly TextWriter _inner;
    private bool _failed;

    public BestEffortWriter(TextWriter inner) => _inner = inner;

    public override Encoding Encoding => _inner.Encoding;

    /// <summary>Whether a write has failed (and the output was given up).</summary>
    public bool Failed => _failed;

    public override void Write(char value) => Try(w => w.Write(value));
    public override void Write(string? value) => Try(w => w.Write(value));
    public override void Write(char[] buffer, int index, int count) => Try(w => w.Write(buffer, index, count));
    public override void WriteLine(string? value) => Try(w => w.WriteLine(value));
    public override void WriteLine() => Try(w => w.WriteLine());
    public override void Flush() => Try(w => w.Flush());

    private void Try(Action<TextWriter> write)
    {
        if (_failed) return;
        try { write(_inner); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            _failed = true;
        }
    }
}
