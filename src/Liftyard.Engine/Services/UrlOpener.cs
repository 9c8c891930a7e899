using System.Diagnostics;

namespace Liftyard.Engine.Services;

/// <summary>Opens web addresses in the system browser. Only absolute http and https addresses pass, and the
/// address goes to the opener as one argument (never through a shell), so no text can become a command.</summary>
public static class UrlOpener
{
    /// <summary>The program that opens addresses: xdg-open on Linux desktops.</summary>
    public static string OpenerProgram { get; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>The cleaned address when it is a plain http(s) address, else null.</summary>
    public static string? Validate(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        url = url.Trim();
        foreach (var ch in url) if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return null;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(u.Host)) return null;
        // an argument that starts with '-' could be read as an option by the opener
        var s = u.AbsoluteUri;
        return s.StartsWith('-') ? null : s;
    }

    /// <summary>Starts the opener with the address as its only argument. False when refused or when it cannot start.</summary>
    public static bool Open(string url, string? program = null)
    {
        var ok = Validate(url);
        if (ok == null) { Log.Write($"Refused to open address: {url}"); return false; }
        try
        {
            var psi = new ProcessStartInfo(program ?? OpenerProgram) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(ok);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Write($"Could not open {ok}: {ex.Message}");
            return false;
        }
    }
}
