namespace Liftyard.Engine;

/// <summary>Host services that the desktop window provides; headless runs get quiet defaults.</summary>
public interface IPlatformServices
{
    void Quit();
    void SetCursorLocked(bool locked);
}

/// <summary>Where the game keeps its files, and the host services.</summary>
public sealed class AppServices
{
    public AppServices(string? dataDirectory) => DataDirectory = ResolveDataDirectory(dataDirectory);

    /// <summary>The user's data directory: the given override, else $LIFTYARD_DATA_DIR, else $XDG_DATA_HOME/liftyard, else ~/.local/share/liftyard.</summary>
    public string DataDirectory { get; }
    public int targetFrameRate = -1;
    public IPlatformServices? Platform { get; set; }
    public bool QuitRequested { get; private set; }
    public bool CursorLocked { get; private set; }
    /// <summary>Addresses the game asked to open, newest last (tests read it).</summary>
    public List<string> OpenedUrls { get; } = new();

    public static string ResolveDataDirectory(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var env = Environment.GetEnvironmentVariable("LIFTYARD_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "liftyard");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "liftyard");
    }

    public void Quit() { QuitRequested = true; Platform?.Quit(); }
    public void SetCursorLocked(bool locked) { CursorLocked = locked; Platform?.SetCursorLocked(locked); }
}

/// <summary>Application facts and services for game code.</summary>
public static class Application
{
    static AppServices A => Runtime.Current.App;
    public static string persistentDataPath => A.DataDirectory;
    public static int targetFrameRate { get => A.targetFrameRate; set => A.targetFrameRate = value; }
    public static bool isHeadless => Runtime.Current.Headless;
    public static void Quit() => A.Quit();

    /// <summary>Opens a web address in the system browser. Only http and https addresses are opened.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            Log.Write($"Refused to open address: {url}");
            return false;
        }
        var rt = Runtime.Current;
        rt.App.OpenedUrls.Add(u.AbsoluteUri);
        // the host's opener (the system browser on the desktop); headless runs only record the address
        return rt.Services.Find<Services.IUrlOpener>()?.Open(u.AbsoluteUri) ?? true;
    }
}

