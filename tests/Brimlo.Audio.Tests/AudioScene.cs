/*
 * Supplies the other audio tests with generated clips and with a complete audio object whose pool
 * can be used as soon as Build returns, without stepping a frame.
 */
using Platform.Audio;
using Platform.Core;

namespace Brimlo.Audio.Tests;

/// <summary>The audio object as the main scene builds it: theme source, pool, theme controller, manager.</summary>
internal static class AudioScene
{
    /// <summary>
    /// Mono silence at 8000 samples a second, so 0.5 s becomes 4000 samples; a fraction of a sample
    /// is cut off.
    /// </summary>
    public static AudioClip Clip(string name, float seconds = 0.5f) =>
        AudioClip.FromSamples(name, new float[(int)(seconds * 8000)], 1, 8000);

    public static AudioManager Build(AudioData[] sounds, bool warnings = true, uint poolSize = AudioPool.DEFAULT_SOUNDS_AMOUNT,
        AudioClip? sceneTheme = null)
    {
        AudioMixer.Main.AddGroup("Sound", "SoundVolume");
        AudioMixer.Main.AddGroup("Music", "MusicVolume");
        var prefab = new Prefab("Audio", root =>
        {
            var theme = root.AddComponent<AudioSource>();
            theme.Clip = sceneTheme;
            theme.OutputGroup = "Music";
            var pool = root.AddComponent<AudioPool>();
            pool.SoundsAmountSimultaneously = poolSize;
            pool.AudioPlayerTemplate = AudioPlayer.CreateTemplate("Sound");
            root.AddComponent<MainThemeController>();
            var manager = root.AddComponent<AudioManager>();
            manager.Sounds = sounds;
            // Passed on unchanged: the tests that give true expect missing-sound warnings in the
            // log, those that give false expect none.
            manager.DisableWarnings = warnings;
        });
        return prefab.Instantiate<AudioManager>();
    }

    /// <summary>
    /// Finds the players by hierarchy, so both free and handed-out ones are counted.
    /// </summary>
    public static List<AudioPlayer> Players(AudioManager manager) => manager.GetComponentsInChildren<AudioPlayer>();
}
