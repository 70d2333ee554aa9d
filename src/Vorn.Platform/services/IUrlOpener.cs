namespace Vorn.Platform.Services;

/// <summary>Opens web and mail addresses in the desktop's own application.</summary>
public interface IUrlOpener
{
    /// <summary>False when the address was refused (not http, https or mailto) or could not be handed over.</summary>
    bool Open(string url);
}
