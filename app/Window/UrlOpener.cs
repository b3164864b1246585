/*
 * Hands an absolute http or https address to the platform's opener program as a child process;
 * WindowHost.Attach installs Open as the engine's link handler.
 */
using System.Diagnostics;

namespace Desktop.Window;

/// <summary>Opens web addresses in the system browser; other schemes (store links) are only logged.</summary>
internal static class UrlOpener
{
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Engine.EngineLog.Info($"Not opening {url} in a browser: only http and https addresses are opened.");
            return;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        // Passed as one argument with no shell in between, so an & in a query stays part of the
        // address.
        start.ArgumentList.Add(uri.AbsoluteUri);
        using Process? p = Process.Start(start);
    }
}
