/*
 * Parses a note name into a MIDI number and that number into a frequency, so both Hz overloads
 * share one tuning formula.
 */
namespace SoundGen.Music;

/// <summary>Note names ("A4", "C#5", "Bb2") to MIDI numbers and hertz, equal temperament at A4 = 440.</summary>
public static class Pitch
{
    private static readonly Dictionary<char, int> STEPS = new()
    {
        ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11,
    };

    public static int Midi(string name)
    {
        int step = STEPS[char.ToUpperInvariant(name[0])];
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            step += name[i] == '#' ? 1 : -1;
            i++;
        }
        int octave = int.Parse(name[i..]);
        // C4 gives 12 * 5 + 0 = 60, and Bb2 gives 12 * 3 + 10 = 46.
        return 12 * (octave + 1) + step;
    }

    public static double Hz(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);

    public static double Hz(string name) => Hz(Midi(name));
}
