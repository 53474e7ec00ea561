using System.Text;
using SoundGen.Dsp;

namespace SoundGen;

/// <summary>
/// Checks the mix without ears: for every sound file its peak, RMS and a loudness on the
/// broadcast model (K-weighted: a high-pass near 38 Hz and a +4 dB shelf above 1.5 kHz, mean
/// square over 400 ms windows, gated integration), then the same for a busy moment of play built
/// from the files at the game's own mix levels (mix.json beside them): the gameplay theme's loudest stretch, the engine,
/// a skid, a run of hits and coins and an explosion at the end. It says whether that sum passes
/// full scale, where the game's master limiter would have to step in.
/// </summary>
public static class Loudness
{
    public static int Run(string folder)
    {
        // The game's own mix levels (a sound left out plays at 1).
        var mixFile = Path.Combine(folder, "mix.json");
        var levels = File.Exists(mixFile)
            ? System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, double>>(File.ReadAllText(mixFile)) ?? new()
            : new Dictionary<string, double>();
        double Level(string id) => levels.TryGetValue(id, out double v) ? v : 1.0;
        var clips = new Dictionary<string, float[]>();
        Console.WriteLine($"{"file",-20} {"length",8} {"ch",3} {"peak dBFS",10} {"rms dBFS",9} {"LUFS-like",10} {"max 400ms",10}");
        foreach (var file in Directory.EnumerateFiles(folder, "*.wav").OrderBy(f => f, StringComparer.Ordinal))
        {
            var (samples, channels) = Read(file);
            var stereo = channels == 2 ? samples : Signal.Interleave(samples, samples);
            string name = Path.GetFileNameWithoutExtension(file);
            clips[name] = stereo;
            Console.WriteLine(Line(name, stereo, channels));
            if (stereo.Length / 2 > Audio.Samples(30)) Console.WriteLine("  " + Slices(stereo, 6.0));
            if (channels == 2) Console.WriteLine($"  stereo width: side {Width(stereo):0.0} dB under mid");
        }

        var busy = BusyMoment(clips, Level);
        Console.WriteLine();
        Console.WriteLine($"Busy moment, 3 s at the game's levels ({mixFile}): the gameplay theme x{Level("GameplayTheme")} at its loudest,");
        Console.WriteLine($"the engine x{Level("Drive")}, a skid x{Level("Skid")}, five hits x{Level("Hit")}, four coins x{Level("Coin")}, an explosion x{Level("Explosion")}:");
        Console.WriteLine(Line("busy mix", busy, 2));
        double peak = Signal.Peak(busy);
        Console.WriteLine(peak < 1.0
            ? $"  no clipping: the sum peaks {Audio.GainToDb(peak):0.0} dBFS, below full scale"
            : $"  the sum passes full scale by {Audio.GainToDb(peak):0.0} dB: the master limiter takes it down");
        return 0;
    }

    private static string Line(string name, float[] stereo, int channels)
    {
        int frames = stereo.Length / 2;
        var (integrated, momentary) = Lufs(stereo);
        return $"{name,-20} {frames / (double)Audio.SAMPLE_RATE,7:0.00}s {channels,3} {Audio.GainToDb(Signal.Peak(stereo)),10:0.0} " +
               $"{Audio.GainToDb(Signal.Rms(stereo)),9:0.0} {integrated,10:0.0} {momentary,10:0.0}";
    }

    /// <summary>The loudness of each stretch of <paramref name="seconds"/>: how the sections of a long loop rise and fall.</summary>
    private static string Slices(float[] stereo, double seconds)
    {
        int step = Audio.Samples(seconds) * 2;
        var parts = new List<string>();
        for (int at = 0; at + step <= stereo.Length; at += step)
            parts.Add($"{Lufs(stereo[at..(at + step)]).Integrated:0.0}");
        return $"per {seconds:0} s: " + string.Join(" ", parts);
    }

    /// <summary>How far the side signal (L − R) sits under the mid (L + R): about 0 for two unrelated channels, −∞ for mono.</summary>
    private static double Width(float[] stereo)
    {
        double mid = 0, side = 0;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            double m = stereo[i] + stereo[i + 1], d = stereo[i] - stereo[i + 1];
            mid += m * m;
            side += d * d;
        }
        return 10 * Math.Log10(mid / Math.Max(side, 1e-12));
    }

    private static float[] BusyMoment(Dictionary<string, float[]> clips, Func<string, double> level)
    {
        int frames = Audio.Samples(3.0);
        var mix = new float[frames * 2];
        void Add(string name, double atSeconds, double gain, int from = 0, bool loop = false)
        {
            if (!clips.TryGetValue(name, out var clip)) return;
            int at = Audio.Samples(atSeconds);
            int clipFrames = clip.Length / 2;
            for (int i = 0; at + i < frames; i++)
            {
                int j = from + i;
                if (j >= clipFrames)
                {
                    if (!loop) break;
                    j %= clipFrames;
                }
                mix[2 * (at + i)] += (float)(clip[2 * j] * gain);
                mix[2 * (at + i) + 1] += (float)(clip[2 * j + 1] * gain);
            }
        }
        Add("GameplayTheme", 0, level("GameplayTheme"), from: LoudestStart(clips.GetValueOrDefault("GameplayTheme"), frames));
        Add("Drive", 0, level("Drive"), loop: true);
        Add("Skid", 0.4, level("Skid"), loop: true);
        string[] hits = ["Hit_1", "Hit_2", "Hit_3", "Hit_1", "Hit_2"];
        double[] hitTimes = [0.3, 0.55, 0.8, 1.2, 1.5];
        for (int k = 0; k < hits.Length; k++) Add(hits[k], hitTimes[k], level("Hit"));
        foreach (double t in new[] { 0.45, 0.7, 1.0, 1.35 }) Add("Coin", t, level("Coin"));
        Add("Explosion", 1.9, level("Explosion"));
        return mix;
    }

    /// <summary>The frame where the loudest stretch of <paramref name="frames"/> starts.</summary>
    private static int LoudestStart(float[]? stereo, int frames)
    {
        if (stereo is null) return 0;
        int total = stereo.Length / 2, hop = Audio.Samples(0.25), best = 0;
        double bestSum = -1;
        for (int start = 0; start + frames <= total; start += hop)
        {
            double sum = 0;
            for (int i = start; i < start + frames; i += 4) sum += stereo[2 * i] * stereo[2 * i] + stereo[2 * i + 1] * stereo[2 * i + 1];
            if (sum > bestSum) (bestSum, best) = (sum, start);
        }
        return best;
    }

    /// <summary>Integrated loudness (absolute gate −70, relative gate −10) and the loudest 400 ms window, both in LUFS-like units.</summary>
    public static (double Integrated, double MaxMomentary) Lufs(float[] stereo)
    {
        int frames = stereo.Length / 2;
        var weighted = new double[frames];
        for (int c = 0; c < 2; c++)
        {
            var shelf = Biquad.HighShelf(1500, 4.0, 0.707);
            var highPass = Biquad.HighPass(38, 0.5);
            for (int i = 0; i < frames; i++)
            {
                double y = highPass.Process(shelf.Process(stereo[2 * i + c]));
                weighted[i] += y * y;
            }
        }
        int window = Audio.Samples(0.4), hop = window / 4;
        var blocks = new List<double>();
        for (int start = 0; start + window <= frames; start += hop)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++) sum += weighted[i];
            blocks.Add(sum / window);
        }
        if (blocks.Count == 0)
        {
            double all = weighted.Sum() / Math.Max(1, frames);
            return (ToLufs(all), ToLufs(all));
        }
        double max = blocks.Max();
        var gated = blocks.Where(p => ToLufs(p) > -70).ToList();
        if (gated.Count == 0) return (double.NegativeInfinity, ToLufs(max));
        double relative = ToLufs(gated.Average()) - 10;
        var kept = gated.Where(p => ToLufs(p) > relative).ToList();
        return (ToLufs(kept.Average()), ToLufs(max));
    }

    private static double ToLufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>Reads the WAV files this tool writes: 16-bit PCM or IMA ADPCM, mono or stereo.</summary>
    public static (float[] Samples, int Channels) Read(string path)
    {
        var data = File.ReadAllBytes(path);
        int pos = 12, channels = 1, format = 1, frames = -1;
        float[]? samples = null;
        while (pos + 8 <= data.Length)
        {
            string id = Encoding.ASCII.GetString(data, pos, 4);
            int size = BitConverter.ToInt32(data, pos + 4);
            int body = pos + 8;
            if (id == "fmt ")
            {
                format = BitConverter.ToUInt16(data, body);
                channels = BitConverter.ToUInt16(data, body + 2);
            }
            else if (id == "fact") frames = BitConverter.ToInt32(data, body);
            else if (id == "data")
            {
                if (format == 0x11) samples = ImaAdpcm.Decode(data[body..(body + size)], channels, frames);
                else
                {
                    samples = new float[size / 2];
                    for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(data, body + 2 * i) / 32768f;
                }
            }
            pos = body + size + (size & 1);
        }
        return (samples ?? [], channels);
    }

    /// <summary>A second-order filter on the usual cookbook formulas.</summary>
    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public double Process(double x)
        {
            double y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
            return y;
        }

        public static Biquad HighPass(double hz, double q)
        {
            double w = 2 * Math.PI * hz / Audio.SAMPLE_RATE, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w), a0 = 1 + alpha;
            return new Biquad((1 + cos) / 2 / a0, -(1 + cos) / a0, (1 + cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
        }

        public static Biquad HighShelf(double hz, double gainDb, double q)
        {
            double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * hz / Audio.SAMPLE_RATE, cos = Math.Cos(w);
            double alpha = Math.Sin(w) / (2 * q), sq = 2 * Math.Sqrt(a) * alpha;
            double a0 = (a + 1) - (a - 1) * cos + sq;
            return new Biquad(a * ((a + 1) + (a - 1) * cos + sq) / a0, -2 * a * ((a - 1) + (a + 1) * cos) / a0,
                a * ((a + 1) + (a - 1) * cos - sq) / a0, 2 * ((a - 1) - (a + 1) * cos) / a0, ((a + 1) - (a - 1) * cos - sq) / a0);
        }
    }
}
