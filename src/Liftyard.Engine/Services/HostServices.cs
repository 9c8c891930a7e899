namespace Liftyard.Engine.Services;

/// <summary>Opens web addresses for the game (the desktop host registers the system browser; tests register a
/// fake; headless runs have none and only record the address in <see cref="AppServices.OpenedUrls"/>).</summary>
public interface IUrlOpener
{
    /// <summary>Opens an address that has already been checked to be plain http or https. False when it could not.</summary>
    bool Open(string url);
}

/// <summary>Web requests for the game: the desktop host registers the real ones, tests a fake that answers at once.</summary>
public interface IWebRequests
{
    /// <summary>Starts a GET; the result is read from the returned request once it is done.</summary>
    WebGet Get(string url, TimeSpan? timeout = null);
}

/// <summary>The system browser, through <see cref="UrlOpener"/> (one argument, never a shell).</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public bool Open(string url) => UrlOpener.Open(url);
}

/// <summary>Real HTTP requests through <see cref="WebGet"/>.</summary>
public sealed class HttpWebRequests : IWebRequests
{
    public WebGet Get(string url, TimeSpan? timeout = null) => WebGet.Start(url, timeout);
}
