/*
 * Drives the ad components against an InHouseAdService inside a headless runtime, stepping time by
 * hand because the service answers on later frames. A test builds a Rig, adds the component under
 * test through Rig.Add, presses the button or calls the component, and then checks the stored
 * money, the log, the time scale and the card in ads.Showing. Where the raw answers of the service
 * matter, Recorder and Init act as its listeners instead of a component. Disposing the Rig ends
 * the runtime, so the assertions are made while it is still open.
 */
using Liftyard.Engine;
using Liftyard.Packages.Ads;

namespace Liftyard.Game.Tests;

/// <summary>The ad flows against the in-house service: interstitial chance, rewarded watched and skipped,
/// failures, and the order of the service's answers.</summary>
public class AdFlowTests
{
    sealed class Rig : IDisposable
    {
        public readonly Runtime rt;
        public readonly InHouseAdService ads;
        public readonly Button button;
        public readonly Text moneyText;
        /// <summary>
        /// The service is registered before AdsInitializerV2 is added, so it is in place by the
        /// time that component runs. The options object is passed on as it is, and tests that keep
        /// a reference to it flip noFill or failShow halfway through a run.
        /// </summary>
        public Rig(InHouseAdOptions? options = null, int seed = 7)
        {
            rt = new Runtime(new EngineOptions { Seed = seed });
            ads = new InHouseAdService(options ?? new InHouseAdOptions { rewardedSeconds = 1f, interstitialSeconds = 0.5f });
            rt.Services.Register<IAdService>(ads);
            rt.NewScene("T");
            new GameObject("Ads").AddComponent<AdsInitializerV2>();
            button = UiFactory.Button(null, "WatchButton", "Watch");
            moneyText = UiFactory.Text(null, "Money", "0");
        }
        public T Add<T>(Action<T> set) where T : Component, new()
        {
            var go = new GameObject(typeof(T).Name);
            // The object stays inactive while the component is added and its fields are filled,
            // and is activated last. Activated earlier, start-up code could run while the button
            // reference is still null.
            go.SetActive(false);
            var c = go.AddComponent<T>();
            set(c);
            go.SetActive(true);
            return c;
        }
        public void Frames(int n) => rt.RunFrames(n);
        /// <summary>
        /// Counts in seconds, the unit of the ad lengths in the options: the 1.1 seconds used below
        /// outlast a rewarded ad of 1 second.
        /// </summary>
        public void Watch(float seconds) => rt.RunSeconds(seconds);
        public void Dispose() => rt.Dispose();
    }

    static RewardedAdsV2 Rewarded(Rig r) => r.Add<RewardedAdsV2>(a => { a._showAdButton = r.button; a.MoneyText = r.moneyText; a.RewardedMoney = true; });

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_pays_500_once_per_armed_view()
    {
        using var r = new Rig();
        var ad = Rewarded(r);
        r.Frames(3);                                  // initialized, loaded
        // One listener after loading is the baseline for the later check that a reload does not
        // stack a second handler, which would make one press ask for two ads.
        Assert.Equal(1, r.button.onClick.ListenerCount);
        Assert.True(r.rt.Log.Contains("Ad Loaded: rewarded"));

        // Arms the reward. Payment needs both an armed component and a completed view, and paying
        // puts Int back to 0.
        ad.IntAds();
        r.button.Press();
        r.Frames(1);
        Assert.NotNull(r.ads.Showing);
        Assert.Equal(0f, Time.timeScale);             // the game waits behind the card
        Assert.False(r.ads.Showing!.CloseButton!.gameObject.activeSelf);
        // The close button stays hidden until the ad's full second has run, so the wait has to
        // come before the press.
        r.Watch(1.1f);
        r.ads.Showing!.CloseButton!.Press();
        r.Frames(2);
        Assert.Equal(500, PrefStore.GetInt("Money"));
        Assert.Equal("500", r.moneyText.text);
        Assert.Equal(0, ad.Int);
        Assert.Equal(1f, Time.timeScale);

        // not armed: watched, not paid; the next load did not add a second click handler
        r.Frames(2);
        Assert.Equal(1, r.button.onClick.ListenerCount);
        r.button.Press();
        r.Frames(1); r.Watch(1.1f);
        r.ads.Showing!.CloseButton!.Press();
        r.Frames(2);
        Assert.Equal(500, PrefStore.GetInt("Money"));

        // 40 + 500 = 540 shows that the payout adds to what is stored now; a balance remembered
        // from the first payout would give 1000.
        PrefStore.SetInt("Money", 40);
        ad.IntAds();
        r.button.Press();
        r.Frames(1); r.Watch(1.1f);
        r.ads.Showing!.CloseButton!.Press();
        r.Frames(2);
        Assert.Equal(540, PrefStore.GetInt("Money"));
    }

    [Fact]
    public void A_skipped_rewarded_ad_pays_nothing_keeps_the_reward_armed_and_loads_nothing()
    {
        using var r = new Rig();
        var ad = Rewarded(r);
        r.Frames(3);
        ad.IntAds();
        r.button.Press();
        r.Frames(1);
        // Start-up has already logged a load, so the count is taken just before the skip and
        // compared afterwards instead of being expected to be zero.
        var loadsBefore = r.rt.Log.Lines.Count(l => l == "Loading Ad: rewarded");
        r.ads.Showing!.SkipButton!.Press();
        r.Frames(3);
        // Asks for the key and not for a zero amount, which proves that nothing was written at
        // all.
        Assert.False(PrefStore.HasKey("Money"));
        Assert.Equal(1, ad.Int);
        Assert.Null(r.ads.Showing);
        Assert.Equal(loadsBefore, r.rt.Log.Lines.Count(l => l == "Loading Ad: rewarded"));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_failed_load_pays_nothing_and_the_button_comes_back_when_an_ad_arrives()
    {
        var opts = new InHouseAdOptions { rewardedSeconds = 1f, noFill = true };
        using var r = new Rig(opts);
        var ad = Rewarded(r);
        r.Frames(3);
        Assert.Contains(r.rt.Log.Lines, l => l.StartsWith("Error loading Ad Unit rewarded: NoFill - "));
        ad.IntAds();
        r.button.Press();                              // no ad yet: the button has no handler
        r.Frames(2);
        Assert.Null(r.ads.Showing);
        opts.noFill = false;
        // The component retries by itself after RetryAfterSeconds; the extra half second leaves
        // room for the answer to arrive.
        r.Watch(RewardedAdsBase.RetryAfterSeconds + 0.5f);
        Assert.True(r.ads.IsLoaded("rewarded"));
        r.button.Press();
        r.Frames(1);
        Assert.NotNull(r.ads.Showing);
        // The reward is armed and the ad is on screen, but it has not been completed, so there is
        // still no money.
        Assert.False(PrefStore.HasKey("Money"));
    }

    [Fact]
    public void A_failed_show_pays_nothing_and_the_older_button_can_be_pressed_again()
    {
        var opts = new InHouseAdOptions { rewardedSeconds = 1f };
        using var r = new Rig(opts);
        var old = r.Add<RewardedAdsButton>(a => { a._showAdButton = r.button; a.RewardedMoney = true; });
        Assert.False(r.button.interactable);
        old.LoadAd();
        r.Frames(3);
        Assert.True(r.button.interactable);
        // Switched on only after the load has succeeded, so the failure comes from showing and not
        // from loading.
        opts.failShow = true;
        old.IntAds();
        r.button.Press();
        Assert.False(r.button.interactable);           // greyed while the ad is asked for
        r.Frames(2);
        Assert.Contains(r.rt.Log.Lines, l => l.StartsWith("Error showing Ad Unit rewarded: InternalError - "));
        Assert.True(r.button.interactable);
        Assert.False(PrefStore.HasKey("Money"));
        opts.failShow = false;
        // Neither IntAds nor LoadAd is called again before this press, so the 500 at the end also
        // shows that the failed show left the reward armed.
        r.button.Press();
        r.Frames(1); r.Watch(1.1f);
        r.ads.Showing!.CloseButton!.Press();
        r.Frames(2);
        Assert.Equal(500, PrefStore.GetInt("Money"));
    }

    [Fact]
    public void The_interstitial_shows_one_time_in_three_and_draws_again_after_every_call()
    {
        // With a length of zero the close button can be pressed as soon as the card is up, which
        // keeps 300 rounds short.
        using var r = new Rig(new InHouseAdOptions { interstitialSeconds = 0f });
        var inter = r.Add<InterstitialAdsV2>(_ => { });
        r.Frames(3);
        int shown = 0;
        var draws = new List<int>();
        for (int i = 0; i < 300; i++)
        {
            // Read before ShowAd, because that call draws the next number. The value seen here
            // decides this round: 2 shows the ad, 1 and 3 do not.
            draws.Add(inter.randomInt);
            bool expect = inter.randomInt == 2;
            inter.ShowAd();
            r.Frames(2);
            // The card is closed before the next round, since the service shows one ad at a time
            // and would refuse the next request with AlreadyShowing.
            if (r.ads.Showing != null) { Assert.True(expect); shown++; r.ads.Showing.CloseButton!.Press(); r.Frames(2); }
            else Assert.False(expect);
        }
        Assert.All(draws, d => Assert.InRange(d, 1, 3));
        // One in three of 300 is 100 expected shows; the margin of 30 either way is between three
        // and four standard deviations.
        Assert.InRange(shown, 70, 130);

        inter.ShowAdFreeroom();                        // always
        r.Frames(1);
        Assert.NotNull(r.ads.Showing);
        Assert.Contains("Showing Ad: video", r.rt.Log.Lines);
    }

    /// <summary>
    /// Takes load and show answers into a single list, so their order relative to each other can be
    /// compared. An entry starts with the frame number, as in "12:complete:Completed".
    /// </summary>
    sealed class Recorder : IAdsLoadListener, IAdsShowListener
    {
        public readonly List<string> events = new();
        public void OnAdLoaded(string u) => events.Add($"{Time.frameCount}:loaded");
        public void OnAdFailedToLoad(string u, AdsLoadError e, string m) => events.Add($"{Time.frameCount}:loadfailed:{e}");
        public void OnShowFailure(string u, AdsShowError e, string m) => events.Add($"{Time.frameCount}:showfailed:{e}");
        public void OnShowStart(string u) => events.Add($"{Time.frameCount}:start");
        public void OnShowClick(string u) => events.Add($"{Time.frameCount}:click");
        public void OnShowComplete(string u, AdsShowCompletionState s) => events.Add($"{Time.frameCount}:complete:{s}");
    }

    [Fact]
    public void The_service_answers_on_later_frames_in_order_and_refuses_what_it_cannot_do()
    {
        using var r = new Rig(new InHouseAdOptions { interstitialSeconds = 0.2f });
        var rec = new Recorder();
        // A second service beside the rig's one. It never gets through Initialize, so it supplies
        // the NotInitialized answers while r.ads supplies the rest.
        var svc = new InHouseAdService();
        svc.Load("video", rec);                        // before the service started
        svc.Show("video", rec);
        r.Frames(1);
        svc.Initialize("", true, new Init());          // refused: no game identifier
        r.Frames(1);
        r.ads.Load("", rec);
        r.ads.Show("video", rec);                      // nothing loaded yet
        r.Frames(1);
        r.ads.Load("video", rec);
        r.Frames(1);
        r.ads.Show("video", rec);
        // Asked for in the same frame as the show above; the first request still starts, and the
        // second is refused after that start.
        r.ads.Show("video", rec);                      // one at a time
        r.Frames(1);
        r.ads.Showing!.CardButton!.Press();
        r.Frames(1);
        r.ads.Showing!.Finish(AdsShowCompletionState.Completed);   // too early: the close button is not there yet
        Assert.NotNull(r.ads.Showing);
        r.Watch(0.3f);
        r.ads.Showing!.CloseButton!.Press();
        r.Frames(1);
        // Cuts at the first colon only, so "12:complete:Completed" becomes "complete:Completed"
        // and keeps its detail. The frame numbers drop out and the order remains.
        var kinds = rec.events.Select(e => e[(e.IndexOf(':') + 1)..]).ToList();
        Assert.Equal(new[]
        {
            "loadfailed:NotInitialized", "showfailed:NotInitialized", "loadfailed:InvalidArgument", "showfailed:NotReady",
            "loaded", "start", "showfailed:AlreadyShowing", "click", "complete:Completed",
        }, kinds);
        Assert.Equal(AdsInitializationError.InvalidArgument, Init.last);
    }

    sealed class Init : IAdsInitializationListener
    {
        /// <summary>
        /// Static, so the test can read the refusal without holding on to the listener it passed
        /// in.
        /// </summary>
        public static AdsInitializationError? last;
        public void OnInitializationComplete() { }
        public void OnInitializationFailed(AdsInitializationError e, string m) => last = e;
    }

    [Fact]
    public void A_completion_for_another_unit_and_a_listener_gone_with_its_scene_are_ignored()
    {
        using var r = new Rig();
        var ad = Rewarded(r);
        r.Frames(3);
        ad.IntAds();
        // Calls the listener method directly with the interstitial's unit while the reward is
        // armed, so the unit name is the only thing that can stop the payment.
        ad.OnShowComplete("video", AdsShowCompletionState.Completed);
        Assert.False(PrefStore.HasKey("Money"));

        r.button.Press();
        r.Frames(1);
        // The card is kept in a local because it outlives the component: it is closed after its
        // listener has been destroyed.
        var card = r.ads.Showing!;
        EngineObject.Destroy(ad.gameObject);
        r.Frames(1);
        r.Watch(1.1f);
        card.CloseButton!.Press();
        r.Frames(2);
        Assert.False(PrefStore.HasKey("Money"));
        // The runtime counts exceptions, so a callback that failed on the destroyed component
        // would show up here.
        Assert.Equal(0, r.rt.ExceptionCount);
    }
}
