using System.Diagnostics;
using System.Security.Cryptography;

namespace Mirelune.EndToEnd.Tests;

/// <summary>
/// An exported folder, signed with a key made as the README says, served by nginx: the app takes
/// its configuration, its catalogue and its packs only as the host signed and hashed them. A pack
/// changed after the export is refused by its hash and the stored copy kept; a configuration
/// changed after signing is refused and the cached one used.
/// </summary>
public sealed class SignedHostTests : IDisposable
{
    private readonly AppInstall install = new("signed-host");

    private string Export => Path.Combine(install.Root, "export");

    private string KeyFile(string name) => Path.Combine(install.Root, name);

    [SkippableFact]
    public void A_signed_export_is_used_as_signed_and_a_pack_or_configuration_changed_afterwards_is_refused()
    {
        var unavailable = NginxHost.Unavailable() ?? (File.Exists("/usr/bin/openssl") ? null : "openssl is not installed");
        Skip.If(unavailable is not null, unavailable);
        Run("openssl", "ecparam", "-name", "prime256v1", "-genkey", "-noout", "-out", KeyFile("key.pem"));
        Run("openssl", "ec", "-in", KeyFile("key.pem"), "-pubout", "-out", KeyFile("pub.pem"));
        using var nginx = NginxHost.Start(Export, DemoServerProcess.FreePort(), "/" + DemoFiles.LargePackUrl, 1024 * 1024 * 1024);
        var baseUrl = nginx.BaseAddress.ToString();
        using (var exporter = AppProcess.Start("Mirelune.DemoServer.dll", ["--export", Export, "--base-url", baseUrl, "--sign-key", KeyFile("key.pem")]))
        {
            Assert.True(exporter.WaitForExit(TimeSpan.FromMinutes(2)) && exporter.ExitCode == 0, $"the export failed:\n{exporter.Output}");
            Assert.Contains("Signed 2 documents.", exporter.Output, StringComparison.Ordinal);
        }
        Assert.True(File.Exists(Path.Combine(Export, "config", "mirelune.json.sig")));
        string[] options =
        [
            "--ads-fill", "none", "--config-url", baseUrl + "config/mirelune.json",
            "--content-url", baseUrl + "content/mirelune-content.json", "--config-key", KeyFile("pub.pem"),
        ];
        PreferenceFile.Write(install.PreferencesFile, new Dictionary<string, int> { ["PrivacyAccepted"] = 1 });

        // As signed: the documents are used, and every pack is checked by the hash the content document gives.
        using (var first = install.Start(Road(), options))
        {
            first.FinishCleanly();
            Assert.Equal(0, first.Log.Count("refused"));
            Assert.Equal(1, first.Log.Count("The content document lists 5 packs; they replace the built-in catalogue."));
            Assert.Equal(0, first.Log.Count("has no ItemSha256"));
            Assert.Equal(1, first.Log.Count("All Data arrives sucessfully"));
        }
        AssertPacksAre(DemoFiles.SmallPacks);

        // The host's files change after signing: one byte inside a pack (same size, still an archive
        // with a readable directory), and the configuration is edited.
        var glow = Path.Combine(Export, "packs", "glow-ores.mcpack");
        var original = File.ReadAllBytes(glow);
        var changed = original.ToArray();
        changed[changed.Length / 3] ^= 0xFF;
        File.WriteAllBytes(glow, changed);
        var config = Path.Combine(Export, "config", "mirelune.json");
        File.WriteAllText(config, File.ReadAllText(config).Replace("\"AppName\":\"Mirelune\"", "\"AppName\":\"Someone else\"", StringComparison.Ordinal));

        using (var second = install.Start(Road(), options))
        {
            second.FinishCleanly();
            Assert.Equal(1, second.Log.Count("The fetched configuration is refused: its signature does not verify with the configuration key. The cached one is used."));
            var damaged = Assert.Single(second.Log.Lines, l => l.Contains("Pack 4 was not stored: SHA-256 mismatch: expected ", StringComparison.Ordinal));
            Assert.Contains(Convert.ToHexStringLower(SHA256.HashData(original)), damaged, StringComparison.Ordinal);
            Assert.Contains("actual " + Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(glow))), damaged, StringComparison.Ordinal);
            Assert.Equal(0, second.Log.Count("Someone else"));
        }
        // The stored pack is still the one the host signed for, and nothing half-fetched is left.
        Assert.Equal(SHA256.HashData(original), SHA256.HashData(File.ReadAllBytes(Path.Combine(install.Data, "glowores3.mcpack"))));
        Assert.Empty(Directory.GetFiles(install.Data, "*.download"));
        // The cached configuration is still the signed one.
        Assert.DoesNotContain("Someone else", File.ReadAllText(install.PreferencesFile), StringComparison.Ordinal);
    }

    private static AppScript Road() =>
        new AppScript(heartbeat: false).WaitForLog("The content document lists").ToDownloads(consent: false).ToRateScreen();

    private void AssertPacksAre((string File, string Url)[] packs)
    {
        foreach (var (file, url) in packs)
        {
            Assert.True(
                SHA256.HashData(File.ReadAllBytes(Path.Combine(Export, url))).AsSpan().SequenceEqual(SHA256.HashData(File.ReadAllBytes(Path.Combine(install.Data, file)))),
                $"{file} is not the exported {url}");
        }
    }

    private static void Run(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        using var process = Process.Start(info)!;
        var said = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)) && process.ExitCode == 0, $"{program} failed: {said}");
    }

    public void Dispose() => install.Dispose();
}
