namespace Mirelune.Packs;

/// <summary>
/// A file read in the background, as a routine polls it: whether it has finished, and its bytes
/// (none when the read failed, with the reason in <see cref="Error"/>).
/// </summary>
internal sealed class FileLoad
{
    private volatile bool done;
    private byte[] bytes = [];
    private string? error;

    private FileLoad()
    {
    }

    public static FileLoad Start(string path)
    {
        var load = new FileLoad();
        _ = Task.Run(() => load.ReadAsync(path));
        return load;
    }

    public bool IsDone => done;

    /// <summary>What was read; empty until done, and after a failed read.</summary>
    public byte[] Bytes => done ? bytes : [];

    public string? Error => done ? error : null;

    // Any failure is reported through Error, never thrown on the main thread.
    private async Task ReadAsync(string path)
    {
        try
        {
            bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            error = ex.Message;
        }
        finally
        {
            // Written last: the volatile flag publishes the bytes and the error with it.
            done = true;
        }
    }
}
