/*
 * Checks the ad flow from a request, through Advertisement and NetworkAdAdapter, to the callbacks
 * and analytics events that come out. Most tests load a session scene with AdsScene, choose how
 * AdNetwork behaves through its mode, step frames by hand and compare both the callbacks heard and
 * the events written to disk. The adapter is also tested alone, with callbacks stored by requests
 * that were refused. InterstitialController is tested on top, for how often it lets an ad through.
 * AdNetwork, MobileAnalytics and App hold static state, so each test sets what it depends on.
 */
using System.Text.Json;
using Platform.Core;
using Platform.Prefs;
using Platform.Services;
using TestSupport;

namespace Game.Tests;

public class AdvertisementTests
{
    /// <summary>
    /// Lower-case text because it is pasted unquoted into the expected JSON, where True would not
    /// match a JSON boolean.
    /// </summary>
    private static readonly string s_connection = NetworkReachability.IsReachable ? "true" : "false";

    /// <summary>The session scene with the main scene's ads, over a desktop network in the given mode.</summary>
    private sealed class AdsScene
    {
        public required SessionScene Session;
        public Advertisement Ads => Session.Container.Resolve<Advertisement>();
        public InterstitialController Pacer => Session.Container.Resolve<InterstitialController>();
        public NetworkAdAdapter Adapter => Session.Container.Resolve<NetworkAdAdapter>();

        public static AdsScene Load(TestWorld world, AdNetwork.AdMode mode)
        {
            // The mode is set before the scene loads, so whatever the ads do while starting up
            // already sees it.
            AdNetwork.Instance.Mode = mode;
            return new AdsScene { Session = SessionScene.Load(world, MainScene.BuildAds) };
        }
    }

    /// <summary>Every event sent so far, as "name {params}" with the parameters in their order.</summary>
    private static List<string> Events(TestWorld world)
    {
        // Events are buffered, so they are flushed before the file is read. If nothing has been
        // written there is no file, and the result is an empty list.
        MobileAnalytics.Instance.SendBufferForce();
        var path = Path.Combine(world.DataDir, MobileAnalytics.FILE_NAME);
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => $"{e.GetProperty("name").GetString()} {e.GetProperty("params").GetRawText()}")
            .ToList();
    }

    /// <summary>
    /// With two dollar signs only double braces interpolate, so the single braces stay as JSON. The
    /// parameter order here must match the order the game writes, since tests compare whole
    /// strings.
    /// </summary>
    private static string Event(string name, string adType, string placement, string result) =>
        $$"""{{name}} {"ad_type":"{{adType}}","placement":"{{placement}}","result":"{{result}}","connection":{{s_connection}}}""";

    /// <summary>
    /// Splitting an empty string would give one empty entry, which would never equal a list of no
    /// calls.
    /// </summary>
    private static string[] Split(string list) => list.Length == 0 ? [] : list.Split('|');

    /// <summary>
    /// Each row gives the kind, the three switches, the callbacks in order and the reported result.
    /// An empty result means no event and no logged error. In the refused rows completion comes
    /// before fail, and success is not called.
    /// </summary>
    [Theory]
    // A developer's run and the debug switch hand out rewards at once; bought ads do not stop rewarded videos.
    [InlineData("rewarded", true, false, false, "success|completion", "")]
    [InlineData("rewarded", false, false, true, "success|completion", "")]
    [InlineData("rewarded", false, true, false, "completion|fail", "not_available")]
    // Bought ads, a developer's run and the debug switch each count an interstitial as watched.
    [InlineData("interstitial", false, true, false, "success True|completion", "")]
    [InlineData("interstitial", true, false, false, "success True|completion", "")]
    [InlineData("interstitial", false, false, true, "success True|completion", "")]
    [InlineData("interstitial", false, false, false, "completion|fail", "not_available")]
    public void Requests_succeed_at_once_when_ads_are_short_cut_and_fail_politely_when_none_is_ready(
        string kind, bool dev, bool bought, bool disabled, string calls, string result)
    {
        using var world = new TestWorld();
        // The purchase is stored before the scene loads, so Advertisement finds it there as it
        // would on a later start of the game.
        if (bought) Prefs.SetInt(Advertisement.ADS_BOUGHT, 1);
        App.IsDevelopmentRun = dev;
        try
        {
            var s = AdsScene.Load(world, AdNetwork.AdMode.None);
            s.Ads.IsAdsDisabled = disabled;
            // Only the purchase changes this flag; a development run or the debug switch leaves it
            // true even though both short-cut the ads.
            Assert.Equal(!bought, s.Ads.IsAdvertisementEnabled);
            var heard = new List<string>();
            const string PLACEMENT = "somewhere";

            if (kind == "rewarded")
                s.Ads.ShowRewardedVideo(() => heard.Add("success"), () => heard.Add("fail"), () => heard.Add("completion"), PLACEMENT);
            else
                s.Ads.ShowInterstitial(w => heard.Add($"success {w}"), () => heard.Add("fail"), () => heard.Add("completion"), PLACEMENT);
            world.Frames(2);

            Assert.Equal(Split(calls), heard);
            var expectedEvents = result.Length == 0 ? [] : new[] { Event("video_ads_available", kind, PLACEMENT, result) };
            Assert.Equal(expectedEvents, Events(world));
            var expectedErrors = result.Length == 0 ? [] : new[]
            {
                kind == "rewarded" ? "[Advertisement] Cant show rewarded ad" : "[Advertisement] Can't show interstitial ad",
            };
            // The two messages are spelled differently, Cant and Can't, and are matched exactly,
            // so changing either in the game breaks its row.
            Assert.Equal(expectedErrors, world.Log.Errors);
        }
        finally
        {
            // The flag is static and would carry over into later tests, even after a failed
            // assertion, if it were not put back here.
            App.IsDevelopmentRun = false;
        }
    }

    /// <summary>
    /// Two requests are made in the same frame, before either ad starts. Availability is reported
    /// with each request's own kind and placement, but both start events name the interstitial,
    /// because the start reads details that the second request has overwritten.
    /// </summary>
    [Fact]
    public void Shown_ads_report_availability_then_each_start_carries_the_latest_request()
    {
        using var world = new TestWorld();
        var s = AdsScene.Load(world, AdNetwork.AdMode.Instant);
        var heard = new List<string>();

        s.Ads.ShowRewardedVideo(() => heard.Add("reward"), null, null, "get_soft");
        s.Ads.ShowInterstitial(w => heard.Add($"interstitial {w}"), null, () => heard.Add("after interstitial"), "next_level");
        // Even an instant ad does not call back inside the request; the callbacks wait for the
        // next frame.
        Assert.Empty(heard);
        world.Frame();

        Assert.Equal(new[] { "reward", "interstitial True", "after interstitial" }, heard);
        Assert.Equal(new[]
        {
            Event("video_ads_available", "rewarded", "get_soft", "success"),
            Event("video_ads_available", "interstitial", "next_level", "success"),
            // Both ads started after the second request was made.
            Event("video_ads_started", "interstitial", "next_level", "start"),
            Event("video_ads_started", "interstitial", "next_level", "start"),
        }, Events(world));
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>
    /// The placement alone decides which stored set of callbacks runs, and an unknown one such as
    /// banner runs none. A skipped interstitial still succeeds but passes False, while a skipped
    /// rewarded video pays the reward like a finished one. The spelling revardedVideo is the
    /// identifier the adapter matches, so it must stay as it is.
    /// </summary>
    [Theory]
    [InlineData("video", ShowResult.Finished, "interstitial True|interstitial done")]
    [InlineData("video", ShowResult.Skipped, "interstitial False|interstitial done")]
    [InlineData("video", ShowResult.Failed, "interstitial fail|interstitial done")]
    [InlineData("revardedVideo", ShowResult.Finished, "reward|reward done")]
    [InlineData("revardedVideo", ShowResult.Skipped, "reward|reward done")]
    [InlineData("revardedVideo", ShowResult.Failed, "reward fail|reward done")]
    [InlineData("banner", ShowResult.Finished, "")]
    public void A_finished_ad_runs_the_callbacks_stored_for_its_placement(string placement, ShowResult showResult, string calls)
    {
        using var world = new TestWorld();
        var (adapter, heard) = AdapterWithStoredCallbacks(world);

        adapter.OnAdsDidFinish(placement, showResult);
        Assert.Equal(Split(calls), heard);
        // Callbacks are kept: a second notice runs them again.
        heard.Clear();
        adapter.OnAdsDidFinish(placement, showResult);
        Assert.Equal(Split(calls), heard);
    }

    [Fact]
    public void An_unknown_result_is_refused_before_any_callback_and_a_start_runs_the_shared_started_slot()
    {
        using var world = new TestWorld();
        var (adapter, heard) = AdapterWithStoredCallbacks(world);

        // A cast can produce a value outside the enum. The adapter throws before it touches the
        // stored callbacks, which the last assertion confirms: the list then holds the start
        // notice and nothing from this call.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => adapter.OnAdsDidFinish("video", (ShowResult)7));
        Assert.Equal("showResult", e.ParamName);
        // The placement is ignored here. Both kinds of request store their started callback in one
        // slot, and the interstitial came last, so its callback is the one that runs.
        adapter.OnAdsDidStart("anything");
        Assert.Equal(new[] { "interstitial started" }, heard);
    }

    /// <summary>An adapter that stored one rewarded and then one interstitial request (neither ready).</summary>
    private static (NetworkAdAdapter, List<string>) AdapterWithStoredCallbacks(TestWorld world)
    {
        // With no ads available both requests return false, yet their callbacks remain stored,
        // which is what the tests using this helper need.
        AdNetwork.Instance.Mode = AdNetwork.AdMode.None;
        var adapter = new Entity("ads").AddComponent<NetworkAdAdapter>();
        adapter.Initialize();
        var heard = new List<string>();
        Assert.False(adapter.ShowRewardedVideo(() => heard.Add("reward"), () => heard.Add("reward fail"), () => heard.Add("reward done"),
            () => heard.Add("reward started"), null));
        Assert.False(adapter.ShowInterstitial(w => heard.Add($"interstitial {w}"), () => heard.Add("interstitial fail"),
            () => heard.Add("interstitial done"), () => heard.Add("interstitial started"), null));
        // Not ready: completion, then failure, at once.
        Assert.Equal(new[] { "reward done", "reward fail", "interstitial done", "interstitial fail" }, heard);
        // The refusals have already called completion and fail, so those entries are removed to
        // leave the list to the test itself.
        heard.Clear();
        return (adapter, heard);
    }

    /// <summary>
    /// In 1111122 five requests at level 1 fill the count, so the sixth, the first at level 2,
    /// shows an ad and the seventh starts a new count. In 1112222 the first request at level 2 is
    /// only the fourth, so the ad waits for the fifth.
    /// </summary>
    [Theory]
    // Level numbers (from 0) at each request; 'x' marks a request that showed an interstitial.
    [InlineData("2222222222", "____x____x")]
    [InlineData("0000000000", "__________")]
    // Requests below the threshold level still count, so the first one at it shows at once.
    [InlineData("1111122", "_____x_")]
    [InlineData("1112222", "____x__")]
    public void One_interstitial_in_five_from_the_third_level_on(string levels, string shown)
    {
        using var world = new TestWorld();
        var s = AdsScene.Load(world, AdNetwork.AdMode.Instant);
        int acts = 0;
        var seen = "";

        for (int i = 0; i < levels.Length; i++)
        {
            s.Session.Levels.LevelNum = levels[i] - '0';
            // An ad is detected by a new availability event. Events rereads the whole file, so the
            // count before the request has to be compared with the count after it.
            int before = Events(world).Count(e => e.StartsWith("video_ads_available"));
            s.Pacer.ShowInterstitialAndMake(() => acts++, $"p{i}");
            world.Frame();
            seen += Events(world).Count(e => e.StartsWith("video_ads_available")) > before ? 'x' : '_';
        }

        Assert.Equal(shown, seen);
        // The action runs once for each request, whether or not an ad came first; otherwise the
        // player would be stuck at a skipped ad.
        Assert.Equal(levels.Length, acts);
        int first = shown.IndexOf('x');
        var watches = Events(world).Where(e => e.StartsWith("video_ads_watch")).ToList();
        Assert.Equal(shown.Count(c => c == 'x'), watches.Count);
        // The event carries the placement of the request that showed the ad, not of those merely
        // counted: p4 for the first row.
        if (first >= 0) Assert.Equal(Event("video_ads_watch", "interstitial", $"p{first}", "watched"), watches[0]);
    }

    [Fact]
    public void A_paced_interstitial_skipped_on_the_card_reports_canceled_and_then_runs_the_action()
    {
        using var world = new TestWorld();
        var s = AdsScene.Load(world, AdNetwork.AdMode.Normal);
        // In this mode an ad has to load first. Without the wait the fifth request would find none
        // ready and no card would appear.
        world.Seconds(AdNetwork.LOAD_SECONDS);
        s.Session.Levels.LevelNum = 2;
        int acts = 0;
        for (int i = 0; i < 5; i++) s.Pacer.ShowInterstitialAndMake(() => acts++, "next_stage");
        world.Frame();

        var card = Assert.IsType<AdCard>(AdNetwork.Instance.Card);
        // Four requests ran their action at once. The fifth is held behind the card, and the game
        // is paused with a time scale of 0.
        Assert.Equal((4, 0f), (acts, Time.Scale));
        // The card can be skipped only after a delay, so the test goes a tenth of a second past it
        // before calling Skip.
        world.Seconds(AdNetwork.SKIP_AFTER_SECONDS + 0.1f);
        card.Skip();
        world.Frame();

        Assert.Equal((5, 1f), (acts, Time.Scale));
        Assert.Equal(new[]
        {
            Event("video_ads_available", "interstitial", "next_stage", "success"),
            Event("video_ads_started", "interstitial", "next_stage", "start"),
            Event("video_ads_watch", "interstitial", "next_stage", "canceled"),
        }, Events(world));
    }

    [Fact]
    public void Buying_ads_off_is_saved_and_switching_them_on_again_too()
    {
        using var world = new TestWorld();
        var s = AdsScene.Load(world, AdNetwork.AdMode.None);

        s.Ads.SwitchOffAdvertisement();
        // The default of -1 tells a stored value from a missing key, so the 0 expected after
        // switching on proves that it was written.
        Assert.Equal((false, 1), (s.Ads.IsAdvertisementEnabled, Prefs.GetInt(Advertisement.ADS_BOUGHT, -1)));
        s.Ads.SwitchOnAdvertisement();
        Assert.Equal((true, 0), (s.Ads.IsAdvertisementEnabled, Prefs.GetInt(Advertisement.ADS_BOUGHT, -1)));
    }

    [Fact]
    public void The_network_starts_with_the_game_id_and_test_mode_of_the_settings_file()
    {
        using var world = new TestWorld();
        var shipped = AdSettings.Read();
        AdsScene.Load(world, AdNetwork.AdMode.Instant);
        world.Frame();

        // The id in the settings file must be digits alone. The next check then shows that the
        // network received that id and the same test mode.
        Assert.Matches("^[0-9]+$", shipped.AndroidGameId);
        Assert.Equal((shipped.AndroidGameId, shipped.TestMode), (AdNetwork.Instance.GameId, AdNetwork.Instance.IsTestMode));
        Assert.DoesNotContain(world.Log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
