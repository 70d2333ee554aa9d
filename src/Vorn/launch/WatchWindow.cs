using System.Diagnostics;

namespace Vorn.Launch;

/// <summary>
/// The one window another process shows for this game (the computer playing): opened once, brought to the front by
/// a line on its standard input when asked again, and closed with this process, since its input is a pipe from here.
/// </summary>
public sealed class WatchWindow(Func<ProcessStartInfo> start) : IDisposable
{
    /// <summary>The line that asks the window to come to the front.</summary>
    public const string FrontLine = "front";

    private readonly Lock gate = new();
    private Process? process;

    /// <summary>The process showing the window, while it runs.</summary>
    public Process? Running
    {
        get
        {
            lock (gate)
            {
                return process is { HasExited: false } p ? p : null;
            }
        }
    }

    /// <summary>Opens the window, or brings the open one to the front; false (said on standard error) when it cannot.</summary>
    public bool Open()
    {
        lock (gate)
        {
            try
            {
                if (process is { HasExited: false } running)
                {
                    running.StandardInput.WriteLine(FrontLine);
                    running.StandardInput.Flush();
                    return true;
                }

                process?.Dispose();
                process = null;
                var info = start();
                info.RedirectStandardInput = true;
                process = Process.Start(info);
                return process is not null;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                Console.Error.WriteLine("The computer's game could not be opened: " + e.Message);
                return false;
            }
        }
    }

    /// <summary>Lets the window go: its input closes, and it closes itself.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (process is not null)
            {
                try
                {
                    process.StandardInput.Close();
                }
                catch (IOException)
                {
                }

                process.Dispose();
                process = null;
            }
        }
    }
}
