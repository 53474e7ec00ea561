using SoundGen.Dsp;
using SoundGen.Music;

namespace SoundGen.Sounds;

/// <summary>
/// Menu loop: 100 bpm, C major, eight bars of Cmaj7 - Am7 - Fmaj7 - G. Mallet melody with
/// echo, electric piano on the off-beats, soft pad, round bass, light kick, clap and shaker.
/// </summary>
public static class MenuTheme
{
    private const int BARS = 8;
    private const double BEATS = BARS * 4;

    private static readonly string[] PAD =
    [
        "E3 G3 B3 D4", "E3 G3 C4 E4", "F3 A3 C4 E4", "D3 G3 B3 D4",
        "E3 G3 B3 D4", "E3 G3 C4 E4", "F3 A3 C4 E4", "D3 G3 B3 D4",
    ];

    private static readonly string[] COMP =
    [
        "G3 B3 E4", "G3 C4 E4", "A3 C4 E4", "G3 B3 D4",
        "G3 B3 E4", "G3 C4 E4", "A3 C4 E4", "G3 B3 D4",
    ];

    private static readonly string[] BASS =
    [
        "C2:3 C2:1 G2:2 C3:1 G2:1", "A1:3 A1:1 E2:2 A2:1 E2:1",
        "F1:3 F1:1 C2:2 F2:1 C2:1", "G1:3 G1:1 D2:2 G2:1 B1:1",
        "C2:3 C2:1 G2:2 C3:1 G2:1", "A1:3 A1:1 E2:2 A2:1 E2:1",
        "F1:3 F1:1 C2:2 F2:1 C2:1", "G1:3 G1:1 D2:1 F2:1 G2:1 B1:1",
    ];

    // Eighth notes; the second half answers the first and turns round into bar one.
    private const string MELODY =
        "G4 C5 E5:2 D5 C5 D5:2 | E5:3 C5 A4:4 | A4 C5 F5:2 E5 C5 A4 C5 | D5:3 B4 G4:2 r:2 | " +
        "G4 C5 E5:2 D5 C5 G5:2 | E5:3 D5 C5:2 A4:2 | F5:2 E5 D5 C5:2 A4 B4 | D5:3 E5 D5:2 B4:2";

    private const string SPARKLE = "r:16 E6:2 r:2 D6:2 r:2 C6:2 r:2 B5:2 r:2";

    public static float[] Render()
    {
        var tempo = new Tempo(100);
        Track T() => new(tempo, BEATS);

        var kick = T(); var clap = T(); var shaker = T();
        var bass = T(); var pad = T(); var comp = T(); var melody = T(); var sparkle = T();

        var kickSound = new Kick(startHz: 120, endHz: 50, sweepTau: 0.03, decay: 0.16, click: 0.12, drive: 1.3);
        var clapSound = new Clap(1400);
        var shakerSound = new Shaker();
        var bassSound = new Bass(saw: 0.25, cutoff: 260, envCutoff: 700, envTau: 0.09, q: 0.9, sub: 0.35,
                                 amp: new Adsr(0.006, 0.3, 0.6, 0.08));
        var padSound = new Pad(detuneCents: 8, cutoff: 1300, brightness: 0.2, amp: new Adsr(0.5, 1.5, 0.8, 0.9));
        var epSound = Fm.ElectricPiano();
        var malletSound = Fm.Mallet();
        var bellSound = Fm.Bell();

        var kickBeats = new List<double>();
        for (int bar = 0; bar < BARS; bar++)
        {
            double b = bar * 4;
            kick.Steps(kickSound, b, 0.25, "X.....x.X.......");
            kickBeats.AddRange([b, b + 1.5, b + 2]);
            clap.Steps(clapSound, b, 0.25, bar == BARS - 1 ? "....X.......X.o." : "....X.......X...");
            shaker.Steps(shakerSound, b, 0.25, "o.x.o.xoo.x.o.xo");

            bass.Play(bassSound, Phrase.Parse(BASS[bar], b, 0.5, 0.9));
            pad.Play(padSound, Phrase.Chord(PAD[bar], b, 4, 0.8));
            for (int k = 0; k < 4; k++)
                comp.Play(epSound, Phrase.Chord(COMP[bar], b + k + 0.5, 0.35, k % 2 == 0 ? 0.7 : 0.55));
        }
        melody.Play(malletSound, Phrase.Parse(MELODY, 0, 0.5, 0.85));
        sparkle.Play(bellSound, Phrase.Parse(SPARKLE, 0, 1, 0.5));

        var duck = Ducking.Curve(tempo, BEATS, kickBeats, 0.25, 0.25);
        bass.Apply(duck);
        pad.Apply(duck);

        var mixer = new Mixer(kick.Samples.Length, "menu");
        mixer.Add("kick", kick.Samples, 0.67);
        mixer.Add("clap", clap.Samples, 0.95, reverb: 0.35);
        mixer.Add("shaker", shaker.Samples, 0.34, reverb: 0.15);
        mixer.Add("bass", bass.Samples, 0.5);
        mixer.Add("pad", pad.Samples, 0.13, reverb: 0.4);
        mixer.Add("comp", comp.Samples, 0.15, reverb: 0.3, echo: 0.1);
        mixer.Add("melody", melody.Samples, 0.42, reverb: 0.3, echo: 0.45);
        mixer.Add("sparkle", sparkle.Samples, 0.18, reverb: 0.6, echo: 0.4);

        var master = mixer.MixLoop(new Echo(tempo.Seconds(0.75), 0.38, 3000), new Reverb(0.75, 0.45),
                                   echoLevel: 0.7, reverbLevel: 2.5);
        Signal.NormalisePeak(master, 0);
        Signal.Process(master, x => Signal.Saturate(x, 1.1));
        return master;
    }
}
