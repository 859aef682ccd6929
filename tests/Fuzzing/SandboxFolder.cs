using System.Text;
using Xunit.Sdk;

namespace Mirelune.Fuzzing;

/// <summary>
/// A data folder four levels down in a temporary root of its own. Everything under the root but
/// outside the data folder is recorded at the start, so a case can show that nothing was written
/// (or made and removed again) beside the data folder, or up to four folders above it.
/// </summary>
internal sealed class SandboxFolder : IDisposable
{
    private readonly Dictionary<string, string> before;

    public SandboxFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "mirelune-fuzz-" + Guid.NewGuid().ToString("N"));
        DataFolder = Path.Combine(Root, "outer", "middle", "inner", "data");
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Path.Combine(Root, "outer", "keep.txt"), "a file beside the app's folders");
        before = Outside();
    }

    public string Root { get; }

    public string DataFolder { get; }

    public void AssertNothingWrittenOutsideData()
    {
        var after = Outside();
        var changed = after.Where(e => !before.TryGetValue(e.Key, out var was) || was != e.Value).Select(e => "written: " + e.Key)
            .Concat(before.Keys.Where(k => !after.ContainsKey(k)).Select(k => "removed: " + k))
            .ToArray();
        if (changed.Length > 0)
        {
            throw new XunitException("Something was written outside the data folder:" + Environment.NewLine + string.Join(Environment.NewLine, changed));
        }
    }

    /// <summary>
    /// The entries of the data folder that are neither the engine's own (preferences, device id,
    /// app data) nor one of <paramref name="expected"/>, compared as the file system spells names:
    /// a lone surrogate has no UTF-8 form and is stored as U+FFFD.
    /// </summary>
    public string[] StrayEntries(IEnumerable<string> expected)
    {
        var named = expected.Select(n => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(n))).ToHashSet(StringComparer.Ordinal);
        return [.. Directory.EnumerateFileSystemEntries(DataFolder).Select(Path.GetFileName).OfType<string>()
            .Where(n => n is not ("preferences.json" or "device-id" or "AppData") && !named.Contains(n))];
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is harmless.
        }
    }

    /// <summary>Every entry under the root outside the data folder, with what a write would change.</summary>
    private Dictionary<string, string> Outside()
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        var pending = new Stack<DirectoryInfo>([new DirectoryInfo(Root)]);
        while (pending.TryPop(out var folder))
        {
            entries[folder.FullName] = "folder " + folder.LastWriteTimeUtc.Ticks;
            foreach (var entry in folder.EnumerateFileSystemInfos())
            {
                if (entry is DirectoryInfo sub)
                {
                    if (!string.Equals(sub.FullName, Path.GetFullPath(DataFolder), StringComparison.Ordinal))
                    {
                        pending.Push(sub);
                    }
                }
                else
                {
                    entries[entry.FullName] = $"file {((FileInfo)entry).Length} {entry.LastWriteTimeUtc.Ticks}";
                }
            }
        }
        return entries;
    }
}
