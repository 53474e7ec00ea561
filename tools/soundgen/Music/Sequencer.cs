using SoundGen.Dsp;

namespace SoundGen.Music;

/// <summary>One note: when (in beats), how long (in beats), which pitch and how hard.</summary>
public readonly record struct Note(double Start, double Length, int Midi, double Velocity = 1.0)
{
    public double Hz => Pitch.Hz(Midi);
}

/// <summary>Something that renders a single voice; the returned buffer includes its release tail.</summary>
public interface IInstrument
{
    float[] Render(double hz, double seconds, double velocity);
}

public sealed record Tempo(double Bpm)
{
    public double BeatSeconds => 60.0 / Bpm;

    public double Seconds(double beats) => beats * BeatSeconds;

    public int Sample(double beats) => (int)Math.Round(beats * BeatSeconds * Audio.SAMPLE_RATE);
}

/// <summary>
/// A loop-length buffer that instruments play into. Notes that ring past the end wrap
/// round to the start, so the loop joins without a gap or a click.
/// </summary>
public sealed class Track(Tempo tempo, double beats)
{
    public Tempo Tempo { get; } = tempo;
    public float[] Samples { get; } = new float[tempo.Sample(beats)];

    public void Play(IInstrument instrument, Note note, double gain = 1.0)
    {
        float[] voice = instrument.Render(note.Hz, Tempo.Seconds(note.Length), note.Velocity);
        Signal.MixInto(Samples, voice, Tempo.Sample(note.Start), gain, wrap: true);
    }

    public void Play(IInstrument instrument, IEnumerable<Note> notes, double gain = 1.0)
    {
        foreach (var n in notes) Play(instrument, n, gain);
    }

    /// <summary>Drum-machine style steps: '.' rest, 'o' soft, 'x' normal, 'X' accent. Spaces are ignored.</summary>
    public void Steps(IInstrument instrument, double startBeat, double stepBeats, string pattern, double gain = 1.0, int midi = 60)
    {
        int step = 0;
        foreach (char c in pattern)
        {
            if (c == ' ' || c == '|') continue;
            double velocity = c switch { 'X' => 1.0, 'x' => 0.75, 'o' => 0.45, _ => 0 };
            if (velocity > 0) Play(instrument, new Note(startBeat + step * stepBeats, stepBeats, midi, velocity), gain);
            step++;
        }
    }

    /// <summary>Multiplies the track by a gain curve (for kick ducking).</summary>
    public void Apply(float[] gain)
    {
        for (int i = 0; i < Samples.Length; i++) Samples[i] *= gain[i];
    }
}

/// <summary>Writes melodies and chords as text: "A4:2 C5:1 r:1" with lengths in steps.</summary>
public static class Phrase
{
    public static List<Note> Parse(string text, double startBeat, double stepBeats, double velocity = 1.0, int transpose = 0)
    {
        var notes = new List<Note>();
        double at = startBeat;
        foreach (string token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            string[] parts = token.Split(':');
            double steps = parts.Length > 1 ? double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
            if (parts[0] != "r")
                notes.Add(new Note(at, steps * stepBeats, Pitch.Midi(parts[0]) + transpose, velocity));
            at += steps * stepBeats;
        }
        return notes;
    }

    /// <summary>A chord as notes all starting together.</summary>
    public static IEnumerable<Note> Chord(string names, double startBeat, double lengthBeats, double velocity = 1.0) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries)
             .Select(n => new Note(startBeat, lengthBeats, Pitch.Midi(n), velocity));
}

/// <summary>Sidechain-style pumping: the gain dips at each kick and recovers.</summary>
public static class Ducking
{
    public static float[] Curve(Tempo tempo, double beats, IEnumerable<double> kickBeats, double depth, double recoverSeconds)
    {
        int n = tempo.Sample(beats);
        var gain = new float[n];
        Array.Fill(gain, 1f);
        int recover = Audio.Samples(recoverSeconds);
        foreach (double k in kickBeats)
        {
            int at = tempo.Sample(k);
            for (int i = 0; i < recover; i++)
            {
                double x = (double)i / recover;
                double dip = 1.0 - depth * (1.0 - x) * (1.0 - x);
                int j = (at + i) % n;
                gain[j] = (float)Math.Min(gain[j], dip);
            }
        }
        return gain;
    }
}
