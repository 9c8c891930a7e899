using Liftyard.Engine;
using Liftyard.Packages.Ads;

namespace Liftyard.Game;

/// <summary>
/// A button that plays a rewarded ad and pays 500 money when it was watched to the end. The button (or the
/// scene) arms the reward with <see cref="IntAds"/>; a completed show pays once and disarms; a skipped or failed
/// one pays nothing. After a failed load the ad is asked for again a little later, so the button comes back.
/// </summary>
public abstract class RewardedAdsBase : Component, IAdsLoadListener, IAdsShowListener
{
    public Button? _showAdButton;
    public string _androidAdUnitId = "rewarded";
    public string _iOSAdUnitId = "rewarded";
    public string _adUnitId = "";
    public Text? MoneyText;
    public int money;
    public int localmoney;
    public int Int;
    public bool RewardedMoney;

    public const int Reward = 500;
    /// <summary>First wait before asking again after a failed load; it doubles up to a minute.</summary>
    public const float RetryAfterSeconds = 5f;

    bool clickHooked;
    float retryDelay = RetryAfterSeconds;
    Coroutine? retry;

    public void LoadAd()
    {
        Log.Write("Loading Ad: " + _adUnitId);
        InHouseAdService.Current.Load(_adUnitId, this);
    }

    public void IntAds() => Int = 1;

    public virtual void ShowAd() => InHouseAdService.Current.Show(_adUnitId, this);

    public virtual void OnAdLoaded(string adUnitId)
    {
        Log.Write("Ad Loaded: " + adUnitId);
        retryDelay = RetryAfterSeconds;
        // one handler for the life of the button: a handler per load would show the ad again with every load
        if (adUnitId == _adUnitId && _showAdButton != null && !clickHooked)
        {
            _showAdButton.onClick.AddListener(ShowAd);
            clickHooked = true;
        }
    }

    public void OnAdFailedToLoad(string adUnitId, AdsLoadError error, string message)
    {
        Log.Write($"Error loading Ad Unit {adUnitId}: {error} - {message}");
        if (retry == null && gameObject.activeInHierarchy) retry = StartCoroutine(RetryLoad());
    }

    System.Collections.IEnumerator RetryLoad()
    {
        yield return new WaitForSecondsRealtime(retryDelay);
        retryDelay = MathF.Min(retryDelay * 2f, 60f);
        retry = null;
        LoadAd();
    }

    public virtual void OnShowFailure(string adUnitId, AdsShowError error, string message)
    {
        Log.Write($"Error showing Ad Unit {adUnitId}: {error} - {message}");
        if (error == AdsShowError.NotReady) LoadAd();   // the ad went (a card closed by a scene change): fetch another
    }

    public void OnShowStart(string adUnitId) { }
    public void OnShowClick(string adUnitId) { }

    public void OnShowComplete(string adUnitId, AdsShowCompletionState state)
    {
        if (adUnitId != _adUnitId || state != AdsShowCompletionState.Completed) return;
        Log.Write("Rewarded ad completed");
        if (Int == 1 && RewardedMoney) PayReward();
        LoadAd();
    }

    void PayReward()
    {
        if (PrefStore.HasKey("Money")) localmoney = PrefStore.GetInt("Money");
        else if (MoneyText != null) MoneyText.text = localmoney.ToString();
        money = localmoney + Reward;
        if (MoneyText != null) MoneyText.text = money.ToString();
        PrefStore.SetInt("Money", money);
        Int = 0;
    }
}

/// <summary>The rewarded ad of the current scenes: loads when created.</summary>
public sealed class RewardedAdsV2 : RewardedAdsBase
{
    protected override void Awake()
    {
        _adUnitId = _androidAdUnitId;
        LoadAd();
    }
}

/// <summary>The older rewarded button: greyed until the initializer has loaded its ad, and while an ad plays.</summary>
public sealed class RewardedAdsButton : RewardedAdsBase
{
    protected override void Awake()
    {
        _adUnitId = _androidAdUnitId;
        if (_showAdButton != null) _showAdButton.interactable = false;
    }

    public override void OnAdLoaded(string adUnitId)
    {
        base.OnAdLoaded(adUnitId);
        if (_showAdButton != null) _showAdButton.interactable = true;
    }

    public override void ShowAd()
    {
        if (_showAdButton != null) _showAdButton.interactable = false;
        base.ShowAd();
    }

    // any other failure leaves the ad loaded, so the button can be pressed again
    public override void OnShowFailure(string adUnitId, AdsShowError error, string message)
    {
        base.OnShowFailure(adUnitId, error, message);
        if (error != AdsShowError.NotReady && _showAdButton != null) _showAdButton.interactable = true;
    }
}
