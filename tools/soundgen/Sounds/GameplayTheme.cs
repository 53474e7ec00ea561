using SoundGen.Dsp;
using SoundGen.Music;

namespace SoundGen.Sounds;

/// <summary>
/// Gameplay loop: 144 bpm, A minor, twelve bars of Am - F - C - G. Four bars of drums,
/// bass and arpeggio, then the lead joins for eight, the last bar ending in a snare fill
/// that drops back into bar one.
/// </summary>
public static class GameplayTheme
{
    private const int BARS = 12;
    private const double BEATS = BARS * 4;

    private static readonly string[] ARP_CHORDS = ["A3 C4 E4 A4", "F3 A3 C4 F4", "C4 E4 G4 C5", "G3 B3 D4 G4"];
    private static readonly int[] ARP_ORDER = [0, 1, 2, 3, 1, 2, 3, 2, 0, 1, 2, 3, 2, 3, 1, 2];
    private static readonly string[] PAD_CHORDS = ["A3 C4 E4", "A3 C4 F4", "G3 C4 E4", "G3 B3 D4"];

    private static readonly string[] BASS =
    [
        "A1 A1 A2 A1 A1 A2 G2 E2",
        "F1 F1 F2 F1 F1 F2 E2 C2",
        "C2 C2 C3 C2 C2 C3 B2 G2",
        "G1 G1 G2 G1 G1 G2 D2 B1",
    ];

    // Eighth notes, bars 5 to 12.
    private const string LEAD =
        "A4 C5 E5 A5:2 G5 E5:2 | F5:2 E5 C5 A4:2 C5:2 | G4 C5 E5 G5:2 F5 E5:2 | D5:3 B4 G4:2 B4 D5 | " +
        "A5:2 G5 E5 A5:2 B5 C6 | A5:3 G5 F5:2 E5 F5 | G5:2 E5 C5 G5:2 A5 G5 | B5:3 A5 G5:4";

    public static float[] Render()
    {
        var tempo = new Tempo(144);
        Track T() => new(tempo, BEATS);

        var kick = T(); var snare = T(); var hats = T(); var openHats = T(); var crash = T();
        var bass = T(); var arp = T(); var pad = T(); var lead = T();

        var kickSound = new Kick(startHz: 170, endHz: 50, sweepTau: 0.028, decay: 0.17, click: 0.35, drive: 2.0);
        var snareSound = new Snare(toneHz: 190, noiseDecay: 0.12, toneDecay: 0.045, noiseTone: 7000, tone: 0.45);
        var clapSound = new Clap(1500, seed: 7);
        var hatSound = new HiHat(decay: 0.028, cutoff: 8000, metal: 0.2);
        var openHatSound = new HiHat(decay: 0.12, cutoff: 7000, metal: 0.25, seed: 8);
        var crashSound = new Crash(0.65);
        var bassSound = new Bass(saw: 0.85, cutoff: 220, envCutoff: 1500, envTau: 0.07, q: 1.6, sub: 0.55,
                                 amp: new Adsr(0.003, 0.15, 0.75, 0.04));
        var arpSound = new Pluck(cutoff: 600, envCutoff: 2600, envTau: 0.06, q: 1.5, pulse: 0.4,
                                 amp: new Adsr(0.002, 0.12, 0.2, 0.06));
        var padSound = new Pad(detuneCents: 10, cutoff: 1400, brightness: 0.1, amp: new Adsr(0.2, 1.0, 0.8, 0.5), seed: 12);
        var leadSound = new Lead(cutoff: 2600, detuneCents: 8, square: 0.35, vibratoCents: 16);

        var kickBeats = new List<double>();
        for (int bar = 0; bar < BARS; bar++)
        {
            double b = bar * 4;
            int chord = bar % 4;
            bool full = bar >= 4;
            bool last = bar == BARS - 1;

            kick.Steps(kickSound, b, 0.25, last ? "X...X...X...X.x." : bar % 4 == 3 ? "X...X...X.x.X..." : "X...X...X...X...");
            for (int k = 0; k < 4; k++) kickBeats.Add(b + k);
            if (last) kickBeats.Add(b + 3.5);
            else if (bar % 4 == 3) kickBeats.Add(b + 2.5);

            string snarePattern = last ? "....X...o.x.xxXX" : bar % 4 == 3 ? "....X.......X..o" : "....X.......X...";
            snare.Steps(snareSound, b, 0.25, snarePattern);
            snare.Steps(clapSound, b, 0.25, "....x.......x...", 0.5);
            hats.Steps(hatSound, b, 0.25, full ? "xo.oxo.oxo.oxo.o" : "x...x...x...x...");
            openHats.Steps(openHatSound, b, 0.25, "..x...x...x...x.");
            if (bar % 4 == 0) crash.Play(crashSound, new Note(b, 1, 60, bar == 0 ? 0.7 : 0.9));

            bass.Play(bassSound, Phrase.Parse(BASS[chord], b, 0.5, 0.9).Select((n, i) => n with
            {
                Length = 0.42,
                Velocity = i % 2 == 0 ? 0.95 : 0.75,
            }));

            var tones = ARP_CHORDS[chord].Split(' ');
            for (int s = 0; s < 16; s++)
            {
                double velocity = s % 4 == 0 ? 0.9 : s % 2 == 0 ? 0.65 : 0.5;
                arp.Play(arpSound, new Note(b + s * 0.25, 0.2, Pitch.Midi(tones[ARP_ORDER[s]]), velocity));
            }
            pad.Play(padSound, Phrase.Chord(PAD_CHORDS[chord], b, 4, full ? 0.8 : 0.55));
        }
        lead.Play(leadSound, Phrase.Parse(LEAD, 16, 0.5, 0.85));

        var duck = Ducking.Curve(tempo, BEATS, kickBeats, 0.55, 0.22);
        bass.Apply(duck);
        pad.Apply(duck);
        arp.Apply(Ducking.Curve(tempo, BEATS, kickBeats, 0.3, 0.2));

        var mixer = new Mixer(kick.Samples.Length, "play");
        mixer.Add("kick", kick.Samples, 0.45);
        mixer.Add("snare", snare.Samples, 0.6, reverb: 0.3);
        mixer.Add("hats", hats.Samples, 0.23);
        mixer.Add("openHats", openHats.Samples, 0.11, reverb: 0.1);
        mixer.Add("crash", crash.Samples, 0.16, reverb: 0.2);
        mixer.Add("bass", bass.Samples, 0.36);
        mixer.Add("arp", arp.Samples, 0.44, reverb: 0.2, echo: 0.35);
        mixer.Add("pad", pad.Samples, 0.105, reverb: 0.4);
        mixer.Add("lead", lead.Samples, 0.26, reverb: 0.3, echo: 0.3);

        var master = mixer.MixLoop(new Echo(tempo.Seconds(0.75), 0.32, 3200), new Reverb(0.6, 0.5),
                                   echoLevel: 0.9, reverbLevel: 2.5);
        Signal.NormalisePeak(master, 0);
        Signal.Process(master, x => Signal.Saturate(x, 1.3));
        return master;
    }
}
