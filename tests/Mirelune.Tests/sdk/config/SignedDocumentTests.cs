/*
 * Serves a document and its signature file from a local server and checks whether a fetch takes
 * the document or keeps what was held. The constructor writes a P-256 key pair as PEM files and
 * loads the signer, then InitializeAsync starts the server over the shared files object. A test
 * fills that object through Serve and registers the verifying key before it runs the fetch. The
 * case name steers the serial, the signature and the key: each switch picks out the names it
 * handles and gives the rest its valid default.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mirelune.DemoServer;
using Mirelune.DemoServer.Export;
using Mirelune.Engine.Diagnostics;
using Mirelune.Sdk;

namespace Mirelune.Tests.Sdk.Config;

/// <summary>
/// With a configuration key, the configuration and the content document are used only when the
/// signature beside each verifies over its exact bytes and its serial is no older than the one
/// held; anything else is refused with a line that says signature, and handled as a failed fetch.
/// </summary>
public sealed class SignedDocumentTests : IAsyncLifetime
{
    /// <summary>
    /// Serial 100 is the bar for the fetched document: 99 or no serial is refused, 100 and 101 are
    /// taken.
    /// </summary>
    private const string Cached = """{"ConfigSerial":100,"AppName":"Cached"}""";

    private readonly HostedFiles files = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits after the constructor and before the test, so Url
    /// works only from then on.
    /// </summary>
    private DemoContentServer server = null!;
    private readonly string folder = Directory.CreateTempSubdirectory("mirelune-keys-").FullName;
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ExportSigner signer;

    public SignedDocumentTests()
    {
        // Both PEM files must be on disk before the signer is loaded from the first; the tests
        // read the second as the verifying key.
        File.WriteAllText(KeyFile("signing.pem"), key.ExportECPrivateKeyPem());
        File.WriteAllText(KeyFile("public.pem"), key.ExportSubjectPublicKeyInfoPem());
        signer = ExportSigner.Load(KeyFile("signing.pem"));
    }

    public async Task InitializeAsync() => server = await DemoContentServer.StartAsync([files]);

    public async Task DisposeAsync()
    {
        signer.Dispose();
        key.Dispose();
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    private string KeyFile(string name) => Path.Combine(folder, name);

    /// <summary>
    /// Nothing is put between the two parts, so the base address has to end with a slash for the
    /// "/files/{name}" route to match.
    /// </summary>
    private string Url(string name) => server.BaseAddress + "files/" + name;

    /// <summary>
    /// The refusals are compared as the start of the log line, which is why some stop in the middle
    /// of a phrase, before a path or other detail.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        // what the host serves, the refusal (null: the fetched document is used)
        { "signed", null },
        { "signed, a newer serial", null },
        { "no signature", "its signature is missing or could not be fetched (HTTP/1.1 404" },
        { "changed after signing", "its signature does not verify with the configuration key" },
        { "signed by another key", "its signature does not verify with the configuration key" },
        { "an empty signature", "its signature file is empty" },
        { "a signature that is not base64", "its signature file is not base64" },
        { "a huge signature", "its signature is missing or could not be fetched (Body too large" },
        { "signed, an older serial", "its ConfigSerial 99 is lower than the 100 already held, so it is an older document replayed" },
        { "signed, no serial", "its ConfigSerial (none) is lower than the 100 already held" },
        { "a key on another curve", "its signature cannot be checked: the key in " },
        { "a key file that is no key", "its signature cannot be checked: '" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_configuration_is_used_only_when_its_signature_verifies_and_otherwise_the_cached_one_is(string served, string? refusal)
    {
        // Only three cases change the serial. The others keep 100, equal to the cached one, so
        // their refusal has to come from the signature or the key.
        var document = served switch
        {
            "signed, a newer serial" => """{"ConfigSerial":101,"AppName":"Fetched"}""",
            "signed, an older serial" => """{"ConfigSerial":99,"AppName":"Fetched"}""",
            "signed, no serial" => """{"AppName":"Fetched"}""",
            _ => """{"ConfigSerial":100,"AppName":"Fetched"}""",
        };
        Serve("config.json", document, served);
        using var rig = new CapturedHost();
        var (host, capture) = rig;
        // Loading an unusable key file must not throw: the two key cases expect the document to be
        // refused in the log instead.
        host.Runtime.Services.Register(DocumentSignature.Load(KeyFor(served)));
        host.Runtime.Preferences.SetString("DefaultConfig", Cached);
        var sdk = SdkTestScene.Build(host.Runtime, Url("config.json"));

        host.Step();
        SdkTestScene.RunFetch(host, capture);

        // Holds in both outcomes, because a refused document still leaves the cached one to
        // announce.
        Assert.True(sdk.isCrossPromoDataArrived);
        if (refusal is null)
        {
            Assert.Equal("Fetched", sdk.crossPromoAssetsRoot.AppName);
            // The fetched text replaces the stored one unchanged, so it becomes the cached
            // document for a later run.
            Assert.Equal(document, host.Runtime.Preferences.GetString("DefaultConfig"));
            return;
        }
        Assert.Equal("Cached", sdk.crossPromoAssetsRoot.AppName);
        Assert.Equal(Cached, host.Runtime.Preferences.GetString("DefaultConfig"));
        Assert.True(capture.ContainsStart("The fetched configuration is refused: " + refusal, LogLevel.Error), refusal);
    }

    [Theory]
    [InlineData("signed", true)]
    [InlineData("changed after signing", false)]
    public void The_content_document_is_taken_only_when_its_signature_verifies(string served, bool taken)
    {
        // This document has no serial and is still taken when signed, so the signature alone
        // decides here.
        Serve("content.json", """{"ModsData":[{"ItemData":{"ItemId":"hosted"}}]}""", served);
        using var rig = new CapturedHost();
        var (host, capture) = rig;
        host.Runtime.Services.Register(DocumentSignature.Load(KeyFile("public.pem")));
        var packs = host.Runtime.CreateNode("Packs").AddComponent<LoadDataFromServer>();
        // A different id from the hosted one, so the final check can tell a kept pack from a
        // replaced one.
        packs.ModsData = [new ModDataMain { ItemData = new ItemClassRoot { ItemId = "built-in" } }];
        packs.ServerDataURL = Url("content.json");

        // The wait relies on success and refusal both logging a line with this start; without one
        // of them that case would run out of time.
        Assert.True(host.RunUntil(() => capture.ContainsStart("The content document")));

        Assert.Equal(taken ? "hosted" : "built-in", packs.ModsData[0].ItemData!.ItemId);
        Assert.Equal(!taken, capture.ContainsStart("The content document is refused: its signature does not verify", LogLevel.Error));
    }

    /// <summary>
    /// Serve gives the two special cases a valid signature, so their refusal can come only from the
    /// key file chosen here.
    /// </summary>
    private string KeyFor(string served)
    {
        switch (served)
        {
            case "a key on another curve":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP384))
                {
                    File.WriteAllText(KeyFile("p384.pem"), other.ExportSubjectPublicKeyInfoPem());
                }
                return KeyFile("p384.pem");
            case "a key file that is no key":
                // The PEM header and footer are present, so it is the content between them that
                // has to be rejected.
                File.WriteAllText(KeyFile("junk.pem"), "-----BEGIN PUBLIC KEY-----\nbm90IGEga2V5\n-----END PUBLIC KEY-----\n");
                return KeyFile("junk.pem");
            default:
                return KeyFile("public.pem");
        }
    }

    /// <summary>
    /// The signature is made over the original bytes even when altered ones are hosted. Two
    /// replacements are needed because both tests use this method: the configuration contains
    /// "Fetched" and the content document "hosted". The altered text is still valid JSON, so a
    /// parse error cannot be what refuses it.
    /// </summary>
    private void Serve(string name, string document, string served)
    {
        var bytes = Encoding.UTF8.GetBytes(document);
        files[name] = served == "changed after signing" ? Encoding.UTF8.GetBytes(document.Replace("Fetched", "Altered", StringComparison.Ordinal).Replace("hosted", "altered", StringComparison.Ordinal)) : bytes;
        // Null hosts no signature file, which gives the 404, while an empty string hosts an empty
        // file. The 4096 letters are well-formed base64, so that case tests the size limit and not
        // the decoding.
        string? signature = served switch
        {
            "no signature" => null,
            "an empty signature" => "",
            "a signature that is not base64" => "not*base64!",
            "a huge signature" => new string('A', 4096),
            "signed by another key" => OtherSignature(bytes),
            _ => signer.Sign(bytes),
        };
        if (signature is not null)
        {
            files[name + ExportSigner.SignatureSuffix] = Encoding.ASCII.GetBytes(signature);
        }
    }

    /// <summary>
    /// Signs the right bytes on the same curve with a throwaway key, so only the identity of the
    /// key is wrong.
    /// </summary>
    private static string OtherSignature(byte[] bytes)
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return Convert.ToBase64String(other.SignData(bytes, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
    }

    /// <summary>Files under /files/, served as they are; a name not set answers 404.</summary>
    private sealed class HostedFiles : IDemoContent
    {
        /// <summary>
        /// Concurrent because the test writes entries while the server's request threads may read
        /// them.
        /// </summary>
        private readonly ConcurrentDictionary<string, byte[]> bytes = new(StringComparer.Ordinal);

        public byte[] this[string name]
        {
            set => bytes[name] = value;
        }

        /// <summary>
        /// The name is looked up at each request, so files set after the server has started are
        /// found.
        /// </summary>
        public void Map(IEndpointRouteBuilder routes) =>
            routes.MapGet("/files/{name}", (string name) => bytes.TryGetValue(name, out var body) ? Results.Bytes(body, "application/json") : Results.NotFound());
    }
}
