using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vorn.Online;

namespace Vorn.Tests.Online;

/// <summary>The player's token travels only over TLS: plain http is for a server on this machine alone.</summary>
public sealed class ServerAddressTests
{
    [Theory]
    [InlineData("https://scores.example.org", null)]
    [InlineData("https://203.0.113.7:8443/", null)]
    [InlineData("http://127.0.0.1:8420", null)]
    [InlineData("http://127.255.0.9:8420/", null)]
    [InlineData("http://[::1]:8420", null)]
    [InlineData("http://localhost:8420", null)]
    [InlineData("http://LocalHost", null)]
    [InlineData("http://scores.example.org", ServerAddress.NeedsHttps)]
    [InlineData("http://203.0.113.7:8420", ServerAddress.NeedsHttps)]
    [InlineData("http://0.0.0.0:8420", ServerAddress.NeedsHttps)]
    [InlineData("http://128.0.0.1", ServerAddress.NeedsHttps)]
    [InlineData("http://[::2]", ServerAddress.NeedsHttps)]
    [InlineData("http://[::ffff:127.0.0.1]", ServerAddress.NeedsHttps)]
    [InlineData("http://localhost.example.org", ServerAddress.NeedsHttps)]
    [InlineData("http://127.0.0.1.example.org", ServerAddress.NeedsHttps)]
    [InlineData("ftp://127.0.0.1/", ServerAddress.NotAnAddress)]
    [InlineData("http://127.0.0.1/?x=1", ServerAddress.NotAnAddress)]
    [InlineData("https://user:secret@scores.example.org", ServerAddress.NotAnAddress)]
    [InlineData("scores.example.org", ServerAddress.NotAnAddress)]
    public void Plain_http_is_taken_only_for_this_machine(string address, string? refusal) =>
        Assert.Equal(refusal, ServerAddress.Refusal(address));

    [Fact]
    public void A_plain_http_server_elsewhere_exits_2_with_one_sentence_naming_https()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorn-plainhttp-" + Guid.NewGuid().ToString("N"));
        var (exit, stdout, stderr) = DesktopSmokeTests.RunGame($"--headless --frames 1 --data-dir {folder} --server http://scores.example.org:8420");
        Assert.Equal(2, exit);
        Assert.Equal(ServerAddress.NeedsHttps, stderr.Trim());
        Assert.Contains("https://", stderr);
        Assert.Empty(stdout);
        Assert.False(Directory.Exists(folder), "the data folder was made for a run that never started");
    }

    /// <summary>An address remembered before the rule is held to it: the game stays offline and its log says why. Both
    /// addresses lead to a listener on loopback (0.0.0.0 reaches this machine, though the rule does not take it), so the
    /// test sees whether the game called, and nothing leaves the machine either way.</summary>
    [Theory]
    [InlineData("0.0.0.0", false)]
    [InlineData("127.0.0.1", true)]
    public async Task A_remembered_server_is_used_only_when_the_rule_takes_it(string host, bool used)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var folder = Directory.CreateTempSubdirectory("vorn-remembered-").FullName;
        File.WriteAllText(Path.Combine(folder, "prefs.json"), $"{{\"TutorialShown\": \"OK\", \"ServerUrl\": \"http://{host}:{port}\"}}");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopSmokeTests.GameDll(), "--headless", "--script", "-", "--data-dir", folder })
        {
            info.ArgumentList.Add(a);
        }

        using var game = Process.Start(info)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            await game.StandardInput.WriteLineAsync("frames 1");
            await game.StandardInput.FlushAsync();
            // The game signs in as soon as it runs: a refused address has had its chance to call once the other one's
            // call would have come.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(used ? 30 : 5));
            var called = false;
            try
            {
                using var call = await listener.AcceptTcpClientAsync(wait.Token);
                called = true;
            }
            catch (OperationCanceledException)
            {
            }

            Assert.Equal(used, called);
            await game.StandardInput.WriteLineAsync("quit");
            game.StandardInput.Close();
            Assert.True(game.WaitForExit(60_000), "the game did not quit");
            Assert.True(game.ExitCode == 0, await stderr);
            var log = File.ReadAllText(Path.Combine(folder, "vorn.log"));
            Assert.Equal(!used, log.Contains("The remembered score server is not used: " + ServerAddress.NeedsHttps, StringComparison.Ordinal));
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }

            _ = await stdout;
            Directory.Delete(folder, recursive: true);
        }
    }
}
