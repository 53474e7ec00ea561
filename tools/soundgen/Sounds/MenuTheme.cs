using SoundGen.Dsp;
using SoundGen.Music;

namespace SoundGen.Sounds;

/// <summary>
/// Menu loop: 100 bpm, C major, twenty-eight bars (about 67 s): the theme over Cmaj7 - Am7 -
/// Fmaj7 - G (8 bars: mallet melody with echo, electric piano on the off-beats, soft pad, round
/// bass, light kick, clap and shaker); a second theme over Dm7 - G7 - Em7 - Am7 with its own
/// melody and a busier piano (8); a quiet bridge of pad, bells and long bass notes without drums
/// (4); and the theme again with bells answering the melody (8), turning round into bar one.
/// Stereo: piano left, shaker and bells right, melody just off the middle.
/// </summary>
public static class MenuTheme
{
    private const int BARS = 28;
    private const double BEATS = BARS * 4;

    private static readonly string[] PAD_A = ["E3 G3 B3 D4", "E3 G3 C4 E4", "F3 A3 C4 E4", "D3 G3 B3 D4"];
    private static readonly string[] COMP_A = ["G3 B3 E4", "G3 C4 E4", "A3 C4 E4", "G3 B3 D4"];
    private static readonly string[] BASS_A =
    [
        "C2:3 C2:1 G2:2 C3:1 G2:1", "A1:3 A1:1 E2:2 A2:1 E2:1",
        "F1:3 F1:1 C2:2 F2:1 C2:1", "G1:3 G1:1 D2:2 G2:1 B1:1",
    ];
    private const string BASS_TURN = "G1:3 G1:1 D2:1 F2:1 G2:1 B1:1";

    private static readonly string[] PAD_B = ["D3 F3 A3 C4", "D3 F3 G3 B3", "E3 G3 B3 D4", "E3 G3 A3 C4", "D3 F3 A3 C4", "D3 F3 G3 B3", "E3 F3 A3 C4", "D3 G3 B3 D4"];
    private static readonly string[] COMP_B = ["F3 A3 C4", "F3 B3 D4", "G3 B3 D4", "G3 C4 E4", "F3 A3 C4", "F3 B3 D4", "A3 C4 E4", "G3 B3 D4"];
    private static readonly string[] BASS_B =
    [
        "D2:3 D2:1 A2:2 D3:1 A2:1", "G1:3 G1:1 D2:2 G2:1 F2:1", "E2:3 E2:1 B2:2 E3:1 B2:1", "A1:3 A1:1 E2:2 A2:1 G2:1",
        "D2:3 D2:1 A2:2 D3:1 A2:1", "G1:3 G1:1 D2:2 G2:1 F2:1", "F1:3 F1:1 C2:2 F2:1 E2:1", "G1:3 G1:1 D2:2 G2:1 B1:1",
    ];

    private static readonly string[] PAD_BRIDGE = ["E3 F3 A3 C4", "E3 G3 B3 D4", "D3 F3 A3 C4", "D3 G3 B3 F4"];
    private static readonly string[] BASS_BRIDGE = ["F1:8", "E2:8", "D2:8", "G1:8"];

    // Eighth notes; the second half answers the first and turns round into bar one.
    private const string MELODY =
        "G4 C5 E5:2 D5 C5 D5:2 | E5:3 C5 A4:4 | A4 C5 F5:2 E5 C5 A4 C5 | D5:3 B4 G4:2 r:2 | " +
        "G4 C5 E5:2 D5 C5 G5:2 | E5:3 D5 C5:2 A4:2 | F5:2 E5 D5 C5:2 A4 B4 | D5:3 E5 D5:2 B4:2";

    private const string MELODY_B =
        "F5:2 E5 D5 A4:2 C5 D5 | B4:3 D5 G5:2 F5 D5 | E5:2 G5 B5 A5:2 G5 E5 | C5:3 E5 A4:4 | " +
        "D5 F5 A5:2 G5 F5 E5 D5 | B4 D5 G5:2 F5:2 D5:2 | E5:2 F5 A5 C6:2 A5 F5 | G5:3 F5 D5:2 B4:2";

    private const string BRIDGE_BELLS = "A5:4 C6:4 | G5:4 B5:4 | F5:4 A5:4 | D5:4 B4:2 D5:2";

    // Quarter notes: bells after the melody's phrases, first in the opening theme, then all through its return.
    private const string SPARKLE = "r:16 E6:2 r:2 D6:2 r:2 C6:2 r:2 B5:2 r:2";
    private const string SPARKLE_AGAIN = "E6:2 r:2 G6:2 r:2 E6:2 r:2 D6:2 r:2 C6:2 r:2 E6:2 r:2 D6:2 r:2 B5:2 r:2";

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
            bool second = bar is >= 8 and < 16;
            bool bridge = bar is >= 16 and < 20;
            int inPart = second ? bar - 8 : bridge ? bar - 16 : bar < 8 ? bar : bar - 20;
            bool turn = bar == BARS - 1 || bar == 7;

            if (!bridge)
            {
                string kickPattern = second ? "X.....x.X...x..." : "X.....x.X.......";
                kick.Steps(kickSound, b, 0.25, kickPattern);
                for (int s = 0; s < 16; s++)
                    if (kickPattern[s] != '.') kickBeats.Add(b + s * 0.25);
                clap.Steps(clapSound, b, 0.25, turn || bar == 15 ? "....X.......X.o." : "....X.......X...");
                shaker.Steps(shakerSound, b, 0.25, second ? "o.xoo.xoo.xoo.xo" : "o.x.o.xoo.x.o.xo");
            }
            else if (bar == 19)
                shaker.Steps(shakerSound, b, 0.25, "....o.o.x.x.xxxx");

            if (bridge)
            {
                bass.Play(bassSound, Phrase.Parse(BASS_BRIDGE[inPart], b, 0.5, 0.7));
                pad.Play(padSound, Phrase.Chord(PAD_BRIDGE[inPart], b, 4, 0.9));
                continue;
            }
            string bassLine = second ? BASS_B[inPart] : bar == BARS - 1 || bar == 7 ? BASS_TURN : BASS_A[inPart % 4];
            bass.Play(bassSound, Phrase.Parse(bassLine, b, 0.5, 0.9));
            pad.Play(padSound, Phrase.Chord(second ? PAD_B[inPart] : PAD_A[inPart % 4], b, 4, 0.8));
            string compChord = second ? COMP_B[inPart] : COMP_A[inPart % 4];
            for (int k = 0; k < 4; k++)
            {
                comp.Play(epSound, Phrase.Chord(compChord, b + k + 0.5, 0.35, k % 2 == 0 ? 0.7 : 0.55));
                // The second theme pushes the piano on the last sixteenth of each beat too.
                if (second && k % 2 == 1) comp.Play(epSound, Phrase.Chord(compChord, b + k + 0.75, 0.2, 0.4));
            }
        }
        melody.Play(malletSound, Phrase.Parse(MELODY, 0, 0.5, 0.85));
        melody.Play(malletSound, Phrase.Parse(MELODY_B, 32, 0.5, 0.8));
        sparkle.Play(bellSound, Phrase.Parse(BRIDGE_BELLS, 64, 0.5, 0.55));
        melody.Play(malletSound, Phrase.Parse(MELODY, 80, 0.5, 0.9));
        sparkle.Play(bellSound, Phrase.Parse(SPARKLE, 0, 1, 0.5));
        sparkle.Play(bellSound, Phrase.Parse(SPARKLE_AGAIN, 80, 1, 0.45));

        var duck = Ducking.Curve(tempo, BEATS, kickBeats, 0.25, 0.25);
        bass.Apply(duck);
        pad.Apply(duck);

        var mixer = new Mixer(kick.Samples.Length, "menu");
        mixer.Add("kick", kick.Samples, 0.67);
        mixer.Add("clap", clap.Samples, 0.95, reverb: 0.35, pan: 0.1);
        mixer.Add("shaker", shaker.Samples, 0.34, reverb: 0.15, pan: 0.45);
        mixer.Add("bass", bass.Samples, 0.5);
        mixer.Add("pad", pad.Samples, 0.13, reverb: 0.4, pan: -0.15);
        mixer.Add("comp", comp.Samples, 0.15, reverb: 0.3, echo: 0.1, pan: -0.4);
        mixer.Add("melody", melody.Samples, 0.42, reverb: 0.3, echo: 0.45, pan: 0.12);
        mixer.Add("sparkle", sparkle.Samples, 0.18, reverb: 0.6, echo: 0.4, pan: 0.45);

        var master = mixer.MixLoop((new Echo(tempo.Seconds(0.75), 0.38, 3000), new Echo(tempo.Seconds(0.5), 0.34, 2800)),
                                   (new Reverb(0.75, 0.45), new Reverb(0.77, 0.45, 1.06)),
                                   echoLevel: 0.7, reverbLevel: 2.5);
        Signal.NormalisePeak(master, 0);
        Signal.Process(master, x => Signal.Saturate(x, 1.1));
        return master;
    }
}
