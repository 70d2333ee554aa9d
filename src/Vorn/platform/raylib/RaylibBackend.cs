namespace Vorn.Platform;

// Placeholder until the desktop backend lands.
public sealed class RaylibBackend
{
    public static bool TryCreate(string title, out IBackend backend, out string error)
    {
        backend = new HeadlessBackend();
        error = "No window (placeholder): use --headless";
        return false;
    }
}
