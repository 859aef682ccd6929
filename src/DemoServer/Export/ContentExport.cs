using Mirelune.DemoServer.Content;
using Mirelune.Files;

namespace Mirelune.DemoServer.Export;

/// <summary>
/// Writes the whole demo content as plain files, at the paths the demo server serves them under,
/// so that any static web server or CDN can host it as it is: the configuration document (its
/// links made from the host's address), the packs, skins 0 to 99, the promotion media, the
/// privacy page and the probe page.
/// </summary>
public static class ContentExport
{
    /// <summary>The files written and their bytes.</summary>
    public readonly record struct Summary(int Files, long Bytes);

    /// <summary>
    /// The address the exported content will be served from, as given on the command line: an
    /// absolute http or https address without query or fragment. A missing final '/' is added,
    /// since every link is made relative to it.
    /// </summary>
    public static Uri ParseBaseAddress(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new FormatException($"--base-url must be an absolute http or https address, not '{text}'");
        }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            throw new FormatException($"--base-url must not carry a query, fragment or user name: '{text}'");
        }
        return uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }

    /// <summary>Every exported file, group by group; each is made only when it is written.</summary>
    public static IEnumerable<ExportFile> Files(Uri baseAddress)
    {
        IExportableContent[] groups =
        [
            new ConfigContent(), new ContentDocumentContent(), new PackContent(), new SkinContent(), new PromoMediaContent(), new PrivacyPolicyContent(), new ProbeContent(),
        ];
        return groups.SelectMany(g => g.Files(baseAddress));
    }

    /// <summary>Writes every file under <paramref name="folder"/>, each through a temporary file so a stopped export leaves no half file.</summary>
    public static async Task<Summary> WriteAsync(string folder, Uri baseAddress, CancellationToken ct = default)
    {
        var root = Path.GetFullPath(folder);
        // A stopped export of before left its unfinished files; this one writes every file anew.
        AtomicFile.RemoveStale(root, recursive: true);
        var files = 0;
        long bytes = 0;
        foreach (var file in Files(baseAddress))
        {
            var target = Path.Combine(root, file.Path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            await AtomicFile.WriteAsync(
                target,
                async (stream, token) =>
                {
                    await file.WriteAsync(stream, token);
                    bytes += stream.Length;
                },
                ct);
            files++;
        }
        return new Summary(files, bytes);
    }
}
