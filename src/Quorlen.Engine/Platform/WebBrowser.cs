using System.Diagnostics;

namespace Quorlen.Engine.Platform;

/// <summary>Opens web pages in the desktop's browser.</summary>
public static class WebBrowser
{
    /// <summary>Opens an absolute http or https address with <c>xdg-open</c>; anything else is refused.</summary>
    /// <param name="address">The page to open.</param>
    /// <param name="log">Where a refusal or a failure to start is noted.</param>
    /// <param name="start">Starts the process; tests pass their own so no browser opens.</param>
    /// <returns>True when the opener was started.</returns>
    public static bool Open(string address, Log log, Action<ProcessStartInfo>? start = null)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Other schemes (file:, javascript:, custom handlers) could run local programs.
            log.Debug($"Not opening '{address}': only http and https addresses are opened.");
            return false;
        }
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        // One argument and no shell, so nothing in the address is ever interpreted as a command.
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            (start ?? StartProcess)(info);
            return true;
        }
        catch (Exception e)
        {
            log.Debug($"Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    private static void StartProcess(ProcessStartInfo info)
    {
        using Process? process = Process.Start(info);
    }
}
