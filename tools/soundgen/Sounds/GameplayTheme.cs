/*
 * Composes the gameplay music and returns it as interleaved stereo. Render walks the bars once,
 * asking PartOf for the section and picking drum patterns, bass, arpeggio and pad to suit, while
 * it notes where the kicks fall. The lead lines are then placed at fixed beats, the kick list
 * becomes ducking curves for bass, pad and arpeggio, and Mixer folds the tracks together with
 * loop-wrapped effects. All tracks share one tempo and length, which the ducking curves and the
 * mixer rely on.
 */
using SoundGen.Dsp;
using SoundGen.Music;

namespace SoundGen.Sounds;

/// <summary>
/// Gameplay loop: 144 bpm, A minor, forty bars (about 67 s) in sections so the loop does not
/// wear thin: an intro of drums, bass and arpeggio (4 bars, Am - F - C - G); the theme with the
/// lead (8); a second theme over F - G - Em - Am with its own bass, lead and busier hats (8); a
/// breakdown without kick or bass that builds on a snare roll (4); the theme again with the lead
/// doubled an octave down (8); a half-time bridge (4); and a turnaround (4) whose snare fill
/// drops back into bar one. Stereo: hats, arpeggio and echoes spread out, kick, bass and snare
/// in the middle.
/// </summary>
public static class GameplayTheme
{
    private const int BARS = 40;
    /// <summary>
    /// 160 beats at 144 bpm last 66.7 s.
    /// </summary>
    private const double BEATS = BARS * 4;

    private enum Part { Intro, Theme, Second, Breakdown, ThemeAgain, Bridge, Turnaround }

    /// <summary>
    /// Each section starts on a multiple of four bars, which keeps the four-chord cycle and the
    /// crashes aligned. The lead entries in Render are written as beats (bar 4 is beat 16), so
    /// moving a boundary means moving them as well.
    /// </summary>
    private static Part PartOf(int bar) => bar switch
    {
        < 4 => Part.Intro,
        < 12 => Part.Theme,
        < 20 => Part.Second,
        < 24 => Part.Breakdown,
        < 32 => Part.ThemeAgain,
        < 36 => Part.Bridge,
        _ => Part.Turnaround,
    };

    private static readonly string[] ARP_CHORDS = ["A3 C4 E4 A4", "F3 A3 C4 F4", "C4 E4 G4 C5", "G3 B3 D4 G4"];
    private static readonly string[] ARP_CHORDS_B = ["F3 A3 C4 F4", "G3 B3 D4 G4", "E3 G3 B3 E4", "A3 C4 E4 A4"];
    /// <summary>
    /// Sixteen indices, one per sixteenth note, into the notes of an arpeggio chord, so each chord
    /// string needs four names.
    /// </summary>
    private static readonly int[] ARP_ORDER = [0, 1, 2, 3, 1, 2, 3, 2, 0, 1, 2, 3, 2, 3, 1, 2];
    private static readonly int[] ARP_ORDER_B = [3, 2, 1, 0, 2, 1, 3, 1, 3, 2, 1, 2, 0, 1, 2, 3];
    private static readonly string[] PAD_CHORDS = ["A3 C4 E4", "A3 C4 F4", "G3 C4 E4", "G3 B3 D4"];
    private static readonly string[] PAD_CHORDS_B = ["F3 A3 C4", "G3 B3 D4", "E3 G3 B3", "A3 C4 E4"];

    /// <summary>
    /// One row per chord, picked by bar % 4. Eight eighth notes fill the bar exactly.
    /// </summary>
    private static readonly string[] BASS =
    [
        "A1 A1 A2 A1 A1 A2 G2 E2",
        "F1 F1 F2 F1 F1 F2 E2 C2",
        "C2 C2 C3 C2 C2 C3 B2 G2",
        "G1 G1 G2 G1 G1 G2 D2 B1",
    ];

    private static readonly string[] BASS_B =
    [
        "F1 F2 F1 F2 F1 F2 C2 E2",
        "G1 G2 G1 G2 G1 G2 D2 B1",
        "E1 E2 E1 E2 E1 E2 B1 D2",
        "A1 A2 A1 A2 A1 A2 E2 G2",
    ];

    // Eighth notes, eight bars.
    private const string LEAD =
        "A4 C5 E5 A5:2 G5 E5:2 | F5:2 E5 C5 A4:2 C5:2 | G4 C5 E5 G5:2 F5 E5:2 | D5:3 B4 G4:2 B4 D5 | " +
        "A5:2 G5 E5 A5:2 B5 C6 | A5:3 G5 F5:2 E5 F5 | G5:2 E5 C5 G5:2 A5 G5 | B5:3 A5 G5:4";

    /// <summary>
    /// Each bar must add up to eight steps. The parser skips the bar lines without checking, so a
    /// wrong length would shift everything after it.
    /// </summary>
    private const string LEAD_B =
        "C5:2 A4 C5 F5:2 E5 C5 | D5:2 B4 D5 G5:3 F5 | E5:2 G5 E5 B4:2 D5 E5 | C5:3 B4 A4:4 | " +
        "A5:2 G5 F5 C5:2 F5 G5 | B5:2 A5 G5 D5:2 G5 A5 | G5:3 E5 B4:2 D5 E5 | A5:4 E5:2 C5:2";

    // Long notes over the breakdown, rising into the theme.
    private const string LEAD_BREAK = "E5:8 | F5:8 | G5:8 | E5:4 G5:2 B5:2";

    public static float[] Render()
    {
        var tempo = new Tempo(144);
        Track T() => new(tempo, BEATS);

        // Parts are kept on separate tracks because level, pan, effect sends and ducking are set
        // per track.
        var kick = T(); var snare = T(); var hats = T(); var openHats = T(); var crash = T();
        var bass = T(); var arp = T(); var pad = T(); var lead = T(); var leadLow = T();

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
        var leadLowSound = new Pluck(cutoff: 900, envCutoff: 2200, envTau: 0.12, q: 1.2, pulse: 0.5,
                                     amp: new Adsr(0.004, 0.2, 0.5, 0.1));

        var kickBeats = new List<double>();
        for (int bar = 0; bar < BARS; bar++)
        {
            double b = bar * 4;
            var part = PartOf(bar);
            int chord = bar % 4;
            bool second = part == Part.Second;
            bool breakdown = part == Part.Breakdown;
            bool bridge = part == Part.Bridge;
            bool sectionEnd = bar is 3 or 11 or 19 or 31 or 35;
            bool last = bar == BARS - 1;

            // Kick: four on the floor, half time in the bridge, none in the breakdown.
            string kickPattern = breakdown ? "................"
                : bridge ? "X.......X.x....."
                : last ? "X...X...X...X.x."
                : sectionEnd ? "X...X...X.x.X..."
                : "X...X...X...X...";
            kick.Steps(kickSound, b, 0.25, kickPattern);
            // The string index is used as the sixteenth-note position, so kick patterns must have
            // exactly 16 characters and no spaces, even though Steps would skip them. The first
            // kick of bar 1 is recorded as beat 4.
            for (int s = 0; s < 16; s++)
                if (kickPattern[s] != '.') kickBeats.Add(b + s * 0.25);

            // Bar 23 is tested first because it lies in the breakdown, whose silent pattern would
            // otherwise hide the roll.
            string snarePattern = bar == 23 ? "x.x.x.x.xxxxXXXX"
                : breakdown ? "................"
                : last ? "....X...o.x.xxXX"
                : bridge ? "........X......."
                : sectionEnd ? "....X.......X..o"
                : "....X.......X...";
            snare.Steps(snareSound, b, 0.25, snarePattern, bar == 23 ? 0.7 : 1.0);
            if (!breakdown && !bridge) snare.Steps(clapSound, b, 0.25, "....x.......x...", 0.5);

            string hatPattern = breakdown ? (bar >= 22 ? "x.x.x.x.x.x.x.x." : "................")
                : part == Part.Intro ? "x...x...x...x..."
                : second ? "xxoxxxoxxxoxxxox"
                : bridge ? "x.o.x.o.x.o.x.o."
                : "xo.oxo.oxo.oxo.o";
            hats.Steps(hatSound, b, 0.25, hatPattern);
            if (!breakdown && part != Part.Intro) openHats.Steps(openHatSound, b, 0.25, "..x...x...x...x.");
            // Lands on the first beat of each four-bar group outside the breakdown.
            if (bar % 4 == 0 && !breakdown) crash.Play(crashSound, new Note(b, 1, 60, bar == 0 ? 0.7 : 0.9));

            if (!breakdown)
            {
                string line = second ? BASS_B[chord] : BASS[chord];
                // The parsed length and velocity are replaced here: 0.42 of a beat leaves a gap
                // before the next eighth note, and alternate notes are softer. In the bridge only
                // the even notes remain, one beat apart and held for 0.9.
                bass.Play(bassSound, Phrase.Parse(line, b, 0.5, 0.9).Select((n, i) => n with
                {
                    Length = bridge ? 0.9 : 0.42,
                    Velocity = i % 2 == 0 ? 0.95 : 0.75,
                }).Where((n, i) => !bridge || i % 2 == 0));
            }

            var tones = (second ? ARP_CHORDS_B : ARP_CHORDS)[chord].Split(' ');
            var order = second ? ARP_ORDER_B : ARP_ORDER;
            for (int s = 0; s < 16; s++)
            {
                if (bridge && s % 2 == 1) continue;
                // Beats are loudest, then the eighths between them, then the remaining sixteenths.
                // In the breakdown a factor climbs from 0.55 in bar 20 to 0.85 in bar 23, so a
                // beat in bar 22 gets 0.9 * 0.75 = 0.675.
                double velocity = (s % 4 == 0 ? 0.9 : s % 2 == 0 ? 0.65 : 0.5) * (breakdown ? 0.55 + 0.1 * (bar - 20) : 1.0);
                arp.Play(arpSound, new Note(b + s * 0.25, 0.2, Pitch.Midi(tones[order[s]]), velocity));
            }
            string padChord = (second ? PAD_CHORDS_B : PAD_CHORDS)[chord];
            // The chord is held for the whole bar, so its release overlaps the next one; after the
            // final bar it wraps into the start of the loop.
            pad.Play(padSound, Phrase.Chord(padChord, b, 4, part == Part.Intro ? 0.55 : breakdown ? 1.0 : 0.8));
        }
        // Eight bars of eighth notes take 32 beats, so this line ends at beat 48, where LEAD_B
        // enters.
        lead.Play(leadSound, Phrase.Parse(LEAD, 16, 0.5, 0.85));
        lead.Play(leadSound, Phrase.Parse(LEAD_B, 48, 0.5, 0.8));
        lead.Play(leadSound, Phrase.Parse(LEAD_BREAK, 80, 0.5, 0.7));
        lead.Play(leadSound, Phrase.Parse(LEAD, 96, 0.5, 0.9));
        leadLow.Play(leadLowSound, Phrase.Parse(LEAD, 96, 0.5, 0.8, transpose: -12));
        leadLow.Play(leadLowSound, Phrase.Parse(LEAD_B, 48, 0.5, 0.55, transpose: -12));

        // Gain drops to 0.45 on a kick and recovers along a curve, reaching about 0.86 after 0.11
        // s. Apply scales only what a track already holds, so it has to follow all the Play calls.
        var duck = Ducking.Curve(tempo, BEATS, kickBeats, 0.55, 0.22);
        bass.Apply(duck);
        pad.Apply(duck);
        // The arpeggio dips only to 0.7, so it stays audible through the kicks.
        arp.Apply(Ducking.Curve(tempo, BEATS, kickBeats, 0.3, 0.2));

        var mixer = new Mixer(kick.Samples.Length, "play");
        mixer.Add("kick", kick.Samples, 0.45);
        mixer.Add("snare", snare.Samples, 0.6, reverb: 0.3, pan: 0.05);
        mixer.Add("hats", hats.Samples, 0.23, pan: 0.4);
        mixer.Add("openHats", openHats.Samples, 0.11, reverb: 0.1, pan: -0.35);
        mixer.Add("crash", crash.Samples, 0.16, reverb: 0.2, pan: -0.2);
        mixer.Add("bass", bass.Samples, 0.36);
        mixer.Add("arp", arp.Samples, 0.44, reverb: 0.2, echo: 0.35, pan: -0.3);
        mixer.Add("pad", pad.Samples, 0.105, reverb: 0.4, pan: 0.2);
        mixer.Add("lead", lead.Samples, 0.26, reverb: 0.3, echo: 0.3, pan: 0.12);
        mixer.Add("leadLow", leadLow.Samples, 0.2, reverb: 0.2, echo: 0.1, pan: -0.25);

        // At this tempo the echoes repeat after 0.3125 s on the left and about 0.417 s on the
        // right.
        var master = mixer.MixLoop((new Echo(tempo.Seconds(0.75), 0.32, 3200), new Echo(tempo.Seconds(1.0), 0.3, 3000)),
                                   (new Reverb(0.6, 0.5), new Reverb(0.62, 0.5, 1.07)),
                                   echoLevel: 0.9, reverbLevel: 2.5);
        // Setting the peak first means the saturation bites equally hard whatever the track gains
        // add up to.
        Signal.NormalisePeak(master, 0);
        // Saturate works on one sample at a time with no memory, so it can run straight over
        // interleaved data; a filter here would blend left into right.
        Signal.Process(master, x => Signal.Saturate(x, 1.3));
        return master;
    }
}
