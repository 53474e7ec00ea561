/*
 * Gives Log oversized messages, a sink that throws and files that cannot be written, and checks
 * that logging carries on. Tests add a sink beside the one behind world.Log, provoke the failure,
 * then compare what both kept and what was reported. Standard error is process-wide, so the class
 * joins a test collection, whose members xUnit does not run side by side.
 */
using Platform.Core;
using TestSupport;

namespace Platform.Tests;

/// <summary>The log when what it is given, or where it writes, goes wrong.</summary>
[Collection(StandardErrorCollection.NAME)]
public class LogFailureTests
{
    /// <summary>
    /// Throws from Write or from Flush, as OnFlush selects, and counts the throws. A count of 1
    /// after several calls shows that the log dropped the sink at its first failure.
    /// </summary>
    private sealed class ThrowingSink : ILogSink
    {
        public int Failures;
        public bool OnFlush;

        public void Write(LogLevel level, string message)
        {
            if (OnFlush) return;
            Failures++;
            throw new IOException("the sink is broken");
        }

        public void Flush()
        {
            if (!OnFlush) return;
            Failures++;
            throw new InvalidOperationException("the sink is broken");
        }

        /// <summary>
        /// The failure report on standard error names the sink by this text, which the test
        /// searches for.
        /// </summary>
        public override string ToString() => "the broken sink";
    }

    private static string ReadShared(string path)
    {
        // The sink still holds the file open for writing, so the reader has to allow other writers
        // or the open could be refused.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Runs <paramref name="body"/> with standard error captured.</summary>
    private static string StandardError(Action body)
    {
        var was = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try { body(); }
        finally { Console.SetError(was); }
        return captured.ToString();
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(Log.MAX_MESSAGE_LENGTH, false)]
    [InlineData(Log.MAX_MESSAGE_LENGTH + 1, true)]
    [InlineData(5_000_000, true)]
    public void A_message_longer_than_the_cap_is_cut_and_says_how_long_it_was(int length, bool cut)
    {
        using var world = new TestWorld();
        var path = Path.Combine(world.DataDir, "log.txt");
        using var file = new FileLogSink(path);
        Log.AddSink(file);
        string message = new('x', length);

        Log.Info(message);
        // An Info line can still sit in the sink's buffer, so it is flushed before the file is
        // read.
        Log.Flush();

        var line = world.Log.Lines.Single().Message;
        var written = ReadShared(path);
        if (cut)
        {
            Assert.Equal(new string('x', Log.MAX_MESSAGE_LENGTH) + $"… ({length} characters)", line);
            // The 100 extra characters leave room for what the sink puts around the message, the
            // newline and the suffix, which for 5,000,000 characters is 22 long.
            Assert.InRange(written.Length, Log.MAX_MESSAGE_LENGTH, Log.MAX_MESSAGE_LENGTH + 100);
        }
        else
        {
            Assert.Equal(message, line);
        }
        Assert.EndsWith(line + Environment.NewLine, written);
        Log.RemoveSink(file);
    }

    [Fact]
    public void A_cut_never_splits_a_character_in_two()
    {
        // Emoji are two UTF-16 units each: an odd cap lands inside one unless the cut steps back.
        string message = "a" + string.Concat(Enumerable.Repeat("😀", Log.MAX_MESSAGE_LENGTH));
        // The leading "a" puts the first half of each emoji at an odd index. A cut at an even
        // length such as 4 would keep index 3 and lose its second half at index 4.
        var cut = Log.Cap(message);
        Assert.False(char.IsHighSurrogate(cut[cut.IndexOf('…') - 1]));
        // The reported length counts UTF-16 units, so each emoji adds two: 1 + 2 × the cap.
        Assert.EndsWith($"… ({message.Length} characters)", cut);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sink_that_throws_leaves_the_log_once_and_the_others_keep_every_line(bool onFlush)
    {
        using var world = new TestWorld();
        var broken = new ThrowingSink { OnFlush = onFlush };
        Log.AddSink(broken);

        // The sink fails at the first Info or the first Flush, depending on the case. The calls
        // after that would raise its count again if it were still attached.
        var stderr = StandardError(() =>
        {
            Log.Info("[Test] one");
            Log.Flush();
            Log.Error("[Test] two");
            Log.Flush();
            world.Frame();
        });

        Assert.Equal(1, broken.Failures);
        Assert.Equal(new[] { "[Test] one", "[Test] two" }, world.Log.Lines.Select(l => l.Message));
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("the broken sink failed"));
    }

    [Fact]
    public void A_log_file_on_a_full_disk_stops_with_one_error_and_never_throws()
    {
        // Fails with a clear message on systems without this device, rather than passing without
        // testing anything.
        Assert.True(File.Exists("/dev/full"), "needs /dev/full, a device that is always out of space");
        using var world = new TestWorld();
        using var full = new FileLogSink("/dev/full");
        Log.AddSink(full);

        Log.Info("[Test] buffered, then flushed into no space");
        world.Frame();
        Log.Error("[Test] flushed at once");
        world.Frames(3);
        Log.RemoveSink(full);

        Assert.False(full.IsWriting);
        // One report, although a further error line and three more frames follow the first failed
        // flush.
        Assert.Single(world.Log.Errors, e => e.Contains("The log will not be kept in '/dev/full'"));
        Assert.Contains("[Test] flushed at once", world.Log.Errors);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_gives_no_sink_and_says_why()
    {
        using var world = new TestWorld();
        var path = Path.Combine(world.DataDir, "log.txt");
        // A directory at the log's own path makes opening a file there fail whatever rights the
        // test runs with.
        Directory.CreateDirectory(path);

        Assert.Null(FileLogSink.TryOpen(path, out var problem));
        Assert.Contains(path, problem);
    }
}
