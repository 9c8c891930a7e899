namespace Liftyard.Packages.Ads;

/// <summary>
/// The advertising service: full-screen interstitial and rewarded ads, identified by ad unit. Every call
/// answers through its listener, possibly in a later frame; a failure is only ever reported to the listener,
/// never thrown, so the game goes on without the ad.
/// </summary>
public interface IAdService
{
    /// <summary>Starts the service for a game identifier. In test mode it serves test ads only.
    /// Answers with <see cref="IAdsInitializationListener.OnInitializationComplete"/> or its failure.</summary>
    void Initialize(string gameId, bool testMode, IAdsInitializationListener listener);

    /// <summary>Fetches one ad for <paramref name="adUnitId"/> so that a later <see cref="Show"/> can start at once.</summary>
    void Load(string adUnitId, IAdsLoadListener listener);

    /// <summary>Shows the loaded ad of <paramref name="adUnitId"/> over the game, then reports how it ended.</summary>
    void Show(string adUnitId, IAdsShowListener listener);
}

public interface IAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(AdsInitializationError error, string message);
}

public interface IAdsLoadListener
{
    void OnAdLoaded(string adUnitId);
    void OnAdFailedToLoad(string adUnitId, AdsLoadError error, string message);
}

public interface IAdsShowListener
{
    void OnShowFailure(string adUnitId, AdsShowError error, string message);
    void OnShowStart(string adUnitId);
    void OnShowClick(string adUnitId);
    /// <summary>The ad closed. Only <see cref="AdsShowCompletionState.Completed"/> means it was watched to the end.</summary>
    void OnShowComplete(string adUnitId, AdsShowCompletionState state);
}

/// <summary>How a shown ad ended.</summary>
public enum AdsShowCompletionState
{
    /// <summary>The player skipped it before the end.</summary>
    Skipped,
    /// <summary>Watched to the end.</summary>
    Completed,
    /// <summary>The service could not tell how it ended.</summary>
    NotDetermined,
}

/// <summary>Why the service did not start; the game's log lines print the name.</summary>
public enum AdsInitializationError
{
    Unknown,
    /// <summary>The game identifier is empty or not known to the service.</summary>
    InvalidArgument,
    /// <summary>Ads are not offered on this platform.</summary>
    NotSupported,
    InternalError,
}

/// <summary>Why no ad was loaded; the game's log lines print the name.</summary>
public enum AdsLoadError
{
    Unknown,
    /// <summary>Load came before the service was initialized.</summary>
    NotInitialized,
    /// <summary>The ad unit is empty or not known to the service.</summary>
    InvalidArgument,
    /// <summary>The service had no ad to give.</summary>
    NoFill,
    /// <summary>The service could not be reached.</summary>
    NetworkError,
    Timeout,
    InternalError,
}

/// <summary>Why an ad could not be shown; the game's log lines print the name.</summary>
public enum AdsShowError
{
    Unknown,
    /// <summary>Show came before the service was initialized.</summary>
    NotInitialized,
    /// <summary>No ad of that unit has been loaded.</summary>
    NotReady,
    /// <summary>Another ad is on screen.</summary>
    AlreadyShowing,
    /// <summary>The ad unit is empty or not known to the service.</summary>
    InvalidArgument,
    /// <summary>The service could not be reached.</summary>
    NetworkError,
    InternalError,
}
