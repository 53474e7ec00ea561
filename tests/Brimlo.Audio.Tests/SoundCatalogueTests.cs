/*
 * Tests how a folder of WAV files becomes the manager's list of sounds: the id taken from the file
 * name, the volume from a callback, and problems reported in the log instead of thrown. One test
 * writes small files of its own and plays the result through a real manager; another loads the
 * game's own sounds folder. The assets path is static, so the test that changes it must put it
 * back.
 */
using System.Text;
using Platform.Core;
using TestSupport;

namespace Brimlo.Audio.Tests;

public class SoundCatalogueTests
{
    /// <summary>
    /// Writes a minimal 16-bit mono PCM file at 8000 Hz. Field order and widths are fixed by the
    /// format, so the ushort casts matter: a plain int would take four bytes and shift all that
    /// follows.
    /// </summary>
    private static void WriteWav(string path, int frames)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The size of everything after this field: 36 bytes of remaining header plus two per
        // frame, so 1636 for 800 frames.
        w.Write(36 + frames * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)1);
        w.Write(8000);
        // Bytes per second: 8000 frames of 2 bytes.
        w.Write(16000);
        w.Write((ushort)2);
        w.Write((ushort)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(frames * 2);
        // A rising ramp; up to 3277 frames the samples fit a short (3276 * 10 = 32760).
        for (int i = 0; i < frames; i++) w.Write((short)(i * 10));
    }

    /// <summary>
    /// Only an underscore followed by digits is dropped, so "Big_Bang" stays whole. "_1" is kept
    /// because dropping the suffix would leave no name; the extension may be in either case.
    /// </summary>
    [Theory]
    [InlineData("Hit_2.wav", "Hit")]
    [InlineData("Hit_10.WAV", "Hit")]
    [InlineData("MenuTheme.wav", "MenuTheme")]
    [InlineData("Big_Bang.wav", "Big_Bang")]
    [InlineData("_1.wav", "_1")]
    public void The_id_is_the_file_name_without_a_number_suffix(string file, string id) =>
        Assert.Equal(id, SoundCatalogue.IdOf(file));

    [Fact]
    public void Files_of_one_id_become_alternatives_of_one_sound()
    {
        using var world = new TestWorld();
        var assets = App.AssetsPath;
        // FromFolder is later called without a folder and then looks under this path, so it points
        // at the test's own directory until the finally block restores it.
        App.AssetsPath = world.DataDir;
        try
        {
            CatalogueFromAssets(world);
        }
        finally
        {
            App.AssetsPath = assets;
        }
    }

    private static void CatalogueFromAssets(TestWorld world)
    {
        var folder = Path.Combine(world.DataDir, "sounds");
        Directory.CreateDirectory(folder);
        foreach (var name in new[] { "Hit_1.wav", "Hit_2.wav", "Hit_3.wav", "Coin.wav", "MenuTheme.wav" })
            WriteWav(Path.Combine(folder, name), 800);
        // A file with the right extension but unreadable content costs one error and is left out;
        // the text file is passed over without any.
        File.WriteAllText(Path.Combine(folder, "Skid.wav"), "not a sound");
        File.WriteAllText(Path.Combine(folder, "readme.txt"), "ignored");

        var sounds = SoundCatalogue.FromFolder(volumeOf: id => id == "MenuTheme" ? 0.5f : 1f);

        // Each file gives an entry of its own, so "Hit" appears three times, and the entries come
        // sorted by id.
        Assert.Equal(new[] { "Coin", "Hit", "Hit", "Hit", "MenuTheme" }, sounds.Select(s => s.Id));
        Assert.Equal(0.5f, sounds[^1].Clips[0].Volume);
        Assert.Contains("Skid.wav", Assert.Single(world.Log.Errors));

        var manager = AudioScene.Build(sounds);
        var hitClips = new HashSet<string>();
        // No seed is needed: with even draws, the chance that 100 requests miss a given one of
        // three clips is (2/3)^100, practically nil.
        for (int i = 0; i < 100; i++)
        {
            var player = manager.TryGetSoundManaged("Hit")!;
            hitClips.Add(player.Source.Clip!.Name);
            player.Delete();
        }
        Assert.Equal(new[] { "Hit_1", "Hit_2", "Hit_3" }, hitClips.Order());
    }

    [Fact]
    public void The_games_own_sounds_load_and_hold_every_name_the_game_plays()
    {
        using var world = new TestWorld();
        // Climbs from the test's output folder until a parent holds assets/sounds, so it doesn't
        // depend on the build's folder depth. If none does, dir ends as null and the assertion
        // below fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "sounds"))) dir = dir.Parent;
        Assert.NotNull(dir);

        var sounds = SoundCatalogue.FromFolder(Path.Combine(dir!.FullName, "assets", "sounds"));

        Assert.Empty(world.Log.Errors);
        Assert.Empty(world.Log.Warnings);
        var ids = sounds.Select(s => s.Id).ToHashSet();
        Assert.Superset(ids, new[] { "MenuTheme", "GameplayTheme", "Drive", "Skid", "Explosion", "Hit", "Coin" }.ToHashSet());
        Assert.Equal(3, sounds.Count(s => s.Id == "Hit"));
        // The themes are long stereo loops with sections; the effects short mono sounds.
        foreach (var s in sounds)
        {
            var clip = s.Clips[0].Clip!;
            // The id's ending decides which limits apply: themes need two channels and 60 to 90 s,
            // the rest one channel and 0.1 to 5 s.
            bool theme = s.Id.EndsWith("Theme", StringComparison.Ordinal);
            Assert.Equal(theme ? 2 : 1, clip.Channels);
            if (theme) Assert.InRange(clip.Length, 60f, 90f);
            else Assert.InRange(clip.Length, 0.1f, 5f);
        }
    }

    /// <summary>
    /// A missing folder must not throw: the caller gets an empty list it can still build a manager
    /// from.
    /// </summary>
    [Fact]
    public void A_missing_folder_gives_an_empty_catalogue_and_one_error()
    {
        using var world = new TestWorld();
        Assert.Empty(SoundCatalogue.FromFolder(Path.Combine(world.DataDir, "nowhere")));
        Assert.Single(world.Log.Errors);
    }
}
