/*
 * Checks an address against a short list of schemes, then starts the platform's opener with it and
 * reports refusals and start failures through the log and a false result.
 */
using System.Diagnostics;

namespace Vorn.Platform;

/// <summary>
/// Hands an http, https or mailto address to the desktop's opener as one argument, never through a shell.
/// </summary>
public sealed class UrlOpener : IUrlOpener
{
    private readonly DebugLog log;

    public UrlOpener(DebugLog log) => this.log = log;

    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto) &&
        !url.Any(char.IsControl);

    public bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            log.Write("Address refused: not a web or mail address");
            return false;
        }

        try
        {
            ProcessStartInfo info;
            if (OperatingSystem.IsWindows())
            {
                info = new ProcessStartInfo(url) { UseShellExecute = true };
            }
            else
            {
                info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                info.ArgumentList.Add(url);
            }

            using var p = Process.Start(info);
            // On Windows the shell may pass the address to a running program and return no
            // process, so null still counts as opened there.
            return p is not null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Write("Could not open address: " + e.Message);
            return false;
        }
    }
}
