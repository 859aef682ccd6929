using System.Security.Cryptography;
using System.Text.Json;
using Mirelune.Engine.Net;

namespace Mirelune.Sdk;

/// <summary>
/// The public key documents from the host must be signed with (`--config-key`): each document's
/// signature lies beside it under its name with ".sig" appended, the base64 of an ECDSA P-256
/// signature (DER, SHA-256) over the document's exact bytes. A key file that cannot be read as a
/// P-256 public key leaves every document refused, never accepted unchecked.
/// </summary>
internal sealed class DocumentSignature : IDisposable
{
    public const string Suffix = ".sig";

    /// <summary>A signature file is some 100 characters; anything much longer is no signature.</summary>
    public const int MaxSignatureFileBytes = 1024;

    private const string P256Oid = "1.2.840.10045.3.1.7";

    private readonly ECDsa? key;
    private readonly string? keyProblem;

    private DocumentSignature(ECDsa? key, string? keyProblem)
    {
        this.key = key;
        this.keyProblem = keyProblem;
    }

    /// <summary>Why the key file is unusable, or null when documents can be checked.</summary>
    public string? KeyProblem => keyProblem;

    /// <summary>The key in <paramref name="pemPath"/>; a file that is not a P-256 public key gives a signature that refuses everything, and says why.</summary>
    public static DocumentSignature Load(string pemPath)
    {
        string text;
        try
        {
            var info = new FileInfo(pemPath);
            if (info.Exists && info.Length > 64 * 1024)
            {
                return new DocumentSignature(null, $"the key file '{pemPath}' is {info.Length:N0} bytes, far too long for a public key");
            }
            text = File.ReadAllText(pemPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DocumentSignature(null, $"the key file '{pemPath}' cannot be read: {ex.Message}");
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(text);
            var curve = key.ExportParameters(includePrivateParameters: false).Curve.Oid;
            if (curve.Value != P256Oid && curve.FriendlyName is not ("nistP256" or "ECDSA_P256"))
            {
                key.Dispose();
                return new DocumentSignature(null, $"the key in '{pemPath}' is on another curve ({curve.FriendlyName ?? curve.Value}), not P-256");
            }
            return new DocumentSignature(key, null);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            return new DocumentSignature(null, $"'{pemPath}' is not an ECDSA P-256 public key in PEM ({ex.Message})");
        }
    }

    /// <summary>Why <paramref name="document"/> is not signed by the key, given the answer to its ".sig" request; null when it is.</summary>
    public string? Refusal(ReadOnlySpan<byte> document, HttpRequest signatureRequest)
    {
        if (key is null)
        {
            return $"its signature cannot be checked: {keyProblem}";
        }
        if (!signatureRequest.Succeeded)
        {
            return $"its signature is missing or could not be fetched ({signatureRequest.Error})";
        }
        var text = signatureRequest.Text.Trim();
        if (text.Length == 0)
        {
            return "its signature file is empty";
        }
        var signature = new byte[text.Length];
        if (!Convert.TryFromBase64String(text, signature, out var length))
        {
            return "its signature file is not base64";
        }
        return key.VerifyData(document, signature.AsSpan(0, length), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence)
            ? null
            : "its signature does not verify with the configuration key";
    }

    /// <summary>The document's ConfigSerial, or null when it has none (or is no JSON object).</summary>
    public static long? SerialOf(string document)
    {
        try
        {
            using var json = JsonDocument.Parse(document);
            return json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty("ConfigSerial", out var serial)
                && serial.TryGetInt64(out var value) ? value : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Why a fetched document is an older one replayed: its serial is below the one held, or null.</summary>
    public static string? ReplayRefusal(long? fetched, long? held) =>
        held is { } newest && (fetched ?? long.MinValue) < newest
            ? $"its ConfigSerial {(fetched is { } f ? f.ToString(System.Globalization.CultureInfo.InvariantCulture) : "(none)")} is lower than the {newest} already held, so it is an older document replayed"
            : null;

    public void Dispose() => key?.Dispose();
}
