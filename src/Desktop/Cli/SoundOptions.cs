using System.CommandLine;
using System.CommandLine.Parsing;

namespace Snapfruit.Desktop.Cli;

/// <summary>Where the sound goes: the sound card, or a WAV file in game time.</summary>
internal sealed class SoundOptions : OptionGroup
{
    /// <summary>The file name of <c>--audio-out</c> that means standard output.</summary>
    public const string StandardOutputName = "-";

    public Option<string?> AudioOut { get; } = FileOption("--audio-out", "write the sound to FILE as WAV (16-bit, 48 kHz, stereo) in game time, instead of the sound card; also headless; - is standard output");

    public override IEnumerable<Option> Options => [AudioOut];

    public override void Check(CommandResult r)
    {
        if (HasValue(r, AudioOut) && r.GetValue(AudioOut) == StandardOutputName) return;
        CheckFileToWrite(r, AudioOut, "audio");
    }

    public override HostOptions Read(ParseResult r, HostOptions options) => options with
    {
        AudioOutPath = r.GetValue(AudioOut) == StandardOutputName ? StandardOutputName : FullPathOrNull(r.GetValue(AudioOut)),
    };
}
