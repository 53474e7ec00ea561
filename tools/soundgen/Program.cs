using SoundGen;
using SoundGen.Dsp;
using SoundGen.Sounds;

// Renders every game sound into the folder given (default assets/sounds). Extra arguments
// name the sounds to render, to iterate on one without waiting for the rest.
const double EFFECT_PEAK_DB = -1.0;
const double THEME_PEAK_DB = -3.0;

(string Name, bool Loop, double PeakDb, Func<float[]> Render)[] sounds =
[
    ("MenuTheme", true, THEME_PEAK_DB, MenuTheme.Render),
    ("GameplayTheme", true, THEME_PEAK_DB, GameplayTheme.Render),
    ("Drive", true, EFFECT_PEAK_DB, Drive.Render),
    ("Skid", true, EFFECT_PEAK_DB, Skid.Render),
    ("Explosion", false, EFFECT_PEAK_DB, Explosion.Render),
    ("Hit_1", false, EFFECT_PEAK_DB, () => Hit.Render(Hit.VARIANTS[0])),
    ("Hit_2", false, EFFECT_PEAK_DB, () => Hit.Render(Hit.VARIANTS[1])),
    ("Hit_3", false, EFFECT_PEAK_DB, () => Hit.Render(Hit.VARIANTS[2])),
    ("Coin", false, EFFECT_PEAK_DB, Coin.Render),
];

string outDir = args.Length > 0 ? args[0] : Path.Combine("assets", "sounds");
var only = args.Skip(1).ToHashSet(StringComparer.OrdinalIgnoreCase);
Directory.CreateDirectory(outDir);

foreach (var sound in sounds)
{
    if (only.Count > 0 && !only.Contains(sound.Name)) continue;
    float[] samples = sound.Render();
    if (sound.Loop) Signal.RemoveMean(samples);
    Signal.NormalisePeak(samples, sound.PeakDb);
    WavFile.Write(Path.Combine(outDir, sound.Name + ".wav"), samples);
    Console.WriteLine(Report.Line(sound.Name, samples, sound.Loop));
}
