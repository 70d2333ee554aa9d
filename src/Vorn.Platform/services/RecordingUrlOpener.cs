namespace Vorn.Platform.Services;

/// <summary>Headless runs record the addresses they would open instead of starting a program.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!UrlOpener.IsAllowed(url))
        {
            return false;
        }

        Opened.Add(url);
        return true;
    }
}
