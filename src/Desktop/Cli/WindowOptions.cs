/*
 * Declares the window's command-line options, refuses those that contradict a run without a
 * window, and copies the parsed values into the host options, from which the run picks its size
 * and fullscreen state.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Snapfruit.Desktop.Cli;

/// <summary>The window: its size, fullscreen, and the screenshot of its last frame.</summary>
internal sealed class WindowOptions(RunOptions run) : OptionGroup
{
    public Option<WindowSize?> Size { get; } = new("--size")
    {
        HelpName = "WxH",
        Description = "window size in pixels (default: the last window size, else 540x960)",
        CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            if (WindowSize.TryParse(text, out WindowSize s)) return s;
            r.AddError($"--size: '{text}' is not a window size WxH with each side {WindowSize.Min} to {WindowSize.Max}, e.g. 540x960");
            // An absent option also reads as null, so only the added error marks a bad size.
            return null;
        },
    };
    public Option<bool> Fullscreen { get; } = new("--fullscreen") { Description = "start in borderless fullscreen (F11 or Alt+Enter toggles it; the choice is remembered)" };
    public Option<string?> Screenshot { get; } = FileOption("--screenshot", "write the last frame to FILE as PNG (a name ending in .png; needs a window)");

    public override IEnumerable<Option> Options => [Size, Fullscreen, Screenshot];

    /// <summary>
    /// A size is still accepted with --headless, where it sets the dimensions of the windowless
    /// surface.
    /// </summary>
    public override void Check(CommandResult r)
    {
        // Tests the value, not its presence: "--fullscreen false --headless" passes.
        if (r.GetValue(Fullscreen) && r.GetValue(run.Headless))
            r.AddError("--fullscreen: a run without a window has no screen to fill; leave out --headless");
        if (r.GetResult(Screenshot) != null && r.GetValue(run.Headless))
            r.AddError("--screenshot: screenshots need a window; leave out --headless");
        CheckFileToWrite(r, Screenshot, "screenshot", ".png");
    }

    /// <summary>
    /// A null Size lets the run fall back to the remembered one; a given Size also keeps a
    /// remembered fullscreen choice from applying.
    /// </summary>
    public override HostOptions Read(ParseResult r, HostOptions options) => options with
    {
        Size = r.GetValue(Size),
        Fullscreen = r.GetValue(Fullscreen),
        ScreenshotPath = FullPathOrNull(r.GetValue(Screenshot)),
    };
}
