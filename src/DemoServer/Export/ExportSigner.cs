using System.Security.Cryptography;
using Mirelune.Files;

namespace Mirelune.DemoServer.Export;

/// <summary>
/// Signs exported JSON documents with an ECDSA P-256 private key: beside each document goes a file
/// named like it with ".sig" appended, holding the base64 of the DER signature of the document's
/// exact bytes with SHA-256 (the form `openssl dgst -sha256 -sign` writes, base64-encoded).
/// </summary>
public sealed class ExportSigner : IDisposable
{
    public const string SignatureSuffix = ".sig";

    private const string P256Oid = "1.2.840.10045.3.1.7";

    private readonly ECDsa key;

    private ExportSigner(ECDsa key) => this.key = key;

    /// <summary>The key in a PEM file (as `openssl ecparam -name prime256v1 -genkey` writes it); throws FormatException for anything else.</summary>
    public static ExportSigner Load(string pemPath)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(pemPath));
            var parameters = key.ExportParameters(includePrivateParameters: true);
            if (parameters.Curve.Oid.Value != P256Oid && parameters.Curve.Oid.FriendlyName is not ("nistP256" or "ECDSA_P256"))
            {
                throw new FormatException($"'{pemPath}' holds an ECDSA key on another curve ({parameters.Curve.Oid.FriendlyName ?? parameters.Curve.Oid.Value}); a P-256 (prime256v1) key is needed");
            }
            return new ExportSigner(key);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new FormatException($"'{pemPath}' is not an ECDSA P-256 private key in PEM: {ex.Message}", ex);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The signature file's text for <paramref name="document"/>.</summary>
    public string Sign(ReadOnlySpan<byte> document) =>
        Convert.ToBase64String(key.SignData(document, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));

    /// <summary>Writes a signature beside every JSON document under <paramref name="folder"/>; gives how many.</summary>
    public int SignFolder(string folder)
    {
        var signed = 0;
        foreach (var document in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories))
        {
            AtomicFile.Write(document + SignatureSuffix, System.Text.Encoding.ASCII.GetBytes(Sign(File.ReadAllBytes(document))));
            signed++;
        }
        return signed;
    }

    public void Dispose() => key.Dispose();
}
