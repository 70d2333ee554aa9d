namespace Vorn.Launch;

/// <summary>Opens a journal in a window of its own: the game itself, started again with --replay, beside the running one.</summary>
public static class ReplayLauncher
{
    /// <summary>Starts the replay's process; called off the frame thread. A failure is said on standard error.</summary>
    public static void Launch(string path) => Launch(path, null);

    /// <summary>As <see cref="Launch(string)"/>, the title bar naming whose game it is (the player's own without a name).</summary>
    public static void Launch(string path, string? player) => Launch(path, player, review: false);

    /// <summary>Opens the player's own game in the replay window with the computer's review of it.</summary>
    public static void LaunchReview(string path) => Launch(path, null, review: true);

    private static void Launch(string path, string? player, bool review)
    {
        try
        {
            var start = SelfProcess.StartInfo("--replay", path);
            if (review)
            {
                start.ArgumentList.Add("--review");
            }

            if (!string.IsNullOrWhiteSpace(player))
            {
                start.ArgumentList.Add("--replay-name");
                start.ArgumentList.Add(player);
            }

            System.Diagnostics.Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Console.Error.WriteLine("The replay could not be opened: " + e.Message);
        }
    }
}
