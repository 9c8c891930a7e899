using Liftyard.Engine;
using Liftyard.Packages.Online;

namespace Liftyard.Packages.Ads;

/// <summary>How the in-house service behaves: card lengths, which units are rewarded, and failures to play out
/// (tests and the settings use them to see the game cope without an ad).</summary>
public sealed class InHouseAdOptions
{
    public float interstitialSeconds = 5f;
    public float rewardedSeconds = 15f;
    public List<string> rewardedUnits = new() { "rewarded" };
    /// <summary>Every load answers "no fill".</summary>
    public bool noFill;
    /// <summary>Every show fails with an internal error (the loaded ad stays loaded).</summary>
    public bool failShow;
    /// <summary>Initialization fails.</summary>
    public bool failInitialize;

    public static InHouseAdOptions From(OnlineSettings s) => new()
    {
        interstitialSeconds = s.InterstitialSeconds,
        rewardedSeconds = s.RewardedSeconds,
        rewardedUnits = s.RewardedUnits.ToList(),
    };
}

/// <summary>
/// The desktop game's ad service: full-screen ad cards drawn by the game itself. An interstitial card counts down
/// and can be closed when it reaches zero; a rewarded card can be skipped at any time and counts as watched when
/// its countdown ends. Every answer reaches its listener on a later frame, in the order a real service gives
/// them (loaded; show started, clicked, completed), and listeners that are gone by then are skipped.
/// </summary>
public sealed class InHouseAdService : IAdService
{
    readonly InHouseAdOptions options;
    readonly Queue<Action> pending = new();
    readonly HashSet<string> loaded = new(StringComparer.Ordinal);
    AdServiceDriver? driver;

    public InHouseAdService(InHouseAdOptions? options = null) => this.options = options ?? new InHouseAdOptions();

    public InHouseAdOptions Options => options;
    public bool Initialized { get; private set; }
    public bool TestMode { get; private set; }
    public string GameId { get; private set; } = "";
    /// <summary>The card on screen, or null.</summary>
    public AdCard? Showing { get; internal set; }
    public bool IsLoaded(string unit) => loaded.Contains(unit);
    public bool IsRewarded(string unit) => options.rewardedUnits.Contains(unit);

    /// <summary>The running game's ad service: the host's, or an in-house one made from the online settings.</summary>
    public static IAdService Current
    {
        get
        {
            var rt = Runtime.Current;
            return rt.Services.Find<IAdService>()
                ?? rt.Services.GetOrAdd<IAdService>(() => new InHouseAdService(InHouseAdOptions.From(OnlineSettings.Current)));
        }
    }

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener)
    {
        if (options.failInitialize) { Later(listener, l => l.OnInitializationFailed(AdsInitializationError.InternalError, "the ad service could not start")); return; }
        if (string.IsNullOrWhiteSpace(gameId)) { Later(listener, l => l.OnInitializationFailed(AdsInitializationError.InvalidArgument, "the game identifier is empty")); return; }
        Initialized = true;
        TestMode = testMode;
        GameId = gameId;
        Later(listener, l => l.OnInitializationComplete());
    }

    public void Load(string adUnitId, IAdsLoadListener listener)
    {
        if (!Initialized) { Later(listener, l => l.OnAdFailedToLoad(adUnitId, AdsLoadError.NotInitialized, "load came before the service was started")); return; }
        if (string.IsNullOrWhiteSpace(adUnitId)) { Later(listener, l => l.OnAdFailedToLoad(adUnitId, AdsLoadError.InvalidArgument, "the ad unit is empty")); return; }
        if (options.noFill) { Later(listener, l => l.OnAdFailedToLoad(adUnitId, AdsLoadError.NoFill, "no ad to give")); return; }
        Later(listener, l => { loaded.Add(adUnitId); l.OnAdLoaded(adUnitId); });
    }

    public void Show(string adUnitId, IAdsShowListener listener)
    {
        if (!Initialized) { Later(listener, l => l.OnShowFailure(adUnitId, AdsShowError.NotInitialized, "show came before the service was started")); return; }
        if (Showing != null) { Later(listener, l => l.OnShowFailure(adUnitId, AdsShowError.AlreadyShowing, "another ad is on screen")); return; }
        if (!loaded.Contains(adUnitId)) { Later(listener, l => l.OnShowFailure(adUnitId, AdsShowError.NotReady, "no ad of this unit is loaded")); return; }
        if (options.failShow) { Later(listener, l => l.OnShowFailure(adUnitId, AdsShowError.InternalError, "the ad could not be played")); return; }
        loaded.Remove(adUnitId);
        bool rewarded = IsRewarded(adUnitId);
        Showing = AdCard.Open(this, adUnitId, rewarded, rewarded ? options.rewardedSeconds : options.interstitialSeconds, listener);
        Later(listener, l => l.OnShowStart(adUnitId));
    }

    /// <summary>The card was clicked or closed: tell its listener next frame.</summary>
    internal void Finished(AdCard card, AdsShowCompletionState state)
    {
        if (Showing == card) Showing = null;
        Later(card.Listener, l => l.OnShowComplete(card.Unit, state));
    }

    internal void Clicked(AdCard card) => Later(card.Listener, l => l.OnShowClick(card.Unit));

    void Later<T>(T listener, Action<T> call) where T : class
    {
        pending.Enqueue(() =>
        {
            if (listener is EngineObject o && o.isDestroyed) return;
            call(listener);
        });
        Driver();
    }

    void Driver()
    {
        if (driver != null && !driver.isDestroyed) return;
        var go = new GameObject("AdService");
        EngineObject.DontDestroyOnLoad(go);
        driver = go.AddComponent<AdServiceDriver>();
        driver.service = this;
    }

    /// <summary>Delivers the answers queued so far (the driver calls it once a frame).</summary>
    internal void Deliver()
    {
        int n = pending.Count;    // answers queued while delivering wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var a = pending.Dequeue();
            try { a(); }
            catch (Exception e) { Log.Write($"Ad listener failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

/// <summary>Keeps the in-house ad service's answers flowing, one batch a frame, across scene loads.</summary>
public sealed class AdServiceDriver : Component
{
    [NotBound] public InHouseAdService? service;
    protected override void Update() => service?.Deliver();
}
