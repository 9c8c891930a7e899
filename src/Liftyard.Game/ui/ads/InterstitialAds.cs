/*
 * Requests full-screen ads from the ad service and shows them on demand, passing the component
 * itself as listener for the results. Both components pick a unit id by platform in Awake and draw
 * a number in Start; ShowAd acts on the number drawn earlier, then draws the next. They differ in
 * loading: one requests an ad in Awake and again after each show call, the other only when LoadAd
 * is called. Failure callbacks only write to the log.
 */
using Liftyard.Engine;
using Liftyard.Packages.Ads;

namespace Liftyard.Game;

/// <summary>Full-screen ads between activities. The scenes bind <see cref="ShowAd"/> (one time in three) and
/// <see cref="ShowAdFreeroom"/> (every time) to their finishing and leaving buttons.</summary>
public sealed class InterstitialAdsV2 : Component, IAdsLoadListener, IAdsShowListener
{
    public string _androidAdUnitId = "video";
    public string _iOsAdUnitId = "video";
    /// <summary>
    /// Overwritten in Awake, so a value set in the scene does not last; change the two platform ids
    /// instead.
    /// </summary>
    public string _adUnitId = "";
    public int randomInt;

    protected override void Awake()
    {
        // Must come before LoadAd, which passes this id to the service.
        _adUnitId = OperatingSystem.IsIOS() ? _iOsAdUnitId : _androidAdUnitId;
        LoadAd();
    }

    protected override void Start() => randomInt = GameRandom.Range(1, 4);

    public void LoadAd()
    {
        Log.Write("Loading Ad: " + _adUnitId);
        InHouseAdService.Current.Load(_adUnitId, this);
    }

    /// <summary>Shows an ad one time in three, independently of earlier calls.</summary>
    public void ShowAd()
    {
        // The draw is 1, 2 or 3, so only 2 shows an ad. With draws 2 then 3, the first call shows
        // one and the second merely redraws.
        if (randomInt == 2)
        {
            Log.Write("Showing Ad: " + _adUnitId);
            InHouseAdService.Current.Show(_adUnitId, this);
            // Requests the next ad straight after the show call, without waiting for
            // OnShowComplete.
            LoadAd();
        }
        randomInt = GameRandom.Range(1, 4);
    }

    public void ShowAdFreeroom()
    {
        Log.Write("Showing Ad: " + _adUnitId);
        InHouseAdService.Current.Show(_adUnitId, this);
        LoadAd();
    }

    public void OnAdLoaded(string adUnitId) { }
    /// <summary>
    /// Does not retry; the next request comes with a later show call or LoadAd.
    /// </summary>
    public void OnAdFailedToLoad(string adUnitId, AdsLoadError error, string message)
        => Log.Write($"Error loading Ad Unit: {adUnitId} - {error} - {message}");
    public void OnShowFailure(string adUnitId, AdsShowError error, string message)
        => Log.Write($"Error showing Ad Unit {adUnitId}: {error} - {message}");
    public void OnShowStart(string adUnitId) { }
    public void OnShowClick(string adUnitId) { }
    public void OnShowComplete(string adUnitId, AdsShowCompletionState state) { }
}

/// <summary>The older interstitial: loads only when told (<see cref="LoadAd"/>, bound in the scene), shows one
/// time in three, and does not load the next ad by itself.</summary>
public sealed class InterstitialAdsButton : Component, IAdsLoadListener, IAdsShowListener
{
    public string _androidAdUnitId = "video";
    public string _iOsAdUnitId = "video";
    public string _adUnitId = "";
    public int randomInt;

    protected override void Awake() => _adUnitId = OperatingSystem.IsIOS() ? _iOsAdUnitId : _androidAdUnitId;
    protected override void Start() => randomInt = GameRandom.Range(1, 4);

    public void LoadAd()
    {
        Log.Write("Loading Ad: " + _adUnitId);
        InHouseAdService.Current.Load(_adUnitId, this);
    }

    public void ShowAd()
    {
        // Tests the number left by Start or the previous call, so the outcome is settled before
        // the press.
        if (randomInt == 2)
        {
            Log.Write("Showing Ad: " + _adUnitId);
            InHouseAdService.Current.Show(_adUnitId, this);
        }
        randomInt = GameRandom.Range(1, 4);
    }

    public void OnAdLoaded(string adUnitId) { }
    public void OnAdFailedToLoad(string adUnitId, AdsLoadError error, string message)
        => Log.Write($"Error loading Ad Unit: {adUnitId} - {error} - {message}");
    public void OnShowFailure(string adUnitId, AdsShowError error, string message)
        => Log.Write($"Error showing Ad Unit {adUnitId}: {error} - {message}");
    public void OnShowStart(string adUnitId) { }
    public void OnShowClick(string adUnitId) { }
    public void OnShowComplete(string adUnitId, AdsShowCompletionState state) { }
}
