using System.CommandLine;
using System.CommandLine.Parsing;

namespace Snapfruit.Desktop.Cli;

/// <summary>Where the sound goes: the sound card, or a WAV file in game time.</summary>
internal sealed class SoundOptions : OptionGroup
{
    public Option<string?> AudioOut { get; } = FileOption("--audio-out", "write the sound to FILE as WAV (16-bit, 48 kHz, stereo) in game time, instead of the sound card; also headless");

    public override IEnumerable<Option> Options => [AudioOut];

    public override void Check(CommandResult r) => CheckFileName(r, AudioOut, "audio");

    public override HostOptions Read(ParseResult r, HostOptions options) => options with
    {
        AudioOutPath = FullPathOrNull(r.GetValue(AudioOut)),
    };
}
