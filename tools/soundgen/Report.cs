using SoundGen.Dsp;

namespace SoundGen;

/// <summary>Prints the numbers worth checking after a render: length, levels, DC and the loop seam.</summary>
public static class Report
{
    public static string Line(string name, float[] all, bool loop, int channels = 1)
    {
        double peak = Signal.Peak(all);
        double rmsAll = Signal.Rms(all);
        // The seam is checked on the first channel; the others join the same way.
        var s = channels == 1 ? all : Signal.Channel(all, channels, 0);
        double rms = rmsAll;
        double dc = s.Average(x => (double)x);
        int clipped = all.Count(x => Math.Abs(x) >= 32767f / 32768f);
        string line = $"{name,-20} {s.Length / (double)Audio.SAMPLE_RATE,6:0.000} s {channels} ch  peak {Audio.GainToDb(peak),6:0.0} dBFS" +
                      $"  rms {Audio.GainToDb(rms),6:0.0} dBFS  dc {dc,8:0.00000}  clipped {clipped}";
        if (!loop) return line + $"  ends {Math.Abs(s[^1]):0.0000}";

        // A click is a kink: the second difference across the seam should look like any
        // other sample's, not stand out from the rest of the loop.
        int n = s.Length;
        double Kink(int i) => Math.Abs(s[(i + 1) % n] - 2 * s[i] + s[(i - 1 + n) % n]);
        double seam = Math.Max(Kink(0), Kink(n - 1));
        int larger = 0;
        for (int i = 1; i < n - 1; i++) if (Kink(i) > seam) larger++;
        double rank = 100.0 * (1.0 - (double)larger / (n - 2));
        return line + $"  seam kink {seam:0.0000} (above {rank:0.0}% of samples)";
    }
}
