/*
 * Checks how SocialSdkStarter brings up the social SDK and reacts when the window is hidden. The
 * tests add the component to an entity, let frames run and read the shared SocialSdk.Instance, the
 * log and Time.Scale. What the starter does depends on whether the SDK was initialised before its
 * first frame, so the order of Initialize, AddComponent and Frame is what tells the cases apart.
 */
using Platform.Core;
using Platform.Services;
using TestSupport;

namespace Game.Tests;

public class SocialSdkStarterTests
{
    /// <summary>
    /// A second scene to load, used to see whether the starter outlives a scene change.
    /// </summary>
    private sealed class Blank : SceneDefinition
    {
        public override string Name => "Other";
        public override void Build(Scene scene) => new Entity("Something");
    }

    private static List<string> StarterLines(TestWorld world) =>
        world.Log.Messages(LogLevel.Debug).Where(m => m.StartsWith("[SocialSdkStarter]")).ToList();

    /// <summary>
    /// Adding the component alone initialises nothing; the first frame does, followed by one
    /// activation. The starter then has to survive a scene load.
    /// </summary>
    [Fact]
    public void The_first_start_initialises_then_activates_and_the_window_going_away_stops_game_time()
    {
        using var world = new TestWorld();
        var starter = new Entity("Social SDK").AddComponent<SocialSdkStarter>();
        Assert.False(SocialSdk.Instance.IsInitialized);
        world.Frame();

        Assert.Equal(new[] { "[SocialSdkStarter] Not inited. Try to init", "[SocialSdkStarter] Init successful" }, StarterLines(world));
        Assert.Equal((true, 1), (SocialSdk.Instance.IsInitialized, SocialSdk.Instance.Activations));

        world.Engine.Scenes.BuildList.Add(new Blank());
        world.Engine.Scenes.LoadScene(0);
        world.Frame();
        Assert.True(starter != null);

        var scales = new List<float>();
        // Two rounds of hiding and showing prove that the time scale returns to 1 and that the
        // handler keeps working after its first use.
        foreach (bool paused in new[] { true, false, true, false })
        {
            world.Engine.NotifyPause(paused);
            scales.Add(Time.Scale);
        }
        Assert.Equal(new[] { 0f, 1f, 0f, 1f }, scales);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void An_sdk_already_started_only_hears_an_activation()
    {
        using var world = new TestWorld();
        SocialSdk.Instance.Initialize();
        world.Frame();

        new Entity("Social SDK").AddComponent<SocialSdkStarter>();
        world.Frames(2);

        Assert.Equal(new[] { "[SocialSdkStarter] Inited. Just activate app" }, StarterLines(world));
        Assert.Equal(1, SocialSdk.Instance.Activations);
        // Its hide handler was never given to the SDK.
        world.Engine.NotifyPause(true);
        Assert.Equal(1f, Time.Scale);
    }

    /// <summary>
    /// InitCallback is called directly with no frame run before, so the SDK is still uninitialised
    /// when it arrives. The error must appear even with debug output switched off.
    /// </summary>
    [Fact]
    public void An_initialisation_that_did_not_take_is_one_error_and_no_activation()
    {
        using var world = new TestWorld();
        var starter = new Entity("Social SDK").AddComponent<SocialSdkStarter>();
        starter.IsDebugEnabled = false;

        starter.InitCallback();

        Assert.Single(world.Log.Errors);
        Assert.Equal(0, SocialSdk.Instance.Activations);
    }

    /// <summary>
    /// The file's id must equal DEFAULT_APP_ID, so changing it in the file means changing the
    /// constant too.
    /// </summary>
    [Fact]
    public void The_shipped_settings_file_holds_the_app_id_and_a_client_token()
    {
        using var world = new TestWorld();
        var settings = SocialSettings.Read();
        Assert.Equal(SocialSettings.DEFAULT_APP_ID, settings.AppId);
        Assert.False(string.IsNullOrWhiteSpace(settings.ClientToken));
        Assert.DoesNotContain(world.Log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
