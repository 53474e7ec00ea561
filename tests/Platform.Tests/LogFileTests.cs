/*
 * Checks when lines reach the log file: ordinary ones by the end of the frame, errors at once. The
 * file is read while the sink still has it open.
 */
using Platform.Core;
using TestSupport;

namespace Platform.Tests;

public class LogFileTests
{
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void A_frame_s_lines_are_in_the_file_by_its_end_and_errors_at_once()
    {
        using var world = new TestWorld();
        var path = Path.Combine(world.DataDir, "log.txt");
        using var sink = new FileLogSink(path);
        Log.AddSink(sink);
        try
        {
            Log.Info("[Test] said during the frame");
            world.Frame();
            // No Flush is called here; ending the frame is what writes the buffered line.
            Assert.Contains("log: [Test] said during the frame", ReadShared(path));

            Log.Error("[Test] something broke");
            Assert.Contains("error: [Test] something broke", ReadShared(path));
        }
        finally
        {
            // Runs before the using statement disposes the sink, even after a failed assertion, so
            // the log is not left holding a closed one.
            Log.RemoveSink(sink);
        }
    }
}
