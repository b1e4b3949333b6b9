using Snapfruit.Engine;
using static Snapfruit.Content.Audio.Synth;

namespace Snapfruit.Content.Audio;

/// <summary>
/// The game's sounds, made in code from oscillators, noise and envelopes when first asked for. Each
/// clip's last factor is its balance against the others (measured with <see cref="Loudness"/>); the
/// music sits well below the effects. The clips never change, so one bank serves every run of the
/// process.
/// </summary>
public sealed class SoundBank
{
    private static readonly Lazy<SoundBank> s_shared = new(() => new SoundBank());

    /// <summary>The bank; made on first use (by <see cref="Prepare"/>'s worker when it is done by then).</summary>
    public static SoundBank Shared => s_shared.Value;

    /// <summary>
    /// Starts making the bank on a worker thread, so start-up does not wait for it; the first sound
    /// waits only if the bank is not ready by then. Making it reads and writes nothing shared.
    /// </summary>
    public static void Prepare()
    {
        if (!s_shared.IsValueCreated) ThreadPool.UnsafeQueueUserWorkItem(_ => _ = s_shared.Value, null);
    }

    public SoundClip BandRelease { get; }
    public SoundClip RingLanding { get; }
    public SoundClip Squeeze { get; }
    public SoundClip BurstPumpkin { get; }
    public SoundClip BurstMelon { get; }
    public SoundClip BurstTomato { get; }
    public SoundClip BurstLimb { get; }
    public SoundClip EnemyDeath { get; }
    public SoundClip EnemyPunch { get; }
    public SoundClip Travel { get; }
    public SoundClip Jump { get; }
    public SoundClip CrateBreak { get; }
    public SoundClip Win { get; }
    public SoundClip Loss { get; }
    public SoundClip Click { get; }
    public SoundClip DryClick { get; }
    public SoundClip Music { get; }

    /// <summary>Every effect clip (the music apart).</summary>
    public IReadOnlyList<SoundClip> Effects { get; }

    private SoundBank()
    {
        BandRelease = Clip("band release", MakeBandRelease(), -6.6);
        RingLanding = Clip("ring landing", MakeRingLanding(), -8.0);
        Squeeze = Clip("squeeze", MakeSqueeze(), -3.7);
        BurstPumpkin = Clip("burst pumpkin", MakeBurstPumpkin(), -9.9);
        BurstMelon = Clip("burst melon", MakeBurstMelon(), -10.5);
        BurstTomato = Clip("burst tomato", MakeBurstTomato(), -10.6);
        BurstLimb = Clip("burst limb", MakeBurstLimb(), -9.6);
        EnemyDeath = Clip("enemy death", MakeEnemyDeath(), -9.5);
        EnemyPunch = Clip("enemy punch", MakeEnemyPunch(), -10.2);
        Travel = Clip("travel", MakeTravel(), -5.0);
        Jump = Clip("jump", MakeJump(), -10.1);
        CrateBreak = Clip("crate break", MakeCrateBreak(), -9.6);
        Win = Clip("win", MakeWin(), -8.5);
        Loss = Clip("loss", MakeLoss(), -5.4);
        Click = Clip("click", MakeClick(), -8.3);
        DryClick = Clip("dry click", MakeDryClick(), -5.3);
        Music = new SoundClip("music", Scale(MakeMusic(), DbToGain(-17.8)), loop: true);
        Effects = [BandRelease, RingLanding, Squeeze, BurstPumpkin, BurstMelon, BurstTomato, BurstLimb, EnemyDeath,
                   EnemyPunch, Travel, Jump, CrateBreak, Win, Loss, Click, DryClick];
    }

    /// <summary>The burst of a head kind (0 pumpkin, 1 melon, 2 tomato); anything else is a limb or the body.</summary>
    public SoundClip BurstOf(int headKind) => headKind switch
    {
        0 => BurstPumpkin,
        1 => BurstMelon,
        2 => BurstTomato,
        _ => BurstLimb,
    };

    /// <summary>Effects are balanced to about -20 dBFS of <see cref="Loudness"/>, the music to about -32.</summary>
    private static SoundClip Clip(string name, float[] samples, double balanceDb) => new(name, FadeOut(Scale(samples, DbToGain(balanceDb))));

    private static double DbToGain(double db) => Math.Pow(10, db / 20);

    // A rubber band let go: a bright twang that drops in pitch, over a tick of the release.
    private static float[] MakeBandRelease()
    {
        float[] s = Buffer(0.16);
        var r = new Random(101);
        Tone(s, 0, 0.16, Glide(1100, 330, 0.09), Hit(0.002, 0.04), Wave.Triangle, 0.7);
        Tone(s, 0, 0.16, Glide(2200, 660, 0.09), Hit(0.002, 0.025), Wave.Sine, 0.25);
        Noise(s, r, 0, 0.02, _ => 5000, 1.5, Hit(0.0005, 0.004), 0.9);
        return s;
    }

    // A band winding onto a limb: a short rubbery slap.
    private static float[] MakeRingLanding()
    {
        float[] s = Buffer(0.12);
        var r = new Random(102);
        Noise(s, r, 0, 0.12, Glide(2400, 900, 0.05), 1.4, Hit(0.001, 0.018), 1.6);
        Tone(s, 0, 0.12, Glide(190, 110, 0.06), Hit(0.002, 0.03), Wave.Sine, 0.6);
        return s;
    }

    // The squeeze: rubber creaking tighter over the second, rising in pitch and strength.
    private static float[] MakeSqueeze()
    {
        const double length = 1.0;
        float[] s = Buffer(length);
        var r = new Random(103);
        Func<double, double> rise = t => 0.25 + 0.75 * (t / length);
        Func<double, double> creak = t => rise(t) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * (13 + 10 * t) * t)) * Math.Min(1, (length - t) / 0.04);
        Tone(s, 0, length, t => 90 * Math.Pow(3.4, t / length), creak, Wave.Saw, 0.45);
        Noise(s, r, 0, length, t => 700 * Math.Pow(3, t / length), 6, creak, 0.5);
        return s;
    }

    // Pumpkin: a hollow, woody thunk with a short crack.
    private static float[] MakeBurstPumpkin()
    {
        float[] s = Buffer(0.5);
        var r = new Random(104);
        Tone(s, 0, 0.5, Glide(150, 95, 0.2), Hit(0.002, 0.14), Wave.Sine, 0.9);
        Tone(s, 0, 0.5, Glide(330, 260, 0.2), Hit(0.002, 0.07), Wave.Triangle, 0.4);
        Noise(s, r, 0, 0.12, _ => 800, 3, Hit(0.001, 0.02), 1.4);
        Noise(s, r, 0.01, 0.3, _ => 2200, 1, Hit(0.005, 0.06), 0.35);
        return s;
    }

    // Melon: a deep, wet pop and a long splash.
    private static float[] MakeBurstMelon()
    {
        float[] s = Buffer(0.55);
        var r = new Random(105);
        Tone(s, 0, 0.55, Glide(190, 55, 0.25), Hit(0.002, 0.12), Wave.Sine, 1.0);
        Noise(s, r, 0, 0.4, Glide(1500, 500, 0.3), 0.9, Hit(0.002, 0.09), 0.6, lowPass: true);
        Noise(s, r, 0.02, 0.5, _ => 3000, 1.2, Hit(0.01, 0.15), 0.45);
        return s;
    }

    // Tomato: a higher, quick squelch.
    private static float[] MakeBurstTomato()
    {
        float[] s = Buffer(0.4);
        var r = new Random(106);
        Tone(s, 0, 0.4, Glide(360, 130, 0.12), Hit(0.002, 0.06), Wave.Sine, 0.9);
        Noise(s, r, 0, 0.35, t => 1500 + 900 * Math.Sin(2 * Math.PI * 18 * t), 2.5, Hit(0.002, 0.08), 1.0);
        Noise(s, r, 0.015, 0.3, _ => 4000, 1, Hit(0.005, 0.05), 0.3);
        return s;
    }

    // A limb or the body: a smaller, drier pop.
    private static float[] MakeBurstLimb()
    {
        float[] s = Buffer(0.3);
        var r = new Random(107);
        Tone(s, 0, 0.3, Glide(280, 95, 0.1), Hit(0.002, 0.05), Wave.Sine, 0.9);
        Noise(s, r, 0, 0.2, _ => 1300, 1.5, Hit(0.001, 0.04), 0.9);
        return s;
    }

    // An enemy going down: a falling, wobbling "bwoop".
    private static float[] MakeEnemyDeath()
    {
        const double length = 0.6;
        float[] s = Buffer(length);
        Tone(s, 0, length, t => 520 * Math.Pow(90.0 / 520, t / 0.55) * (1 + 0.03 * Math.Sin(2 * Math.PI * 9 * t)),
             Swell(0.01, 0.25, length), Wave.Triangle, 0.6);
        return s;
    }

    // An enemy's punch: a low thump with a dull slap on top.
    private static float[] MakeEnemyPunch()
    {
        float[] s = Buffer(0.3);
        var r = new Random(109);
        Tone(s, 0, 0.3, Glide(120, 45, 0.1), Hit(0.002, 0.07), Wave.Sine, 1.0);
        Noise(s, r, 0, 0.1, _ => 600, 0.8, Hit(0.001, 0.015), 1.2, lowPass: true);
        return s;
    }

    // Setting off on foot: a swell of air that passes.
    private static float[] MakeTravel()
    {
        const double length = 0.6;
        float[] s = Buffer(length);
        var r = new Random(110);
        Noise(s, r, 0, length, t => 400 + 1200 * Math.Sin(Math.PI * t / length), 1.8,
              t => Math.Pow(Math.Sin(Math.PI * t / length), 2), 1.0);
        return s;
    }

    // Setting off in a jump: a rising "boing" over a whoosh.
    private static float[] MakeJump()
    {
        const double length = 0.55;
        float[] s = Buffer(length);
        var r = new Random(111);
        Tone(s, 0, length, t => 180 * Math.Pow(640.0 / 180, Math.Min(1, t / 0.3)) * (1 + 0.04 * Math.Sin(2 * Math.PI * 12 * t)),
             Swell(0.01, 0.3, length), Wave.Sine, 0.55);
        Noise(s, r, 0, length, t => 600 + 1500 * t, 1.5, t => Math.Pow(Math.Sin(Math.PI * t / length), 2), 0.5);
        return s;
    }

    // Crates scattering: a few wooden cracks over a thud.
    private static float[] MakeCrateBreak()
    {
        float[] s = Buffer(0.5);
        var r = new Random(112);
        Tone(s, 0, 0.5, Glide(95, 60, 0.2), Hit(0.002, 0.08), Wave.Sine, 0.8);
        double[] at = [0, 0.035, 0.07, 0.12, 0.19];
        for (int i = 0; i < at.Length; i++)
        {
            double centre = 600 + 250 * i;
            Noise(s, r, at[i], 0.15, _ => centre, 4, Hit(0.0005, 0.02), 1.6 - 0.2 * i);
        }
        return s;
    }

    // A won level: a bright rising arpeggio.
    private static float[] MakeWin()
    {
        float[] s = Buffer(1.1);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            double f = Note(notes[i]);
            double hold = i == notes.Length - 1 ? 0.35 : 0.18;
            Tone(s, i * 0.12, 1.1 - i * 0.12, _ => f, Hit(0.004, hold), Wave.Square, 0.18);
            Tone(s, i * 0.12, 1.1 - i * 0.12, _ => f, Hit(0.004, hold), Wave.Sine, 0.35);
        }
        return s;
    }

    // A lost level: three falling notes, the last sagging.
    private static float[] MakeLoss()
    {
        float[] s = Buffer(1.2);
        int[] notes = [67, 63, 60];
        for (int i = 0; i < notes.Length; i++)
        {
            double f = Note(notes[i]);
            bool last = i == notes.Length - 1;
            Func<double, double> pitch = last ? t => f * Math.Pow(0.94, Math.Min(1, t / 0.6)) * (1 + 0.012 * Math.Sin(2 * Math.PI * 5 * t)) : _ => f;
            Tone(s, i * 0.22, 1.2 - i * 0.22, pitch, Hit(0.01, last ? 0.35 : 0.16), Wave.Triangle, 0.6);
        }
        return s;
    }

    // An interface button: a short tick.
    private static float[] MakeClick()
    {
        float[] s = Buffer(0.05);
        var r = new Random(115);
        Tone(s, 0, 0.05, _ => 1800, Hit(0.0005, 0.008), Wave.Sine, 0.8);
        Noise(s, r, 0, 0.01, _ => 6000, 1, Hit(0.0002, 0.002), 0.4);
        return s;
    }

    // The gun pressed while it reloads: a dry, wooden snap of the trigger and the hammer falling on
    // nothing a moment later; no ring, no twang.
    private static float[] MakeDryClick()
    {
        float[] s = Buffer(0.07);
        var r = new Random(116);
        Noise(s, r, 0, 0.014, _ => 3200, 2.5, Hit(0.0004, 0.0028), 1.2);
        Tone(s, 0, 0.016, Glide(700, 420, 0.01), Hit(0.0006, 0.004), Wave.Square, 0.3);
        Noise(s, r, 0.028, 0.02, _ => 1900, 3, Hit(0.0004, 0.0035), 0.8);
        Tone(s, 0.028, 0.022, _ => 260, Hit(0.001, 0.006), Wave.Sine, 0.35);
        return s;
    }

    // The music: four bars at 120 beats a minute (C, A minor, F, G) of soft bass and a plucked
    // arpeggio, eight seconds that loop without a seam: each note's tail wraps to the start.
    private static float[] MakeMusic()
    {
        const double beat = 0.5;
        const int bars = 4;
        float[] loop = Buffer(bars * 4 * beat);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        for (int bar = 0; bar < bars; bar++)
        {
            int[] chord = chords[bar];
            for (int b = 0; b < 4; b++)
                AddWrapped(loop, (bar * 4 + b) * beat, 0.6, Note(chord[0] - 24), 0.35, Wave.Triangle, 0.55);
            for (int e = 0; e < 8; e++)
            {
                int n = chord[e % 3] + (e >= 4 ? 12 : 0);
                AddWrapped(loop, bar * 4 * beat + e * beat / 2, 0.5, Note(n), 0.18, Wave.Triangle, 0.22);
            }
        }
        return loop;
    }

    private static void AddWrapped(float[] loop, double start, double seconds, double frequency, double decay, Wave wave, double amplitude)
    {
        float[] note = Buffer(seconds);
        Tone(note, 0, seconds, _ => frequency, Hit(0.005, decay), wave, amplitude);
        FadeOut(note, 0.02);
        int first = (int)Math.Round(start * Rate);
        for (int k = 0; k < note.Length; k++) loop[(first + k) % loop.Length] += note[k];
    }
}
