/*
 * Tests how preferences are stored: the file format, the backup, recovery from unreadable files,
 * and saves that fail. Some tests go through the static Prefs, whose changes reach the disk at the
 * end of a frame or at shutdown, while others call Save on a PreferencesStore of their own.
 * Results are usually checked by opening a second store on the same folder, which proves what is
 * on disk and not just in memory. The tests share one file layout: the main file, a .bak copy of
 * the previous good save, a .tmp file during a write, and .corrupt-* files for content set aside.
 */
using System.Text;
using Platform.Core;
using Platform.Prefs;
using EndToEnd.Tests;
using TestSupport;

namespace Platform.Tests;

using Prefs = Platform.Prefs.Prefs;

/// <summary>
/// Some tests here redirect Console.Error, which belongs to the whole process. xUnit does not run
/// the tests of one collection in parallel, so classes in this collection cannot capture each
/// other's output.
/// </summary>
[Collection(StandardErrorCollection.NAME)]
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
        // Setting an existing key again replaces its value but keeps its place, which is why
        // IsSoundOn is still first in the reopened Keys.
        Prefs.SetInt("IsSoundOn", 0);
        world.Frame();

        string text = File.ReadAllText(MainFile(world));
        Assert.Contains("\"IsSoundOn\": 0", text);
        // The trailing .0 keeps the kind: a whole-numbered float written without it would come
        // back as an int.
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
    public void The_save_file_exists_at_every_moment_of_a_save_so_a_kill_never_falls_back_to_the_backup()
    {
        using var world = new TestWorld();
        var store = new PreferencesStore(world.DataDir);
        store.SetInt("level", 1);
        store.Save();

        // The watcher raises its events on other threads, so the list is locked wherever it is
        // touched while the watcher runs.
        var events = new List<string>();
        using var watcher = new FileSystemWatcher(world.DataDir) { IncludeSubdirectories = false };
        watcher.Deleted += (_, e) => { lock (events) events.Add("deleted " + e.Name); };
        watcher.Renamed += (_, e) => { lock (events) events.Add($"renamed {e.OldName} -> {e.Name}"); };
        watcher.Created += (_, e) => { lock (events) events.Add("created " + e.Name); };
        watcher.EnableRaisingEvents = true;

        for (int i = 2; i <= 20; i++)
        {
            store.SetInt("level", i);
            store.Save();
        }
        // Events arrive in order: once the marker is seen, every save's events are in.
        File.WriteAllText(Path.Combine(world.DataDir, "marker"), "");
        // Waits at most ten seconds for the marker. If it does not arrive, the loop just ends and
        // the first assertion below fails, so a missing event cannot pass for a clean run.
        var end = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < end)
        {
            lock (events) if (events.Contains("created marker")) break;
            Thread.Sleep(10);
        }

        lock (events)
        {
            Assert.Contains("created marker", events);
            // The main name may be replaced by a rename onto it, but must not be deleted or
            // renamed away, since either would leave a moment without a save file.
            Assert.DoesNotContain(events, e => e == "deleted preferences.json" || e.StartsWith("renamed preferences.json ->", StringComparison.Ordinal));
            Assert.Contains("renamed preferences.json.tmp -> preferences.json", events);
        }
        Assert.Equal(20, new PreferencesStore(world.DataDir).GetInt("level"));
        // The last save wrote 20, so the backup must hold the one before it, 19.
        Assert.Equal(19, ReadBackup());

        // A store opens a folder and not a file, so the backup is copied under the main file's
        // name into a folder of its own and read there as an ordinary save.
        int ReadBackup()
        {
            Directory.CreateDirectory(Path.Combine(world.DataDir, "probe"));
            File.Copy(store.BackupPath, Path.Combine(world.DataDir, "probe", PreferencesStore.FILE_NAME), overwrite: true);
            return new PreferencesStore(Path.Combine(world.DataDir, "probe")).GetInt("level");
        }
    }

    [Fact]
    public void A_value_of_another_kind_reads_as_absent_and_unknown_kinds_are_kept()
    {
        using var world = new TestWorld();
        File.WriteAllText(MainFile(world), """{"f": 2.0, "i": 3, "s": "4", "flag": true, "list": [1]}""");
        Prefs.Open(world.DataDir);

        // There is no conversion between kinds: 2.0 is not read as the int 2, the int 3 is not
        // read as a float, and the string "4" is not parsed. The caller's default comes back
        // instead.
        Assert.Equal(-1, Prefs.GetInt("f", -1));
        Assert.Equal(2f, Prefs.GetFloat("f"));
        Assert.Equal(-1f, Prefs.GetFloat("i", -1f));
        Assert.Equal(3, Prefs.GetInt("i"));
        Assert.Equal(-1, Prefs.GetInt("s", -1));
        Assert.Equal("d", Prefs.GetString("flag", "d"));
        // A bool has no getter here, yet the key still counts as present and must survive the
        // rewrite below.
        Assert.True(Prefs.HasKey("flag"));

        // Any change makes the store rewrite its whole file, so this shows whether values it
        // cannot serve are carried over.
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
        // Comparing the full file list also proves that no temporary file is left behind.
        Assert.Equal(new[] { "preferences.json", "preferences.json.bak" },
            Directory.GetFiles(world.DataDir).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Joins text and raw bytes into one file content, which allows byte sequences that no C#
    /// string would encode to. Each part must be a string or a byte array; another type fails the
    /// cast.
    /// </summary>
    private static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string t ? Encoding.UTF8.GetBytes(t) : (byte[])p).ToArray();

    /// <summary>A valid one-key object of exactly <paramref name="size"/> bytes.</summary>
    private static byte[] JsonOfSize(int size) =>
        Bytes("{\"huge\": \"", new string('x', size - 12), "\"}");

    /// <summary>
    /// Each row is a label and the content of a file that must be refused. Some rows are
    /// well-formed JSON: an array where an object is expected, escapes that form half a surrogate
    /// pair, and an object one byte over the size limit. An empty file counts as unreadable too,
    /// and not as an empty store.
    /// </summary>
    public static TheoryData<string, byte[]> Corruptions => new()
    {
        { "random bytes", new byte[] { 0xFF, 0x00, 0x13, 0x9A, 0x7B, 0x22 } },
        { "truncated", Encoding.UTF8.GetBytes("{\"coins\": 5, \"lev") },
        { "array root", Encoding.UTF8.GetBytes("[1, 2]") },
        { "empty", Array.Empty<byte>() },
        { "invalid UTF-8 in a value", Bytes("{\"coins\": 5, \"name\": \"a", new byte[] { 0xFF }, "\"}") },
        { "invalid UTF-8 in a key", Bytes("{\"", new byte[] { 0xC3 }, "\": 1}") },
        { "invalid UTF-8 in a nested value", Bytes("{\"list\": [\"", new byte[] { 0xED, 0xA0, 0x80 }, "\"]}") },
        { "lone high surrogate in a value", Encoding.UTF8.GetBytes("{\"name\": \"\\ud800\"}") },
        { "lone low surrogate in a key", Encoding.UTF8.GetBytes("{\"\\udc00\": 1}") },
        { "larger than a save may be", JsonOfSize(PreferencesStore.MAX_FILE_BYTES + 1) },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_from_the_backup(string what, byte[] content)
    {
        // The label is there to name the case in the test report; the discard marks it as
        // deliberately unused.
        _ = what;
        using var world = new TestWorld();
        string backup = MainFile(world) + ".bak";
        File.WriteAllText(backup, """{"coins": 7}""");
        File.WriteAllBytes(MainFile(world), content);
        // Drops whatever was logged during setup, so the counts below cover just the Open and what
        // follows it.
        world.Log.Clear();

        Prefs.Open(world.DataDir);

        Assert.Equal(7, Prefs.GetInt("coins"));
        var error = Assert.Single(world.Log.Errors);
        Assert.Contains(MainFile(world), error);
        var aside = Assert.Single(Directory.GetFiles(world.DataDir, "preferences.json.corrupt-*"));
        // The content set aside must match byte for byte, so that nothing of the player's file is
        // lost.
        Assert.Equal(content, File.ReadAllBytes(aside));

        Prefs.SetInt("coins", 8);
        world.Frame();
        // This save has no good main file to turn into a backup, so the backup that rescued the
        // store must stay exactly as it was.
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
        // Both files are unreadable and both are set aside, but the player's log gets a single
        // error for the pair.
        Assert.Single(world.Log.Errors);
        Assert.Equal("{not json", File.ReadAllText(Assert.Single(Directory.GetFiles(world.DataDir, "preferences.json.corrupt-*"))));
        Assert.Equal("also not json", File.ReadAllText(Assert.Single(Directory.GetFiles(world.DataDir, "preferences.json.bak.corrupt-*"))));
    }

    /// <summary>
    /// The condition of the main file while the backup is unreadable. It decides whether Open has a
    /// value to load.
    /// </summary>
    public enum MainState { Missing, Corrupt, Good }

    /// <summary>
    /// Crosses the ten corruptions with the three main file states, which gives 30 cases.
    /// </summary>
    public static IEnumerable<object[]> BackupCorruptions =>
        from c in Corruptions
        from m in Enum.GetValues<MainState>()
        select new[] { c[0], c[1], m };

    [Theory]
    [MemberData(nameof(BackupCorruptions))]
    public void An_unreadable_backup_is_reported_and_kept_aside_before_it_is_replaced(string what, byte[] content, MainState main)
    {
        _ = what;
        using var world = new TestWorld();
        string backup = MainFile(world) + ".bak";
        File.WriteAllBytes(backup, content);
        if (main == MainState.Corrupt) File.WriteAllText(MainFile(world), "{not json");
        if (main == MainState.Good) File.WriteAllText(MainFile(world), """{"coins": 7}""");
        world.Log.Clear();

        Prefs.Open(world.DataDir);
        // A good main file supplies 7 whatever the backup looks like. In the other two states
        // nothing can be read, so the default of -1 comes back.
        Assert.Equal(main == MainState.Good ? 7 : -1, Prefs.GetInt("coins", -1));
        Prefs.SetInt("coins", 8);
        world.Frame();
        // A second save is needed to see the backup replaced: it turns the 8 of the first save
        // into the backup and writes 9 to the main file.
        Prefs.SetInt("coins", 9);
        world.Frame();

        var error = Assert.Single(world.Log.Errors);
        Assert.Contains(backup, error);
        var aside = Assert.Single(Directory.GetFiles(world.DataDir, "preferences.json.bak.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Equal(9, new PreferencesStore(world.DataDir).GetInt("coins"));
        Assert.Contains("\"coins\": 8", File.ReadAllText(backup));
    }

    /// <summary>
    /// Covers the mark in the main file and in a backup that stands alone. In the second case the
    /// main file is missing, which is not an error: the store loads the backup without logging one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_that_starts_with_a_byte_order_mark_reads(bool onlyTheBackup)
    {
        using var world = new TestWorld();
        string file = onlyTheBackup ? MainFile(world) + ".bak" : MainFile(world);
        File.WriteAllBytes(file, Bytes(new byte[] { 0xEF, 0xBB, 0xBF }, """{"coins": 7, "name": "Zé"}"""));
        world.Log.Clear();

        Prefs.Open(world.DataDir);

        Assert.Equal(7, Prefs.GetInt("coins"));
        Assert.Equal("Zé", Prefs.GetString("name"));
        Assert.Empty(world.Log.Errors);
        Assert.Empty(Directory.GetFiles(world.DataDir, "*.corrupt-*"));
    }

    /// <summary>
    /// The accepted side of the size limit. The Corruptions row with one byte more covers the
    /// refused side.
    /// </summary>
    [Fact]
    public void A_save_of_the_largest_size_still_reads()
    {
        using var world = new TestWorld();
        File.WriteAllBytes(MainFile(world), JsonOfSize(PreferencesStore.MAX_FILE_BYTES));
        world.Log.Clear();

        Prefs.Open(world.DataDir);

        // The object around the value takes 12 bytes, 10 before the text and 2 after it, and the
        // text is one byte per character.
        Assert.Equal(PreferencesStore.MAX_FILE_BYTES - 12, Prefs.GetString("huge").Length);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_value_of_the_wrong_kind_is_reported_once_per_key_however_often_it_is_saved_and_read()
    {
        using var world = new TestWorld();
        File.WriteAllText(MainFile(world), """{"flag": true, "list": [1, 2], "obj": {"a": 1}, "coins": 1}""");
        world.Log.Clear();

        Prefs.Open(world.DataDir);
        // Three rounds write 2, 3 and 4, each with a save and another read of the wrong kind,
        // giving a repeated warning many chances to appear.
        for (int i = 2; i < 5; i++)
        {
            Prefs.SetInt("coins", i);
            world.Frame();
            Assert.Equal("d", Prefs.GetString("flag", "d"));
        }
        // Opening the same folder again must not repeat the warnings either.
        Prefs.Open(world.DataDir);

        var warnings = world.Log.Warnings.ToList();
        Assert.Equal(3, warnings.Count);
        // The quotes are part of the search text, so a match means the key itself was named in the
        // warning.
        foreach (var key in new[] { "'flag'", "'list'", "'obj'" }) Assert.Single(warnings, w => w.Contains(key));
        Assert.Equal(4, Prefs.GetInt("coins"));
    }

    /// <summary>
    /// The columns are a label, the file content, and a key to set to NaN. An empty key means that
    /// opening the file is what causes the warning. The first row's list holds 2000 numbers of five
    /// digits, about 12,000 characters.
    /// </summary>
    public static TheoryData<string, string, string> HugeQuotes => new()
    {
        { "a long value of the wrong kind", $$"""{"list": [{{string.Join(",", Enumerable.Repeat("12345", 2000))}}]}""", "" },
        { "a long key of the wrong kind", $$"""{"{{new string('k', 5000)}}": true}""", "" },
        { "a long key with a non-finite float", "{}", new string('f', 5000) },
    };

    [Theory]
    [MemberData(nameof(HugeQuotes))]
    public void A_log_line_quotes_only_the_start_of_a_long_key_or_value(string what, string file, string nanKey)
    {
        _ = what;
        using var world = new TestWorld();
        File.WriteAllText(MainFile(world), file);
        world.Log.Clear();

        Prefs.Open(world.DataDir);
        if (nanKey.Length > 0) Prefs.SetFloat(nanKey, float.NaN);

        var warning = Assert.Single(world.Log.Warnings);
        // The message is built even when the check passes, so Math.Min keeps the slice within a
        // warning shorter than 400 characters.
        Assert.True(warning.Length < 400, $"{warning.Length} characters: {warning[..Math.Min(400, warning.Length)]}");
        // The shortened quote has to end in an ellipsis and the full length, which has at least
        // four digits in these cases.
        Assert.Matches(@"… \(\d{4,} characters\)", warning);
    }

    [Fact]
    public void A_main_file_that_goes_bad_during_the_run_never_replaces_the_backup()
    {
        using var world = new TestWorld();
        Prefs.SetInt("coins", 1);
        world.Frame();
        Prefs.SetInt("coins", 2);
        world.Frame();
        // Damages the file behind the running store's back. The store still holds its values in
        // memory, so the next save can write a complete file.
        File.WriteAllText(MainFile(world), "garbage");

        Prefs.SetInt("coins", 3);
        world.Frame();

        // Before the damage the main file held 2 and the backup 1. The backup must still hold 1,
        // because the save has to check the main file before copying it over the backup.
        Assert.Contains("\"coins\": 1", File.ReadAllText(MainFile(world) + ".bak"));
        Assert.Equal(3, new PreferencesStore(world.DataDir).GetInt("coins"));
        Assert.Single(Directory.GetFiles(world.DataDir, "*.corrupt-*"));
    }

    /// <summary>Standard error while a test runs, where a failed save tells the player.</summary>
    private sealed class CapturedStandardError : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the writer that was
        /// active before the redirect, and Dispose can put it back.
        /// </summary>
        private readonly TextWriter _previous = Console.Error;
        private readonly StringWriter _writer = new();

        public CapturedStandardError() => Console.SetError(_writer);

        /// <summary>
        /// Splits the text captured so far on each access, so a later read also sees lines written
        /// since the previous one.
        /// </summary>
        public string[] Lines => _writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        public void Dispose() => Console.SetError(_previous);
    }

    /// <summary>
    /// Maps file names to contents for the top level of a folder. Subfolders are not listed, so a
    /// folder used as an obstacle does not show up.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f)!, File.ReadAllBytes);

    /// <summary>
    /// Two good saves, then <paramref name="block"/> makes saving fail: two more saves must change
    /// nothing on disk, leave no stray temporary file and be reported once; once
    /// <paramref name="unblock"/> runs, the next save writes everything. The files are compared
    /// in <paramref name="seenIn"/> where the obstacle moved them.
    /// </summary>
    private static void SavingFailsThenRecovers(TestWorld world, string dir, Action block, Action unblock,
        string? obstacle = null, string? seenIn = null)
    {
        using var stderr = new CapturedStandardError();
        var store = new PreferencesStore(dir);
        store.SetInt("coins", 1);
        store.Save();
        // The second save is what creates the backup, so both files exist and can be compared
        // after the failures.
        store.SetInt("coins", 2);
        store.Save();
        var before = Snapshot(dir);
        world.Log.Clear();

        block();
        // A long value makes the next save much larger than the files on disk, which the full-disk
        // case relies on to run out of room.
        store.SetString("notes", new string('n', 20_000));
        store.Save();
        store.SetInt("coins", 3);
        store.Save();

        Assert.True(store.IsDirty);
        var now = Snapshot(seenIn ?? dir);
        // The obstacle is left out because the block step itself removes or adds the file of that
        // name.
        foreach (var (name, bytes) in before.Where(b => b.Key != obstacle)) Assert.Equal(bytes, now[name]);
        Assert.Equal(before.Keys.Where(n => n != obstacle).Order(), now.Keys.Where(n => n != obstacle).Order());
        // Two saves have failed by now, but the log and standard error must each have a single
        // line about it.
        var error = Assert.Single(world.Log.Errors);
        Assert.Contains(store.FilePath, error);
        var told = Assert.Single(stderr.Lines);
        Assert.Contains(store.FilePath, told);
        Assert.Contains("progress will not be kept", told);

        unblock();
        // No value is set after unblocking: the changes from the failed saves must still be
        // pending in memory, and this save alone has to write them.
        store.Save();

        Assert.False(store.IsDirty);
        var reopened = new PreferencesStore(dir);
        Assert.Equal(3, reopened.GetInt("coins"));
        Assert.Equal(20_000, reopened.GetString("notes").Length);
        // The recovery is announced on standard error as a second line, while the error log stays
        // at one entry.
        Assert.Equal(2, stderr.Lines.Length);
        Assert.Contains("saved again", stderr.Lines[1]);
        Assert.Single(world.Log.Errors);
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("preferences.json")]
    [InlineData("preferences.json.bak")]
    [InlineData("preferences.json.tmp")]
    public void A_folder_in_the_way_of_a_save_never_crashes_and_the_save_waits_for_it_to_go(string inTheWay)
    {
        using var world = new TestWorld();
        string dir = Path.Combine(world.DataDir, "save"), path = Path.Combine(dir, inTheWay);
        SavingFailsThenRecovers(world, dir,
            block: () =>
            {
                // File.Delete does nothing when the file is missing, which is the case for the
                // .tmp name after a finished save.
                File.Delete(path);
                // The inner folder makes the obstacle non-empty, so a plain, non-recursive delete
                // cannot clear it.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
            },
            unblock: () => Directory.Delete(path, recursive: true),
            obstacle: inTheWay);
    }

    [Fact]
    public void A_file_in_place_of_the_data_folder_never_crashes_and_the_save_waits_for_the_folder()
    {
        using var world = new TestWorld();
        string dir = Path.Combine(world.DataDir, "save"), away = Path.Combine(world.DataDir, "away");
        // The good files are moved out together with their folder, so they are compared in the new
        // place while an ordinary file occupies the folder's name.
        SavingFailsThenRecovers(world, dir,
            block: () =>
            {
                Directory.Move(dir, away);
                File.WriteAllText(dir, "not a folder");
            },
            unblock: () =>
            {
                // The file has to go first, because a folder cannot be moved onto a name that is
                // still taken.
                File.Delete(dir);
                Directory.Move(away, dir);
            },
            seenIn: away);
    }

    [SmallDiskTheory]
    [InlineData("full")]
    [InlineData("read-only")]
    public void A_full_or_read_only_disk_never_crashes_keeps_the_good_files_and_loses_no_progress(string how)
    {
        using var world = new TestWorld();
        // Declared after the world and therefore disposed before it, so the disk is released first
        // even when an assertion fails.
        using var disk = SmallDisk.MountAt(Directory.CreateTempSubdirectory("uh-disk-").FullName, 64);
        SavingFailsThenRecovers(world, disk.Path,
            block: () =>
            {
                // Leaves some room, so that the save fails on its size and not on its first byte.
                // The filler file is passed as the obstacle, as it was not there for the first
                // snapshot.
                if (how == "full") disk.Fill(leaving: 4096);
                else disk.Remount(readOnly: true);
            },
            unblock: () =>
            {
                if (how == "full") disk.Free();
                else disk.Remount(readOnly: false);
            },
            obstacle: SmallDisk.FILLER);
    }

    [Fact]
    public void Preferences_too_large_to_read_back_are_never_written()
    {
        using var world = new TestWorld();
        using var stderr = new CapturedStandardError();
        var store = new PreferencesStore(world.DataDir);
        store.SetInt("coins", 1);
        store.Save();
        var before = File.ReadAllBytes(store.FilePath);
        world.Log.Clear();

        // The text alone is as long as the limit, so the quotes, key and braces around it push the
        // file over.
        store.SetString("huge", new string('x', PreferencesStore.MAX_FILE_BYTES));
        store.Save();

        // The refusal must come before the main file is touched, otherwise the next start would
        // find a file it cannot read.
        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
        Assert.True(store.IsDirty);
        Assert.Contains("progress will not be kept", Assert.Single(stderr.Lines));
        Assert.Single(world.Log.Errors);

        // Removing the oversized value is enough to make saving work again; the store needs no
        // reopening.
        store.DeleteKey("huge");
        store.SetInt("coins", 2);
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(2, new PreferencesStore(world.DataDir).GetInt("coins"));
    }

    /// <summary>
    /// Changes a preference from inside Update, on the second frame, so the test can tell a save at
    /// the end of that frame from an earlier one.
    /// </summary>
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
        // Nothing was set during the first frame, and a store without changes must not create a
        // file.
        Assert.False(File.Exists(MainFile(world)));
        world.Frame();
        Assert.Equal(4, new PreferencesStore(world.DataDir).GetInt("level"));

        Prefs.SetString("last", "quit");
        // No frame runs after the last change, so shutdown is the one chance left to write it.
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
        // An emptied store must still be written as a readable file without keys. If the file were
        // removed instead, the next open would fall back to the backup and bring b back.
        Assert.Empty(new PreferencesStore(world.DataDir).Keys);
    }

    [Fact]
    public void Without_Open_the_store_uses_the_data_folder()
    {
        using var world = new TestWorld();
        string other = Path.Combine(world.DataDir, "lazy");
        // The path is set before the engine is installed and Prefs.Open is not called, so the
        // first SetInt has to open the store from App.DataPath by itself.
        App.DataPath = other;
        var engine = EngineSystems.InstallAll(new Engine());
        Prefs.SetInt("x", 9);
        engine.Tick(0.016f);
        Assert.Equal(9, new PreferencesStore(other).GetInt("x"));
    }
}
