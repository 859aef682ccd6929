using Mirelune.Engine;
using Mirelune.Engine.Threading;
using System.Collections;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Routines;
using Mirelune.Files;
using Mirelune.Packs;

/// <summary>
/// A content-preparation tool: copies image files from source folders into a destination under
/// plain numbered ".png" names, byte for byte, at most one file per frame. The destination is a
/// prefix: names are glued to it, so end it with a separator to write inside a folder.
/// </summary>
public sealed class RenameAndDownload : Component
{
    /// <summary>Source folders of the flat copy, in order; their files share one counter.</summary>
    public string[] SourceDir1 = [];

    /// <summary>Parent folder of the per-folder copy; each direct subfolder is one source.</summary>
    public string SourceDir = "";
    public string Destinationdirectory = "";

    /// <summary>Which files to copy, with the usual wildcards, such as "*.png".</summary>
    public string itemtype = "*.png";

    public void RenameAndReallocate() => StartRoutine(IERenameAndReallocate());

    public void RenameAndReallocateAllFolders() => StartRoutine(IERenameAndReallocateAllFolders());

    /// <summary>Copies every matching file of the folders of <see cref="SourceDir1"/> to the prefix plus 0.png, 1.png, ...</summary>
    public IEnumerator IERenameAndReallocate()
    {
        var counter = 0;
        foreach (var folder in SourceDir1)
        {
            Log.Info(folder);
            if (List(() => Directory.GetFiles(folder, itemtype, SearchOption.TopDirectoryOnly), folder) is not { } files)
            {
                yield break;
            }
            if (files.Length > 0)
            {
                Log.Info(files[0]);
            }
            foreach (var file in files)
            {
                var copied = new CopyResult();
                yield return Copy(Runtime.MainThread, file, Destinationdirectory + counter + ".png", copied, () => counter++);
                if (!copied.Written)
                {
                    yield break;
                }
            }
        }
    }

    /// <summary>Copies each subfolder's matching files, nested ones included, to the prefix plus the subfolder's name, "/0.png", "/1.png", ...</summary>
    public IEnumerator IERenameAndReallocateAllFolders()
    {
        if (List(() => Directory.GetDirectories(SourceDir, "*", SearchOption.TopDirectoryOnly), SourceDir) is not { } folders)
        {
            yield break;
        }
        foreach (var folder in folders)
        {
            var name = Path.GetFileName(folder);
            Log.Info(folder);
            Log.Info(name);
            if (List(() => Directory.GetFiles(folder, itemtype, SearchOption.AllDirectories), folder) is not { } files)
            {
                yield break;
            }
            if (files.Length > 0)
            {
                Log.Info(files[0]);
            }
            var target = Destinationdirectory + name;
            try
            {
                Directory.CreateDirectory(target);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error($"Cannot create the folder '{target}': {ex.Message}");
                yield break;
            }
            for (var i = 0; i < files.Length; i++)
            {
                var copied = new CopyResult();
                yield return Copy(Runtime.MainThread, files[i], target + "/" + i + ".png", copied, null);
                if (!copied.Written)
                {
                    yield break;
                }
            }
        }
        yield return Wait.EndOfFrame;
    }

    /// <summary>
    /// Copies one file. The load and the write run in the background; while they have not finished
    /// the routine waits a frame at a time rather than holding the frame up.
    /// </summary>
    private static IEnumerator Copy(MainThreadQueue mainThread, string source, string target, CopyResult result, Action? afterWrite)
    {
        var load = FileLoad.Start(mainThread, source);
        yield return Wait.EndOfFrame;
        while (!load.IsDone)
        {
            Log.Error("Processing File");
            yield return null;
        }
        if (load.Error is { } error)
        {
            Log.Error($"Could not read '{source}': {error}; '{target}' gets what was read.");
        }
        // The write, flushed to disk, runs in the background too: a large file must not hold a frame.
        var writing = true;
        string? failure = null;
        var bytes = load.Bytes;
        mainThread.RunInBackground(() =>
        {
            try
            {
                AtomicFile.Write(target, bytes);
                return () => writing = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                var message = ex.Message;
                return () => (writing, failure) = (false, message);
            }
        });
        while (writing)
        {
            yield return null;
        }
        if (failure is not null)
        {
            Log.Error($"Could not write '{target}': {failure}");
            yield break;
        }
        result.Written = true;
        afterWrite?.Invoke();
        yield return Wait.EndOfFrame;
    }

    private static string[]? List(Func<string[]> list, string folder)
    {
        try
        {
            return list();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Cannot list '{folder}': {ex.Message}");
            return null;
        }
    }

    /// <summary>Whether a copy wrote its file: a refused write ends the whole routine.</summary>
    private sealed class CopyResult
    {
        public bool Written;
    }
}
