using Vorn.Platform.Backend;
using Vorn.Platform.Diagnostics;

namespace Vorn.Platform.Services;

/// <summary>
/// What the game asks of the desktop beyond its window: sharing a text (copied to the clipboard) and opening a web or
/// mail address. The interface hears of both through events on the main thread.
/// </summary>
public sealed class DesktopActions
{
    private readonly IBackend backend;
    private readonly DebugLog log;
    private readonly MainThreadQueue mainThread;

    internal DesktopActions(IBackend backend, DebugLog log, MainThreadQueue mainThread, IUrlOpener urls)
    {
        this.backend = backend;
        this.log = log;
        this.mainThread = mainThread;
        Urls = urls;
    }

    /// <summary>Opens addresses: the desktop's, or a recording one in headless runs and tests.</summary>
    public IUrlOpener Urls { get; set; }

    /// <summary>Shown briefly by the interface after something was copied for sharing.</summary>
    public string? LastShared { get; private set; }

    public event Action<string>? Shared;

    /// <summary>A link could not be opened (no browser or mail program): its address was copied instead.</summary>
    public event Action<string>? LinkNotOpened;

    /// <summary>Copies a text for sharing and tells the interface.</summary>
    public void Share(string subject, string text)
    {
        backend.SetClipboard(text);
        LastShared = text;
        log.Write("Shared: " + subject);
        Shared?.Invoke(text);
    }

    /// <summary>
    /// Opens a web or mail address off the frame thread; when the desktop cannot open it, the address (without
    /// "mailto:") is copied and <see cref="LinkNotOpened"/> tells the interface in a following step. Openers other
    /// than the desktop's (the recording one of headless runs and tests) answer at once.
    /// </summary>
    public void OpenLink(string url)
    {
        var opener = Urls;
        if (opener is not UrlOpener)
        {
            if (!opener.Open(url))
            {
                CopyUnopened(url);
            }

            return;
        }

        _ = Task.Run(() =>
        {
            if (!opener.Open(url))
            {
                mainThread.Post(() => CopyUnopened(url));
            }
        });
    }

    private void CopyUnopened(string url)
    {
        var address = url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) ? url["mailto:".Length..].Split('?')[0] : url;
        backend.SetClipboard(address);
        log.Write("A link could not be opened; its address was copied");
        LinkNotOpened?.Invoke(address);
    }
}
