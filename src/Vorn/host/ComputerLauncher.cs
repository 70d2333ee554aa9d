namespace Vorn.Host;

/// <summary>Opens "watch the computer play" in a window of its own: the game itself, started again with --watch.</summary>
public static class ComputerLauncher
{
    /// <summary>Starts the watching process; called off the frame thread. A failure is said on standard error.</summary>
    public static void Launch()
    {
        try
        {
            var start = SelfProcess.StartInfo("--watch");
            System.Diagnostics.Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Console.Error.WriteLine("The computer's game could not be opened: " + e.Message);
        }
    }
}
