/*
 * Checks SoundMix.Load, which turns a JSON file of levels into a function from sound id to volume.
 * One test reads the shipped mix, the other writes its own file into a folder and passes that
 * folder to Load. An id without a level gets volume 1.
 */
using TestSupport;

namespace Game.Tests;

public class SoundMixTests
{
    [Fact]
    public void The_shipped_mix_is_read_and_puts_every_effect_and_theme_below_full_volume()
    {
        using var world = new TestWorld();
        var volumeOf = SoundMix.Load();
        Assert.Empty(world.Log.Errors);
        Assert.Empty(world.Log.Warnings);
        Assert.All(MainScene.SoundsPlayed, id => Assert.InRange(volumeOf(id), 0.05f, 0.99f));
        Assert.Equal(1f, volumeOf("NotASound"));
    }

    /// <summary>
    /// A file is taken whole or not at all. In the bad rows Skid comes from the built-in levels and
    /// Hit reads 1, so not even an out-of-range 1.5 gets through; in the good row Skid, which the
    /// file omits, gets 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "Hit": 0.4, "Coin": 0.3 }""", 0.4f, null)]
    [InlineData("""{ "Hit": 1.5 }""", null, "must be 0 … 1")]
    [InlineData("""[ 1, 2 ]""", null, "cannot be read")]
    [InlineData("""{ "Hit": "loud" }""", null, "cannot be read")]
    public void A_mix_file_gives_its_levels_and_a_bad_one_is_reported_once_and_the_built_in_levels_used(string json, float? hit, string? error)
    {
        using var world = new TestWorld();
        var folder = Path.Combine(world.DataDir, "sounds");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, SoundMix.FILE_NAME), json);

        var volumeOf = SoundMix.Load(folder);

        if (error is null)
        {
            Assert.Empty(world.Log.Errors);
            Assert.Equal(hit, volumeOf("Hit"));
            Assert.Equal(1f, volumeOf("Skid"));
        }
        else
        {
            Assert.Contains(error, Assert.Single(world.Log.Errors));
            Assert.Equal(SoundMix.BuiltIn["Skid"], volumeOf("Skid"));
            Assert.Equal(1f, volumeOf("Hit"));
        }
    }
}
