using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Vorn.Server.Hosting;

/// <summary>The certificate Kestrel serves https:// with: a PEM certificate and its key (<c>--certificate</c>,
/// <c>--certificateKey</c>), one PEM file holding both, or a PKCS#12 file without a password.</summary>
public static class ServerCertificate
{
    /// <summary>Reads it, or throws <see cref="InvalidOperationException"/> with one sentence.</summary>
    public static X509Certificate2 Load(string path, string? keyPath)
    {
        try
        {
            var certificate = keyPath is not null ? X509Certificate2.CreateFromPemFile(path, keyPath)
                : IsPem(path) ? X509Certificate2.CreateFromPemFile(path)
                : X509CertificateLoader.LoadPkcs12FromFile(path, null);
            if (!certificate.HasPrivateKey)
            {
                throw new CryptographicException("it has no private key");
            }

            return certificate;
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidOperationException("The certificate cannot be read from --certificate (a PEM certificate with its key in --certificateKey, or a PKCS#12 file): " + e.Message.TrimEnd('.') + ".", e);
        }
    }

    private static bool IsPem(string path)
    {
        using var file = File.OpenRead(path);
        Span<byte> start = stackalloc byte[11];
        return file.Read(start) == start.Length && start.SequenceEqual("-----BEGIN "u8);
    }
}
