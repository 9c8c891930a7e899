using Liftyard.Engine;
using Liftyard.Packages.Ads;
using Liftyard.Packages.Online;

namespace Liftyard.Game;

/// <summary>Starts the ad service when its scene starts. The identifiers come from the online settings unless
/// the scene gives its own.</summary>
public class AdsInitializer : Component, IAdsInitializationListener
{
    public string _androidGameId = "";
    public string _iOSGameId = "";
    public bool _testMode = true;
    public string _gameId = "";

    protected override void Awake() => InitializeAds();

    public void InitializeAds()
    {
        var s = OnlineSettings.Current;
        if (_androidGameId.Length == 0) _androidGameId = s.AndroidGameId;
        if (_iOSGameId.Length == 0) _iOSGameId = s.IOSGameId;
        _gameId = OperatingSystem.IsIOS() ? _iOSGameId : _androidGameId;
        InHouseAdService.Current.Initialize(_gameId, _testMode, this);
    }

    public virtual void OnInitializationComplete() => Log.Write("Ads initialization complete.");

    public void OnInitializationFailed(AdsInitializationError error, string message)
        => Log.Write($"Ads initialization failed: {error} - {message}");
}

/// <summary>The initializer of the current scenes.</summary>
public sealed class AdsInitializerV2 : AdsInitializer { }

/// <summary>The initializer that loads the older rewarded button once the service is ready.</summary>
public sealed class AdsInitializerR : AdsInitializer
{
    public RewardedAdsButton? rewardedAdsButton;

    public override void OnInitializationComplete()
    {
        base.OnInitializationComplete();
        rewardedAdsButton?.LoadAd();
    }
}
