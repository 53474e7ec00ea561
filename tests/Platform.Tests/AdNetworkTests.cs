/*
 * Tests the simulated ad network from loading through showing to the answer its listener gets.
 * Start sets the mode, attaches a recorder and initializes the network; a test then lets time
 * pass, shows a placement and compares the recorded lines in order. A shown ad appears as a card
 * that stops game time and is closed with its Skip or Close button. Results are not heard inside
 * the call or tap that causes them but after the next frame, so the tests check for silence first
 * and then run a frame.
 */
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace Platform.Tests;

public class AdNetworkTests
{
    private const string REWARDED = AdNetwork.REWARDED_PLACEMENT;
    private const string INTERSTITIAL = AdNetwork.INTERSTITIAL_PLACEMENT;

    /// <summary>
    /// Writes each callback down as one line of text, so that a test can compare names, arguments
    /// and order in one go.
    /// </summary>
    private sealed class Recorder : IAdNetworkListener
    {
        public readonly List<string> Heard = new();
        public void OnAdsReady(string placementId) => Heard.Add($"ready {placementId}");
        public void OnAdsDidError(string message) => Heard.Add($"error {message}");
        public void OnAdsDidStart(string placementId) => Heard.Add($"start {placementId}");
        public void OnAdsDidFinish(string placementId, ShowResult showResult) => Heard.Add($"finish {placementId} {showResult}");

        public List<string> Take()
        {
            // The list is copied before it is cleared; returning Heard itself would hand back an
            // empty list.
            var all = Heard.ToList();
            Heard.Clear();
            return all;
        }
    }

    private sealed class Blank(string name) : SceneDefinition
    {
        public override string Name => name;
        public override void Build(Scene scene) => new Entity("Something of " + name);
    }

    private static (AdNetwork Network, Recorder Listener) Start(UiTestScene s, AdNetwork.AdMode mode)
    {
        var network = AdNetwork.Instance;
        network.Mode = mode;
        var listener = new Recorder();
        // The listener is attached before Initialize, so that it is there for the first ready
        // messages.
        network.SetListener(listener);
        network.Initialize("1234567", testMode: true);
        return (network, listener);
    }

    /// <summary>
    /// Inactive buttons are searched too, because Skip and Close are hidden for part of the ad.
    /// Single throws if the card has no button of that name or more than one.
    /// </summary>
    private static Button ButtonOf(AdCard card, string name) =>
        card.Entity.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Entity.Name == name);

    [Fact]
    public void Ads_load_then_a_card_stands_the_game_still_catches_taps_and_is_skipped_after_three_seconds()
    {
        using var s = new UiTestScene();
        int gameTaps = 0;
        var gameButton = Ui.Button(s.Root, "PLAY", onClick: () => gameTaps++);
        var (network, listener) = Start(s, AdNetwork.AdMode.Normal);

        // Loading must finish between 1.4 and 1.6 s, and both placements become ready in that
        // time.
        s.World.Seconds(1.4f);
        Assert.False(network.IsReady(REWARDED));
        s.World.Seconds(0.2f);
        Assert.True(network.IsReady(REWARDED) && network.IsReady(INTERSTITIAL));
        Assert.Equal(new[] { $"ready {REWARDED}", $"ready {INTERSTITIAL}" }, listener.Take());

        // As the social network does: the window coming back resumes game time.
        s.World.Engine.Register(PauseStage.Social, paused => Time.Scale = paused ? 0f : 1f);
        network.Show(REWARDED);
        Assert.Empty(listener.Heard); // nothing is heard inside the show call
        var card = Assert.IsType<AdCard>(network.Card);
        Assert.Equal(0f, Time.Scale);
        // On return, the callback registered above sets the scale to 1, yet it must still read 0
        // afterwards: the card's stop outlasts another part's attempt to resume.
        s.World.Engine.NotifyPause(true);
        s.World.Engine.NotifyPause(false);
        Assert.Equal(0f, Time.Scale);
        Assert.False(network.IsReady(INTERSTITIAL)); // one ad at a time
        s.Frame();
        Assert.Equal(new[] { $"start {REWARDED}" }, listener.Take());

        // The card survives a scene load, and taps on it never reach the game below.
        s.World.Engine.Scenes.BuildList.Add(new Blank("Next"));
        s.World.Engine.Scenes.LoadScene(0);
        s.Frame();
        // Noted after the scene load and compared exactly below, so not even one frame of game
        // time may pass while the card is up.
        float gameTime = Time.Now;
        var skip = ButtonOf(card, "Skip");
        s.Tap(s.CenterOf(gameButton));
        // Skip is still hidden at this point, so a tap on its place must neither close the card
        // nor reach the game.
        s.Tap(s.CenterOf(skip));
        Assert.Equal(0, gameTaps);
        Assert.Empty(listener.Heard);
        Assert.False(skip.Entity.ActiveInHierarchy);

        // Waits for what is left of the skip delay: if the delay is 3 s and 0.2 s have gone, that
        // is 2.85 s with the margin. The card's clock has to run although game time stands still.
        s.World.Seconds(AdNetwork.SKIP_AFTER_SECONDS - card.Elapsed + 0.05f);
        Assert.True(skip.Entity.ActiveInHierarchy);
        s.Tap(s.CenterOf(skip));
        Assert.Equal(gameTime, Time.Now);
        Assert.Equal(1f, Time.Scale);
        // Heard at the next frame start, as every notification.
        Assert.Empty(listener.Heard);
        s.Frame();
        Assert.Equal(new[] { $"finish {REWARDED} Skipped" }, listener.Take());
        Assert.Null(network.Card);
        // The variable still holds its reference, so this comparison is true because the card
        // counts as null once destroyed.
        Assert.True(card == null);

        // Only the shown placement reloads.
        Assert.False(network.IsReady(REWARDED));
        Assert.True(network.IsReady(INTERSTITIAL));
        s.World.Seconds(AdNetwork.LOAD_SECONDS);
        Assert.Equal(new[] { $"ready {REWARDED}" }, listener.Take());
        Assert.True(network.IsReady(REWARDED));
        Assert.Empty(s.World.Log.Errors);
    }

    [Theory]
    [InlineData(REWARDED, AdNetwork.REWARDED_SECONDS)]
    [InlineData(INTERSTITIAL, AdNetwork.INTERSTITIAL_SECONDS)]
    public void An_ad_watched_to_its_end_offers_a_close_button_that_finishes_it(string placement, float length)
    {
        using var s = new UiTestScene();
        var (network, listener) = Start(s, AdNetwork.AdMode.Normal);
        s.World.Seconds(AdNetwork.LOAD_SECONDS);
        network.Show(placement);
        var card = network.Card!;
        var close = ButtonOf(card, "Close");
        var skip = ButtonOf(card, "Skip");

        // The two waits stop 0.1 s before and 0.1 s after the ad's end, so the change from Skip to
        // Close is caught between them.
        s.World.Seconds(length - 0.1f);
        Assert.Equal((false, true), (close.Entity.ActiveInHierarchy, skip.Entity.ActiveInHierarchy));
        s.World.Seconds(0.2f);
        Assert.Equal((true, false), (close.Entity.ActiveInHierarchy, skip.Entity.ActiveInHierarchy));
        // Drops the start message, leaving just the finish to be compared.
        listener.Take();

        s.Tap(s.CenterOf(close));
        Assert.Equal(1f, Time.Scale);
        Assert.Empty(listener.Heard);
        s.Frame();
        Assert.Equal(new[] { $"finish {placement} Finished" }, listener.Take());
    }

    /// <summary>
    /// The expected messages are written as one string and split at the bar. The waits cover three
    /// cases: instant ads need none, the None mode is still not ready after ten seconds, and in
    /// Normal mode one second is too short to load.
    /// </summary>
    [Theory]
    [InlineData(AdNetwork.AdMode.Instant, 0f, REWARDED, $"start {REWARDED}|finish {REWARDED} Finished")]
    [InlineData(AdNetwork.AdMode.Instant, 0f, INTERSTITIAL, $"start {INTERSTITIAL}|finish {INTERSTITIAL} Finished")]
    [InlineData(AdNetwork.AdMode.Instant, 0f, "banner", "error Placement 'banner' is not ready|finish banner Failed")]
    [InlineData(AdNetwork.AdMode.None, 10f, REWARDED, $"error Placement '{REWARDED}' is not ready|finish {REWARDED} Failed")]
    [InlineData(AdNetwork.AdMode.Normal, 1f, INTERSTITIAL, $"error Placement '{INTERSTITIAL}' is not ready|finish {INTERSTITIAL} Failed")]
    public void Shows_without_a_card_are_answered_on_the_next_frame(AdNetwork.AdMode mode, float wait, string placement, string expected)
    {
        using var s = new UiTestScene();
        var (network, listener) = Start(s, mode);
        s.World.Seconds(wait);
        // Clears whatever was heard while waiting, so what follows comes from the show call.
        listener.Take();

        // A placement that is not ready does not make Show throw: an error message is heard, then
        // a Failed finish.
        network.Show(placement);
        Assert.Empty(listener.Heard);
        s.Frame();

        Assert.Equal(expected.Split('|'), listener.Take());
        Assert.Null(network.Card);
        Assert.Equal(1f, Time.Scale);
        // Instant ads stay ready; the others never were.
        Assert.Equal(mode == AdNetwork.AdMode.Instant && placement != "banner", network.IsReady(placement));
    }
}
