using System.Text;
using Platform.Core;
using Platform.Prefs;
using TestSupport;

namespace Platform.Tests;

using Prefs = Platform.Prefs.Prefs;

public class PrefsTests
{
    private static string MainFile(TestWorld w) => Path.Combine(w.DataDir, PreferencesStore.FILE_NAME);

    [Fact]
    public void Values_survive_a_reopen_with_their_kind_and_order()
    {
        using var world = new TestWorld();
        Prefs.SetInt("IsSoundOn", 1);
        Prefs.SetFloat("vol_MusicVolume", -80f);
        Prefs.SetFloat("tiny", 1e-20f);
        Prefs.SetString("name", "Zé \"quoted\" \\ <b>");
        Prefs.SetInt("IsSoundOn", 0);
        world.Frame();

        string text = File.ReadAllText(MainFile(world));
        Assert.Contains("\"IsSoundOn\": 0", text);
        Assert.Contains("\"vol_MusicVolume\": -80.0", text);

        var reopened = new PreferencesStore(world.DataDir);
        Assert.Equal(new[] { "IsSoundOn", "vol_MusicVolume", "tiny", "name" }, reopened.Keys);
        Assert.Equal(0, reopened.GetInt("IsSoundOn", 5));
        Assert.Equal(-80f, reopened.GetFloat("vol_MusicVolume"));
        Assert.Equal(1e-20f, reopened.GetFloat("tiny"));
        Assert.Equal("Zé \"quoted\" \\ <b>", reopened.GetString("name"));
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_value_of_another_kind_reads_as_absent_and_unknown_kinds_are_kept()
    {
        using var world = new TestWorld();
        File.WriteAllText(MainFile(world), """{"f": 2.0, "i": 3, "s": "4", "flag": true, "list": [1]}""");
        Prefs.Open(world.DataDir);

        Assert.Equal(-1, Prefs.GetInt("f", -1));
        Assert.Equal(2f, Prefs.GetFloat("f"));
        Assert.Equal(-1f, Prefs.GetFloat("i", -1f));
        Assert.Equal(3, Prefs.GetInt("i"));
        Assert.Equal(-1, Prefs.GetInt("s", -1));
        Assert.Equal("d", Prefs.GetString("flag", "d"));
        Assert.True(Prefs.HasKey("flag"));

        Prefs.SetInt("new", 1);
        world.Frame();
        var text = File.ReadAllText(MainFile(world));
        Assert.Contains("true", text);
        Assert.Contains("[1]", text);
    }

    [Fact]
    public void A_write_keeps_the_previous_good_file_as_backup()
    {
        using var world = new TestWorld();
        Prefs.SetInt("coins", 10);
        world.Frame();
        Prefs.SetInt("coins", 20);
        world.Frame();

        Assert.Contains("\"coins\": 10", File.ReadAllText(MainFile(world) + ".bak"));
        Assert.Equal(20, new PreferencesStore(world.DataDir).GetInt("coins"));
        Assert.Equal(new[] { "preferences.json", "preferences.json.bak" },
            Directory.GetFiles(world.DataDir).Select(Path.GetFileName).Order());
    }

    public static TheoryData<string, byte[]> Corruptions => new()
    {
        { "random bytes", new byte[] { 0xFF, 0x00, 0x13, 0x9A, 0x7B, 0x22 } },
        { "truncated", Encoding.UTF8.GetBytes("{\"coins\": 5, \"lev") },
        { "array root", Encoding.UTF8.GetBytes("[1, 2]") },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_from_the_backup(string what, byte[] content)
    {
        _ = what;
        using var world = new TestWorld();
        string backup = MainFile(world) + ".bak";
        File.WriteAllText(backup, """{"coins": 7}""");
        File.WriteAllBytes(MainFile(world), content);
        world.Log.Clear();

        Prefs.Open(world.DataDir);

        Assert.Equal(7, Prefs.GetInt("coins"));
        var error = Assert.Single(world.Log.Errors);
        Assert.Contains(MainFile(world), error);
        var aside = Assert.Single(Directory.GetFiles(world.DataDir, "preferences.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));

        Prefs.SetInt("coins", 8);
        world.Frame();
        Assert.Equal("""{"coins": 7}""", File.ReadAllText(backup));
        Assert.Equal(8, new PreferencesStore(world.DataDir).GetInt("coins"));
        Assert.Single(world.Log.Errors);
    }

    [Fact]
    public void Without_a_readable_backup_the_store_starts_from_defaults()
    {
        using var world = new TestWorld();
        File.WriteAllText(MainFile(world), "{not json");
        File.WriteAllText(MainFile(world) + ".bak", "also not json");
        world.Log.Clear();

        Prefs.Open(world.DataDir);

        Assert.False(Prefs.HasKey("coins"));
        Assert.Equal(3, Prefs.GetInt("coins", 3));
        Assert.Single(world.Log.Errors);
        Assert.Equal("{not json", File.ReadAllText(Assert.Single(Directory.GetFiles(world.DataDir, "*.corrupt-*"))));
    }

    [Fact]
    public void A_main_file_that_goes_bad_during_the_run_never_replaces_the_backup()
    {
        using var world = new TestWorld();
        Prefs.SetInt("coins", 1);
        world.Frame();
        Prefs.SetInt("coins", 2);
        world.Frame();
        File.WriteAllText(MainFile(world), "garbage");

        Prefs.SetInt("coins", 3);
        world.Frame();

        Assert.Contains("\"coins\": 1", File.ReadAllText(MainFile(world) + ".bak"));
        Assert.Equal(3, new PreferencesStore(world.DataDir).GetInt("coins"));
        Assert.Single(Directory.GetFiles(world.DataDir, "*.corrupt-*"));
    }

    private sealed class Saver : Component
    {
        protected internal override void Update()
        {
            if (Time.FrameCount == 2) Prefs.SetInt("level", 4);
        }
    }

    [Fact]
    public void Changes_are_on_disk_at_the_end_of_their_frame_and_at_quit()
    {
        using var world = new TestWorld();
        new Entity("saver").AddComponent<Saver>();
        world.Frame();
        Assert.False(File.Exists(MainFile(world)));
        world.Frame();
        Assert.Equal(4, new PreferencesStore(world.DataDir).GetInt("level"));

        Prefs.SetString("last", "quit");
        world.Engine.Shutdown();
        Assert.Equal("quit", new PreferencesStore(world.DataDir).GetString("last"));
    }

    [Fact]
    public void DeleteAll_and_DeleteKey_empty_the_file()
    {
        using var world = new TestWorld();
        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        world.Frame();
        Prefs.DeleteKey("a");
        world.Frame();
        Assert.Equal(new[] { "b" }, new PreferencesStore(world.DataDir).Keys);

        Prefs.DeleteAll();
        world.Frame();
        Assert.False(Prefs.HasKey("b"));
        Assert.Empty(new PreferencesStore(world.DataDir).Keys);
    }

    [Fact]
    public void Without_Open_the_store_uses_the_data_folder()
    {
        using var world = new TestWorld();
        string other = Path.Combine(world.DataDir, "lazy");
        App.DataPath = other;
        var engine = new Engine();
        Prefs.SetInt("x", 9);
        engine.Tick(0.016f);
        Assert.Equal(9, new PreferencesStore(other).GetInt("x"));
    }
}
