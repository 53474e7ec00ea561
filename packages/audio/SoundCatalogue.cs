using System.Text.RegularExpressions;
using Platform.Audio;
using Platform.Core;

namespace Brimlo.Audio;

/// <summary>
/// Builds a sound catalogue from the WAV files of a folder. The id is the file name without a
/// trailing "_number", so Hit_1.wav, Hit_2.wav and Hit_3.wav are three clips of "Hit".
/// </summary>
public static partial class SoundCatalogue
{
    public const string FOLDER_NAME = "sounds";

    /// <summary>The folder of the game's sounds: <c>App.AssetsPath/sounds</c>.</summary>
    public static string DefaultFolder => Path.Combine(App.AssetsPath, FOLDER_NAME);

    /// <summary>
    /// One entry per readable file, in file-name order. <paramref name="volumeOf"/> gives the volume
    /// of an id (1 when not given). A missing folder or unreadable file logs an error and is skipped;
    /// so does each id of <paramref name="expected"/> with no file at all (it will play as silence).
    /// </summary>
    public static AudioData[] FromFolder(string? folder = null, Func<string, float>? volumeOf = null,
        IEnumerable<string>? expected = null)
    {
        folder ??= DefaultFolder;
        if (!Directory.Exists(folder))
        {
            Log.Error(typeof(SoundCatalogue), $"No sound folder at '{folder}'.");
            return Array.Empty<AudioData>();
        }
        var files = Directory.EnumerateFiles(folder)
            .Where(f => f.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal);
        var result = new List<AudioData>();
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var id = IdOf(file);
            // A file that is there but unreadable was reported by name as it failed.
            present.Add(id);
            var clip = AudioClip.LoadWav(file);
            if (clip is null) continue;
            result.Add(new AudioData(id, new ClipData(clip, volumeOf?.Invoke(id) ?? 1f)));
        }
        foreach (var id in expected ?? Array.Empty<string>())
        {
            if (!present.Contains(id))
                Log.Error(typeof(SoundCatalogue), $"Sound file '{Path.Combine(folder, id + ".wav")}' is missing (nor is there any {id}_N.wav); that sound stays silent.");
        }
        return result.ToArray();
    }

    /// <summary>"Hit_2.wav" → "Hit"; "MenuTheme.wav" → "MenuTheme".</summary>
    public static string IdOf(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var m = NumberSuffix().Match(name);
        return m.Success && m.Index > 0 ? name[..m.Index] : name;
    }

    [GeneratedRegex(@"_\d+$")]
    private static partial Regex NumberSuffix();
}
