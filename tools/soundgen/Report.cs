using SoundGen.Dsp;

namespace SoundGen;

/// <summary>Prints the numbers worth checking after a render: length, levels, DC and the loop seam.</summary>
public static class Report
{
    public static string Line(string name, float[] s, bool loop)
    {
        double peak = Signal.Peak(s);
        double rms = Signal.Rms(s);
        double dc = s.Average(x => (double)x);
        int clipped = s.Count(x => Math.Abs(x) >= 32767f / 32768f);
        string line = $"{name,-20} {s.Length / (double)Audio.SAMPLE_RATE,6:0.000} s  peak {Audio.GainToDb(peak),6:0.0} dBFS" +
                      $"  rms {Audio.GainToDb(rms),6:0.0} dBFS  dc {dc,8:0.00000}  clipped {clipped}";
        if (!loop) return line + $"  ends {Math.Abs(s[^1]):0.0000}";

        // The seam step should look like any other step between neighbours.
        double seam = Math.Abs(s[0] - s[^1]);
        int larger = 0;
        double meanStep = 0;
        for (int i = 1; i < s.Length; i++)
        {
            double d = Math.Abs(s[i] - s[i - 1]);
            meanStep += d;
            if (d > seam) larger++;
        }
        meanStep /= s.Length - 1;
        double rank = 100.0 * (1.0 - (double)larger / (s.Length - 1));
        return line + $"  seam step {seam:0.0000} (mean step {meanStep:0.0000}, larger than {rank:0.0}% of steps)";
    }
}
