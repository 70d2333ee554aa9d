/*
 * Runs the server with a certificate made on the spot and lets ScoreServerClient register and sign
 * in over TLS, then checks that a missing certificate stops the server while it is being built.
 * Key, certificate and server data live in one temporary folder; the server is disposed at the end
 * of its test, before Dispose deletes that folder.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Vorn.Online;

namespace Vorn.Server.Tests;

/// <summary>The server serves https:// itself with a certificate it is given, and the game's own client talks to it.</summary>
public sealed class HttpsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vorn-server-https-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task The_game_registers_and_signs_in_over_tls_with_the_server_s_own_certificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // The client connects by IP address, so the certificate must list that address as an
        // alternative name for the host check to match.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        var certificateFile = Path.Combine(folder, "server.pem");
        var keyFile = Path.Combine(folder, "server.key");
        File.WriteAllText(certificateFile, certificate.ExportCertificatePem());
        // The exported certificate holds no private key, so the server needs this second file to
        // answer a handshake.
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());

        var port = RedisProcess.FreePort();
        using var server = await ServerProcess.StartHttpsAsync(port, certificate, "--data", Path.Combine(folder, "data"), "--workers", "1",
            "--certificate", certificateFile, "--certificateKey", keyFile);
        // The certificate is self-signed and no system store vouches for it; the handler makes
        // this client accept it.
        using var client = new ScoreServerClient("https://127.0.0.1:" + port, ServerProcess.Trusting(certificate));
        var registered = await client.RegisterAsync(CancellationToken.None);
        Assert.True(registered.Ok, registered.Why);
        var me = await client.MeAsync(registered.Value!.Token!, CancellationToken.None);
        Assert.True(me.Ok, me.Why);
        Assert.Equal(registered.Value.PlayerId, me.Value!.PlayerId);

        // Plain http to the same port gets no answer.
        using var plain = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // A timeout would surface as TaskCanceledException, which does not pass here: the
        // connection has to fail, not just stay silent.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => plain.GetAsync("http://127.0.0.1:" + port + "/v1/health"));
    }

    [Fact]
    public void An_https_address_without_a_certificate_stops_the_server_with_one_sentence()
    {
        var e = Assert.Throws<InvalidOperationException>(() =>
            ServerHost.Build(["--data", Path.Combine(folder, "data"), "--workers", "1", "--game", Path.Combine(AppContext.BaseDirectory, "Vorn.dll"), "--urls", "https://127.0.0.1:0"]));
        Assert.Equal("An https:// address in --urls needs --certificate (and its key in --certificateKey).", e.Message);
    }
}
