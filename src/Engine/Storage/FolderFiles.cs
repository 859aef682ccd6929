namespace Mirelune.Engine.Storage;

/// <summary>
/// Reading and writing the app's own files so that nothing found in their place can hurt: only
/// a regular file is read, never past a size budget; a write goes to a name that was emptied
/// first and is then created exclusively, which never follows a symbolic link.
/// </summary>
public static class FolderFiles
{
    /// <summary>
    /// The contents of a regular file of at most <paramref name="maxBytes"/>. False with a null
    /// <paramref name="problem"/> when there is nothing there, false with the reason when what is
    /// there is not such a file (a link, a FIFO, a device, a folder, too large, unreadable).
    /// </summary>
    public static bool TryReadAll(string path, long maxBytes, out byte[] bytes, out string? problem)
    {
        bytes = [];
        var entry = FileEntry.Inspect(path);
        if (entry.Kind == FileEntryKind.Missing)
        {
            problem = null;
            return false;
        }
        if (entry.Kind != FileEntryKind.RegularFile)
        {
            problem = $"it is {entry.Describe()}, not a regular file";
            return false;
        }
        if (entry.Length > maxBytes)
        {
            problem = $"it is {entry.Length:N0} bytes, over the budget of {maxBytes:N0}";
            return false;
        }
        try
        {
            using var stream = RegularFile.OpenRead(path, bufferSize: 1);
            // Read one byte past the budget: a file that grew since it was looked at is refused too.
            using var kept = new MemoryStream((int)Math.Min(entry.Length, maxBytes));
            var chunk = new byte[81920];
            while (kept.Length <= maxBytes)
            {
                var read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - kept.Length));
                if (read == 0)
                {
                    break;
                }
                kept.Write(chunk, 0, read);
            }
            if (kept.Length > maxBytes)
            {
                problem = $"it grew past the budget of {maxBytes:N0} bytes while it was read";
                return false;
            }
            bytes = kept.ToArray();
            problem = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> as a new, empty file for writing. Whatever had the name
    /// before (an unfinished write, a planted link or FIFO) is removed, never opened or followed;
    /// the exclusive create then fails rather than write through a link planted in between.
    /// </summary>
    public static FileStream CreateNew(string path, int bufferSize = 4096, FileOptions options = FileOptions.None, long preallocationSize = 0)
    {
        var entry = FileEntry.Inspect(path);
        if (entry.Kind == FileEntryKind.Directory)
        {
            throw new IOException($"'{path}' is a folder");
        }
        if (entry.Kind != FileEntryKind.Missing)
        {
            File.Delete(path);
        }
        return new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = bufferSize,
            Options = options,
            PreallocationSize = preallocationSize,
        });
    }

    /// <summary>
    /// Renames what is at <paramref name="path"/> (a file, link or FIFO: it is never opened) to a
    /// dated name beside it. A folder there is not the app's to move, and throws.
    /// </summary>
    public static string SetAside(string path, string label)
    {
        if (FileEntry.Inspect(path).Kind == FileEntryKind.Directory)
        {
            throw new IOException($"'{path}' is a folder");
        }
        var aside = $"{path}.{label}-{DateTime.UtcNow:yyyyMMddHHmmss}";
        File.Move(path, aside, overwrite: true);
        return aside;
    }
}
