using Mirelune.Engine.Threading;

namespace Mirelune.Packs;

/// <summary>
/// A file read in the background, as a routine polls it: whether it has finished, and its bytes
/// (none when the read failed, with the reason in <see cref="Error"/>). The result is handed over
/// on the main thread between frames, like an HTTP result.
/// </summary>
internal sealed class FileLoad
{
    private byte[] bytes = [];
    private string? error;

    private FileLoad()
    {
    }

    public static FileLoad Start(MainThreadQueue mainThread, string path)
    {
        var load = new FileLoad();
        mainThread.RunInBackground(() =>
        {
            try
            {
                var read = File.ReadAllBytes(path);
                return () => load.Finish(read, null);
            }
            catch (Exception ex)
            {
                // Any failure is reported through Error, never thrown on the main thread.
                return () => load.Finish([], ex.Message);
            }
        });
        return load;
    }

    public bool IsDone { get; private set; }

    /// <summary>What was read; empty until done, and after a failed read.</summary>
    public byte[] Bytes => bytes;

    public string? Error => error;

    private void Finish(byte[] read, string? failure)
    {
        bytes = read;
        error = failure;
        IsDone = true;
    }
}
