using SoundGen;
using SoundGen.Dsp;
using SoundGen.Sounds;

// Renders every game sound into the folder given (default assets/sounds). Extra arguments
// name the sounds to render, to iterate on one without waiting for the rest.
// "--loudness [folder]" only measures the files there and a busy moment of play mixed from them.
const double EFFECT_PEAK_DB = -1.0;
const double THEME_PEAK_DB = -3.0;

if (args.Length > 0 && args[0] == "--loudness")
    return Loudness.Run(args.Length > 1 ? args[1] : Path.Combine("assets", "sounds"));

// The themes are long stereo loops, kept small as 4-bit ADPCM; the effects are short mono PCM.
(string Name, bool Loop, int Channels, double PeakDb, Func<float[]> Render)[] sounds =
[
    ("MenuTheme", true, 2, THEME_PEAK_DB, MenuTheme.Render),
    ("GameplayTheme", true, 2, THEME_PEAK_DB, GameplayTheme.Render),
    ("Drive", true, 1, EFFECT_PEAK_DB, Drive.Render),
    ("Skid", true, 1, EFFECT_PEAK_DB, Skid.Render),
    ("Explosion", false, 1, EFFECT_PEAK_DB, Explosion.Render),
    ("Hit_1", false, 1, EFFECT_PEAK_DB, () => Hit.Render(Hit.VARIANTS[0])),
    ("Hit_2", false, 1, EFFECT_PEAK_DB, () => Hit.Render(Hit.VARIANTS[1])),
    ("Hit_3", false, 1, EFFECT_PEAK_DB, () => Hit.Render(Hit.VARIANTS[2])),
    ("Coin", false, 1, EFFECT_PEAK_DB, Coin.Render),
];

string outDir = args.Length > 0 ? args[0] : Path.Combine("assets", "sounds");
var only = args.Skip(1).ToHashSet(StringComparer.OrdinalIgnoreCase);
Directory.CreateDirectory(outDir);

foreach (var sound in sounds)
{
    if (only.Count > 0 && !only.Contains(sound.Name)) continue;
    float[] samples = sound.Render();
    if (sound.Loop) Signal.RemoveMean(samples, sound.Channels);
    Signal.NormalisePeak(samples, sound.PeakDb);
    string path = Path.Combine(outDir, sound.Name + ".wav");
    if (sound.Channels == 2) WavFile.WriteAdpcm(path, samples, sound.Channels);
    else WavFile.Write(path, samples);
    Console.WriteLine(Report.Line(sound.Name, samples, sound.Loop, sound.Channels));
}
return 0;
