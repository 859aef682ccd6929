/*
 * Checks that signing an export folder puts a Base64 signature beside its JSON document, and that
 * a key of the wrong kind is refused on loading, before any signing. The files go into a temporary
 * folder held by the test object; xUnit makes and disposes one such object per test case, so no
 * key or signature carries over to the next.
 */
using System.Security.Cryptography;
using Mirelune.DemoServer.Export;

namespace Mirelune.DemoServer.Tests;

/// <summary>The export's signer: a signature beside each JSON document, over its exact bytes, and no signing with a key of the wrong kind.</summary>
public sealed class ExportSignerTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("mirelune-signer-test-");

    public void Dispose() => folder.Delete(recursive: true);

    private string PathOf(string name) => Path.Combine(folder.FullName, name);

    [Fact]
    public void Every_json_document_gets_a_signature_of_its_exact_bytes_and_nothing_else_does()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(PathOf("key.pem"), key.ExportECPrivateKeyPem());
        Directory.CreateDirectory(PathOf("config"));
        File.WriteAllText(PathOf("config/mirelune.json"), "{\"AppName\":\"Mirelune\"}\n");
        File.WriteAllText(PathOf("pack.mcpack"), "not a document");
        using var signer = ExportSigner.Load(PathOf("key.pem"));

        // The count is 1 although three files lie here: the JSON document in the subfolder counts,
        // the key and the pack do not.
        Assert.Equal(1, signer.SignFolder(folder.FullName));

        var signature = Convert.FromBase64String(File.ReadAllText(PathOf("config/mirelune.json.sig")));
        Assert.True(key.VerifyData(File.ReadAllBytes(PathOf("config/mirelune.json")), signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        // The same text without its final line feed must fail, which shows that the signature
        // covers the raw bytes and not the parsed JSON.
        Assert.False(key.VerifyData("{\"AppName\":\"Mirelune\"}"u8, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        Assert.False(File.Exists(PathOf("pack.mcpack.sig")));
    }

    [Theory]
    [InlineData("a P-384 key", "holds an ECDSA key on another curve")]
    [InlineData("a public key only", "is not an ECDSA P-256 private key in PEM")]
    [InlineData("no key at all", "is not an ECDSA P-256 private key in PEM")]
    public void A_key_that_cannot_sign_as_the_app_checks_is_refused_with_the_reason(string given, string reason)
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The P-384 key is readable but on the wrong curve, so it has its own message; a public
        // key and plain text share the other.
        File.WriteAllText(PathOf("key.pem"), given switch
        {
            "a P-384 key" => p384.ExportECPrivateKeyPem(),
            "a public key only" => p256.ExportSubjectPublicKeyInfoPem(),
            _ => "just some text\n",
        });

        var refused = Assert.Throws<FormatException>(() => ExportSigner.Load(PathOf("key.pem")));

        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
    }
}
