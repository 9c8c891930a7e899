using Liftyard.Engine;
using Liftyard.Engine.Services;

namespace Liftyard.Packages.Online;

/// <summary>Asks whether the internet can be reached: a plain GET of a well-known address, off the main thread,
/// with a time-out. A timed sequence waits on the request (<c>yield return request;</c>) and reads its error.</summary>
public interface IConnectivityCheck
{
    WebGet Start();
}

public sealed class ConnectivityCheck : IConnectivityCheck
{
    public string Url { get; }
    public TimeSpan Timeout { get; }

    public ConnectivityCheck(string url, TimeSpan timeout) { Url = url; Timeout = timeout; }

    /// <summary>Through the host's web requests when it registered them (tests register a fake), else directly.</summary>
    public WebGet Start() => GameServices.Find<IWebRequests>()?.Get(Url, Timeout) ?? WebGet.Start(Url, Timeout);

    /// <summary>The check of the running game: the host's, or one made from the online settings.</summary>
    public static IConnectivityCheck Current
    {
        get
        {
            var rt = Runtime.Current;
            return rt.Services.Find<IConnectivityCheck>() ?? rt.Services.GetOrAdd<IConnectivityCheck>(() => From(OnlineSettings.Current));
        }
    }

    /// <summary>The check the online settings describe.</summary>
    public static ConnectivityCheck From(OnlineSettings s)
    {
        var url = s.ConnectivityUrl.Length > 0 ? s.ConnectivityUrl : "https://www.wikipedia.org/";
        return new ConnectivityCheck(url, TimeSpan.FromSeconds(Math.Max(1f, s.ConnectivityTimeoutSeconds)));
    }
}
