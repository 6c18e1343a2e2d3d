using System.Diagnostics;
using Brackenfall.Lockstep;

namespace Brackenfall.Game;

/// <summary>
/// Opens an address from the backend (a move list) in the system browser, but only an absolute
/// http or https address: anything else (a file, a program, another scheme) is logged and left.
/// </summary>
public static class BrowserLink
{
    /// <summary>Whether <paramref name="address"/> is an absolute http or https address with a host.</summary>
    public static bool IsOpenable(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>Opens the address through <paramref name="open"/> (the system browser by default) when it is openable; returns whether it was.</summary>
    public static bool TryOpen(string? address, Action<string>? open = null)
    {
        if (!IsOpenable(address))
        {
            Log.Warning($"not opened: \"{address}\" is not an http or https address");
            return false;
        }
        string link = new Uri(address!, UriKind.Absolute).AbsoluteUri;
        try
        {
            (open ?? OpenInSystemBrowser)(link);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            Log.Warning($"the browser could not open {link}: {e.Message}");
            return false;
        }
    }

    private static void OpenInSystemBrowser(string link) => Process.Start(new ProcessStartInfo(link) { UseShellExecute = true });
}
