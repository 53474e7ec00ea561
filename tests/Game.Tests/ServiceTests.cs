/*
 * Checks two device services, the buffered analytics log and the vibration switch, through the
 * traces they leave. Analytics events are read back from a JSON lines file in the world's data
 * folder and from the info log. Vibrations are read from debug log messages, and the on/off
 * setting from the stored preferences. Both groups shut the engine down in a test, to show what
 * gets written at the end and what a relaunch finds.
 */
using System.Text.Json;
using Platform.Core;
using Platform.Prefs;
using Platform.Services;
using TestSupport;

namespace Game.Tests;

public class AnalyticTests
{
    private static string FilePath(TestWorld world) => Path.Combine(world.DataDir, "analytics.jsonl");

    /// <summary>
    /// A file that does not exist yet reads as no lines, so tests can assert that nothing was
    /// written before the first upload.
    /// </summary>
    private static string[] Lines(TestWorld world) =>
        File.Exists(FilePath(world)) ? File.ReadAllLines(FilePath(world)) : [];

    [Fact]
    public void Events_wait_in_the_buffer_until_an_upload_and_are_then_written_as_one_json_line_each()
    {
        using var world = new TestWorld();
        var analytic = new Entity("analytic").AddComponent<Analytic>();
        // Gives the events a known time that is not zero. The pattern below accepts extra digits
        // after 1.5 because the clock is a sum of frame steps.
        world.Seconds(1.5f);

        analytic.Send("mixed", new EventParams { { "text", "1" }, { "count", 3 }, { "ratio", 3f }, { "small", 0.25f }, { "huge", 1e20f }, { "ok", true } });
        analytic.Send("empty", new EventParams());
        Assert.Empty(Lines(world));

        analytic.SendBufferForce();
        var lines = Lines(world);
        Assert.Equal(2, lines.Length);
        // Values keep their order of insertion. The float 3 is written as 3.0 and the int as 3,
        // and the kinds object names the type of each value.
        Assert.Matches("""^\{"name":"mixed","time":1\.5[0-9]*,"params":\{"text":"1","count":3,"ratio":3\.0,"small":0\.25,"huge":1E\+20,"ok":true\},"kinds":\{"text":"string","count":"int","ratio":"float","small":"float","huge":"float","ok":"bool"\}\}$""", lines[0]);
        Assert.Matches("""^\{"name":"empty","time":1\.5[0-9]*,"params":\{\},"kinds":\{\}\}$""", lines[1]);

        // Service B reports the same events to the log.
        Assert.Equal(new[]
        {
            """[Platform.Services.EngineAnalytics] Custom event mixed {"text":"1","count":3,"ratio":3.0,"small":0.25,"huge":1E+20,"ok":true}""",
            """[Platform.Services.EngineAnalytics] Custom event empty {}""",
        }, world.Log.Messages(LogLevel.Info));

        // The first upload emptied the buffer, so a second one must not write the events again.
        analytic.SendBufferForce();
        Assert.Equal(2, Lines(world).Length);
    }

    [Fact]
    public void The_buffer_is_written_when_the_engine_shuts_down_and_later_events_go_straight_out()
    {
        using var world = new TestWorld();
        var analytic = new Entity("analytic").AddComponent<Analytic>();
        analytic.Send("level_start", new EventParams { { "level", "1" }, { "raw_level", 0 }, { "raw_stage", 0 } });
        analytic.Send("plain");
        // Passing frames alone do not write the buffer; the shutdown below does.
        world.Frames(3);
        Assert.Empty(Lines(world));

        world.Engine.Shutdown();
        var names = Lines(world).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString());
        Assert.Equal(new[] { "level_start", "plain" }, names);

        // No upload follows this event, so the third line shows that it bypassed the buffer.
        MobileAnalytics.Instance.ReportEvent("late");
        Assert.Equal(3, Lines(world).Length);
    }

    [Fact]
    public void Adding_a_key_again_replaces_its_value_in_place()
    {
        // The second "a" changes both value and kind, from int to bool, but keeps first place in
        // the order.
        var args = new EventParams().Add("a", 1).Add("b", "x").Add("a", false);
        Assert.Equal("""{"a":false,"b":"x"}""", args.ToJson());
        Assert.Equal(new[] { EventParams.ValueKind.Bool, EventParams.ValueKind.String }, args.Select(e => e.Kind));
    }
}

public class VibrationManagerTests
{
    private const string PEEK = "[Platform.Services.Haptics] Peek";
    private const string POP = "[Platform.Services.Haptics] Pop";

    /// <summary>
    /// Filters by prefix so that other debug messages do not disturb the counts.
    /// </summary>
    private static List<string> Haptics(TestWorld world) =>
        world.Log.Messages(LogLevel.Debug).Where(m => m.StartsWith("[Platform.Services.Haptics]")).ToList();

    [Fact]
    public void Vibration_is_on_at_first_launch_and_a_mute_stays_muted_after_a_relaunch()
    {
        using var world = new TestWorld();
        var vibration = new Entity("vibration").AddComponent<VibrationManager>();
        Assert.True(vibration.IsOn);
        vibration.VibratePop();
        vibration.VibratePeek();
        Assert.Equal(new[] { POP, PEEK }, Haptics(world));

        vibration.Mute();
        // The fallback of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, Prefs.GetInt("IsVibrationOn", -1));
        vibration.VibratePop();
        vibration.VibratePeek();
        vibration.VibrateNope();
        // Waits beyond the 0.3 seconds after which an unmuted Nope gives its second peek, so a
        // delayed one would be counted.
        world.Seconds(0.5f);
        Assert.Equal(2, Haptics(world).Count);

        using var relaunch = new Relaunch(world);
        // The new component starts from the stored preference, so it comes up muted instead of
        // taking the first launch default.
        var again = new Entity("vibration").AddComponent<VibrationManager>();
        Assert.False(again.IsOn);
        again.VibratePop();
        Assert.Equal(2, Haptics(world).Count);
    }

    [Fact]
    public void Switching_and_setting_keep_the_stored_value_in_step()
    {
        using var world = new TestWorld();
        var vibration = new Entity("vibration").AddComponent<VibrationManager>();
        var seen = new List<(bool, int)>();
        // Vibration starts on, so the first switch turns it off and the second on again. The
        // property is then set both ways, and the stored value is read after each change.
        foreach (var change in new Action[] { vibration.Switch, vibration.Switch, () => vibration.IsOn = false, () => vibration.IsOn = true })
        {
            change();
            seen.Add((vibration.IsOn, Prefs.GetInt("IsVibrationOn", -1)));
        }
        Assert.Equal(new[] { (false, 0), (true, 1), (false, 0), (true, 1) }, seen);
    }

    [Fact]
    public void Nope_is_two_peeks_three_tenths_of_a_second_apart()
    {
        using var world = new TestWorld();
        var vibration = new Entity("vibration").AddComponent<VibrationManager>();

        vibration.VibrateNope();
        Assert.Equal(new[] { PEEK }, Haptics(world));
        world.Seconds(0.25f);
        Assert.Single(Haptics(world));
        // Brings the total to 0.35 seconds, past the gap of 0.3, while the check above at 0.25 was
        // still short of it.
        world.Seconds(0.1f);
        Assert.Equal(new[] { PEEK, PEEK }, Haptics(world));
    }

    [Fact]
    public void A_stored_value_other_than_0_or_1_is_reported_and_means_off()
    {
        using var world = new TestWorld();
        Prefs.SetInt("IsVibrationOn", 7);
        var vibration = new Entity("vibration").AddComponent<VibrationManager>();

        Assert.False(vibration.IsOn);
        Assert.Single(world.Log.Warnings);
        // The odd value is treated as off but left in the store, not overwritten with 0.
        Assert.Equal(7, Prefs.GetInt("IsVibrationOn"));
    }
}
