/*
 * Runs the real game as a child process against damaged, full or shared data folders, and judges
 * it by exit code, output and files left behind. A folder is prepared before launch; RunToTheMenu
 * then plays to the menu and ends the run with SIGTERM, while the locking test uses short runs
 * beside a live copy. Counting matching lines shows that a failure is reported once and not
 * repeated.
 */
namespace EndToEnd.Tests;

/// <summary>The data folder as a player's machine can leave it: unwritable, full, or shared by two copies.</summary>
public class DataFolderTests
{
    private static readonly string[] s_shortRun = { "--headless", "--fixed-step", "--frames", "60" };

    private static int Lines(string text, string what) =>
        text.Split('\n').Count(l => l.Contains(what, StringComparison.Ordinal));

    /// <summary>Plays until the menu is up (everything is loaded and saved once), then quits as at logout.</summary>
    private static (int Code, string Output) RunToTheMenu(GameProcess game)
    {
        // The frame limit is set high so that the signal, and not the limit, ends the run.
        using var live = new LiveGame(game, "--headless", "--frames", "100000");
        live.WaitFor("Loading screen gone: the menu is up.", 60);
        live.Signal(LiveGame.SIGTERM);
        int code = live.WaitForExit(30);
        return (code, live.Output);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_said_once_and_the_game_runs_on()
    {
        using var game = new GameProcess();
        // A directory at the log's path makes opening it as a file fail, while the rest of the
        // folder stays writable.
        Directory.CreateDirectory(game.DataFile("log.txt"));

        var (code, output) = RunToTheMenu(game);

        Assert.True(code == 0, output);
        Assert.Equal(1, Lines(output, "the log will not be kept"));
        Assert.Contains(game.DataFile("log.txt"), output);
        // Everything else in the folder is still kept.
        Assert.Contains("average_fps", File.ReadAllText(game.DataFile("analytics.jsonl")));
    }

    [SmallDiskFact]
    public void A_read_only_data_folder_is_said_once_and_the_game_runs_without_keeping_anything()
    {
        using var game = new GameProcess();
        // Declared after game, so it is disposed first and the mount is gone before the game
        // process object is cleaned up.
        using var disk = SmallDisk.MountAt(game.DataDir, 64);
        disk.MakeReadOnly();

        var (code, output) = RunToTheMenu(game);

        Assert.True(code == 0, output);
        Assert.Equal(1, Lines(output, "cannot be written"));
        Assert.Contains("will not be kept", output);
        Assert.Contains("not locked", output);
    }

    [SmallDiskFact]
    public void A_full_disk_stops_the_log_and_the_analytics_with_a_line_each_and_the_game_runs_on()
    {
        using var game = new GameProcess();
        using var disk = SmallDisk.MountAt(game.DataDir, 64);
        // The disk is filled before launch, so the log and the analytics both meet it full from
        // their first write.
        disk.Fill();

        var (code, output) = RunToTheMenu(game);

        Assert.True(code == 0, output);
        Assert.Equal(1, Lines(output, "The log will not be kept"));
        // Reported at the first upload that failed, not again at quit.
        Assert.Equal(1, Lines(output, "Cannot write " + game.DataFile("analytics.jsonl")));
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_is_refused_and_a_killed_copy_does_not_block_the_next()
    {
        using var game = new GameProcess();
        using (var first = new LiveGame(game, "--headless", "--frames", "100000"))
        {
            // The second copy may start only once the first is up, or it might not find the folder
            // taken.
            first.WaitFor("First frame after");

            var second = game.Run(s_shortRun);
            Assert.True(second.ExitCode == 2, second.Stdout + second.Stderr);
            Assert.Contains("another copy", second.Stderr);
            Assert.Contains(game.DataDir, second.Stderr);
            Assert.DoesNotContain("First frame after", second.Stdout);

            // SIGKILL cannot be caught, so the game gets no chance to tidy up; the exit code is
            // 128 + 9 = 137.
            first.Signal(LiveGame.SIGKILL);
            Assert.Equal(128 + LiveGame.SIGKILL, first.WaitForExit(20));
        }

        // The dead copy's lock file is still there; its lock is not.
        Assert.True(File.Exists(game.DataFile("game.lock")));
        // This run succeeds with the old file present, so a folder counts as taken by a held lock,
        // not by the file's existence.
        var again = game.Run(s_shortRun);
        Assert.True(again.ExitCode == 0, again.Stdout + again.Stderr);
        Assert.Contains("First frame after", again.Stdout);
    }
}
