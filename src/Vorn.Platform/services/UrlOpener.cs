using System.Diagnostics;
using Vorn.Platform.Diagnostics;

namespace Vorn.Platform.Services;

/// <summary>
/// Hands an http, https or mailto address to the desktop's opener as one argument, never through a shell. It waits
/// for the opener's answer, so it is called off the frame thread (<see cref="Engine.OpenLink"/>).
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
            if (p is null)
            {
                return OperatingSystem.IsWindows();
            }

            // The opener fails at once when there is nothing to open the address with; one still running after a
            // while has handed it on (some wait for the browser they started).
            if (p.WaitForExit(TimeSpan.FromSeconds(10)) && p.ExitCode != 0)
            {
                log.Write("Could not open address: the desktop's opener failed with " + p.ExitCode);
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Write("Could not open address: " + e.Message);
            return false;
        }
    }
}
