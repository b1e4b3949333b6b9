/*
 * Runs the real host as a child process and judges it from outside, by its exit code, its stderr
 * lines and the files it leaves in a temporary data folder. The exit codes told apart are 0 for a
 * good run, 1 for a run that failed and 2 for a command-line mistake. The second-copy case keeps
 * one process alive while another runs, and the console case goes through bash to break the host's
 * output streams. The window case compares the remembered size with the one XScreen reads from
 * X11.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Snapfruit.Desktop.Tests.Support;

namespace Snapfruit.Desktop.Tests;

/// <summary>
/// The real host under what a hostile or unlucky user does around it: saves that fail, odd data
/// folders, a second copy, a console nobody reads, a huge window, a closed terminal. It never ends with
/// an unhandled exception, each problem is one line, and the progress is kept.
/// </summary>
public sealed partial class HostFaultTests
{
    /// <summary>
    /// Matches the runtime's crash heading and its stack frames. With (?m) the ^ holds at each line
    /// start, so an indented "at Foo" is caught while the word "at" inside a message is not.
    /// </summary>
    private static void AssertNoTrace(HostRunResult r)
    {
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        Assert.DoesNotMatch(@"(?m)^\s+at \S", r.Stderr);
    }

    [Fact]
    public void A_save_that_fails_all_run_long_gives_one_line_in_play_and_one_for_the_quit_save_which_exits_1()
    {
        using var data = new TempFolder().WithFailingSaves(level: 3);

        HostRunResult r = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--data-dir", data.Path]);

        Assert.Equal(1, r.ExitCode); // the run's progress is lost: no success to report
        AssertNoTrace(r);
        // Assert.Single fails on two matches as well as on none, so repeated failures in play must
        // share one line. This text is not contained in the quit save's line, so the two checks
        // count different lines.
        Assert.Single(r.StderrLines, l => l.Contains("progress could not be saved"));
        Assert.Single(r.StderrLines, l => l.Contains("progress of this run could not be saved")); // the quit save's own line
        // The file must still parse and still hold the level it was seeded with: a failed save may
        // neither cut it short nor advance it.
        Assert.Equal(3, JsonDocument.Parse(File.ReadAllText(data.File("prefs.json"))).RootElement.GetProperty("CurrentLevel").GetProperty("int").GetInt32());
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("\t")]
    public void A_blank_data_folder_is_a_command_line_mistake(string dir)
    {
        HostRunResult r = HostProcess.Run(["--headless", "--frames", "1", "--data-dir", dir]);

        Assert.Equal(2, r.ExitCode);
        // Returns the only line, and so also proves that nothing else was printed.
        string line = Assert.Single(r.StderrLines);
        Assert.Contains("--data-dir", line);
    }

    [Fact]
    public void Reset_progress_whose_save_fails_says_so_in_one_line_and_changes_nothing()
    {
        using var data = new TempFolder().WithFailingSaves(level: 3);

        HostRunResult r = HostProcess.Run(["--headless", "--frames", "2", "--reset-progress", "--data-dir", data.Path]);

        Assert.Equal(1, r.ExitCode);
        AssertNoTrace(r);
        Assert.Single(r.StderrLines, l => l.Contains("--reset-progress"));
        // The key surviving in the file shows that the old progress was not wiped before the save
        // failed.
        Assert.Contains("\"CurrentLevel\"", File.ReadAllText(data.File("prefs.json")));
    }

    [Theory]
    [InlineData("empty levels folder")]
    [InlineData("levels folder of broken files")]
    [InlineData("capture into a file's place")]
    [InlineData("control characters in the folder name")]
    public void A_failure_that_has_its_line_prints_no_stack_trace(string what)
    {
        using var data = new TempFolder();
        // The odd name holds an escape character, which would start a terminal colour sequence,
        // and a newline, which would split the message in two.
        string levels = data.File(what == "control characters in the folder name" ? "lev\u001b[31mels\nx" : "levels");
        Directory.CreateDirectory(levels);
        var args = new List<string> { "--headless", "--frames", "2", "--data-dir", data.Path };
        if (what == "levels folder of broken files") File.WriteAllText(Path.Combine(levels, "a.json"), "{ broken");
        if (what == "capture into a file's place")
        {
            // The capture path goes through a plain file as if it were a folder, so it cannot be
            // created.
            File.WriteAllText(data.File("plain"), "a file");
            args.AddRange(["--capture", Path.Combine(data.File("plain"), "x.json")]);
        }
        else args.AddRange(["--levels-dir", levels]);

        HostRunResult r = HostProcess.Run(args);

        Assert.Equal(1, r.ExitCode);
        AssertNoTrace(r);
        Assert.DoesNotContain('\u001b', r.Stderr);
        // The doubled backslashes stand for single ones in the output: the control characters must
        // arrive as readable text.
        if (what == "control characters in the folder name") Assert.Contains("lev\\u001b[31mels\\nx", r.Stderr);
        string log = File.ReadAllText(data.File("log.txt"));
        Assert.Matches(@"(?m)^\s+at \S", log); // the trace is kept, in the log file
    }

    [Fact]
    public async Task A_second_copy_on_the_same_data_folder_says_it_is_in_use_and_a_killed_copy_leaves_no_stale_lock()
    {
        using var data = new TempFolder();
        string[] args = ["--headless", "--data-dir", data.Path];
        using (Process first = HostProcess.Start(args))
        {
            // The first copy has no frame limit and runs until killed. Without this wait the
            // second could reach the folder before it.
            await WaitForStart(first);

            HostRunResult second = HostProcess.Run(["--headless", "--frames", "2", "--data-dir", data.Path]);

            Assert.Equal(1, second.ExitCode);
            string line = Assert.Single(second.StderrLines);
            Assert.Contains("in use", line);
            // A kill leaves the process no chance to clean up, so the later run proves that the
            // lock goes with its owner. Waiting for the exit matters because Kill can return
            // before the process is gone.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        HostRunResult after = HostProcess.Run(["--headless", "--frames", "2", "--data-dir", data.Path]);

        Assert.True(after.ExitCode == 0, after.Stderr);
    }

    private static async Task WaitForStart(Process host)
    {
        string? line;
        // A null line means that stderr ended, so the host exited before it announced its run; the
        // assertion then fails instead of the loop hanging.
        while ((line = await host.StandardError.ReadLineAsync()) != null && !line.Contains("headless run")) { }
        Assert.NotNull(line);
        // Both pipes are drained in the background, since a full one would block the host in its
        // next write.
        _ = host.StandardError.ReadToEndAsync();
        _ = host.StandardOutput.ReadToEndAsync();
    }

    /// <summary>
    /// Writes to /dev/full fail as on a full disk, while &gt;&amp;- and 2&gt;&amp;- start the host
    /// with that stream closed.
    /// </summary>
    [Theory]
    [InlineData(">/dev/full")]
    [InlineData("2>/dev/full")]
    [InlineData(">/dev/full 2>/dev/full")]
    [InlineData(">&-")]
    [InlineData("2>&-")]
    public void A_console_that_cannot_be_written_to_never_ends_the_game(string redirect)
    {
        using var data = new TempFolder();
        string host = Path.Combine(AppContext.BaseDirectory, "Snapfruit.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";
        // Descriptor 3 is a copy of the shell's own stdout, made before the host runs, so the exit
        // status gets through whatever the redirection does to descriptors 1 and 2.
        string command = $"'{dotnet}' '{host}' --headless --frames 5 --stats --data-dir '{data.Path}' {redirect}; echo \"exit $?\" >&3";
        var start = new ProcessStartInfo("bash", ["-c", $"exec 3>&1; {command}"]) { RedirectStandardOutput = true, UseShellExecute = false }.WithoutDiagnostics();

        using Process shell = Process.Start(start)!;
        string said = shell.StandardOutput.ReadToEnd();
        HostProcess.WaitForExit(shell, [redirect]);

        Assert.Contains("exit 0", said);
        Assert.Contains("\"FirstOpen\"", File.ReadAllText(data.File("prefs.json"))); // the quit save was made
    }

    [DisplayFact]
    public void A_window_asked_larger_than_the_screen_opens_within_it_and_only_that_size_is_remembered()
    {
        using var data = new TempFolder();
        (int screenWidth, int screenHeight) = XScreen.Size();

        HostRunResult r = HostProcess.Run(["--size", "16384x16384", "--frames", "3", "--data-dir", data.Path]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        using JsonDocument host = JsonDocument.Parse(File.ReadAllText(data.File("host.json")));
        int w = host.RootElement.GetProperty("windowWidth").GetInt32(), h = host.RootElement.GetProperty("windowHeight").GetInt32();
        // The upper bound is the screen; the lower one keeps a collapsed window from passing.
        Assert.InRange(w, 64, screenWidth);
        Assert.InRange(h, 64, screenHeight);
    }

    private static partial class XScreen
    {
        [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
        [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
        [LibraryImport("libX11.so.6")] private static partial int XDefaultScreen(IntPtr display);
        [LibraryImport("libX11.so.6")] private static partial int XDisplayWidth(IntPtr display, int screen);
        [LibraryImport("libX11.so.6")] private static partial int XDisplayHeight(IntPtr display, int screen);

        public static (int, int) Size()
        {
            // A null name makes Xlib use the DISPLAY variable. It returns null when it cannot
            // connect, which must be caught before the pointer goes into the other calls.
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            Assert.NotEqual(IntPtr.Zero, d);
            try { return (XDisplayWidth(d, XDefaultScreen(d)), XDisplayHeight(d, XDefaultScreen(d))); }
            finally { _ = XCloseDisplay(d); }
        }
    }
}
