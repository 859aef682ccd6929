using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Mirelune.Engine.Storage;

/// <summary>
/// Opens a file of the app's folders for reading only when it is a regular file. The name is
/// looked at without following it, the open never follows a link and never waits (a FIFO opened
/// for reading without a writer would block the thread for ever), and the open file is looked at
/// once more, so a FIFO or a device swapped in between is refused too, with the reason.
/// </summary>
public static class RegularFile
{
    /// <summary>The open file, or an <see cref="IOException"/> (<see cref="FileNotFoundException"/> when nothing is there) that says what is there instead.</summary>
    public static FileStream OpenRead(string path, int bufferSize = 4096)
    {
        var entry = FileEntry.Inspect(path);
        if (entry.Kind == FileEntryKind.Missing)
        {
            throw new FileNotFoundException($"there is no file '{path}'", path);
        }
        if (entry.Kind != FileEntryKind.RegularFile)
        {
            throw new IOException($"'{path}' is {entry.Describe()}, not a regular file");
        }
        if (OperatingSystem.IsWindows())
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize);
        }
        var handle = OpenWithoutWaiting(path);
        var opened = FileEntry.Of(handle);
        if (opened.Kind != FileEntryKind.RegularFile)
        {
            handle.Dispose();
            throw new IOException($"'{path}' turned into {opened.Describe()} as it was opened, not a regular file");
        }
        return new FileStream(handle, FileAccess.Read, bufferSize);
    }

    private static SafeFileHandle OpenWithoutWaiting(string path)
    {
        // O_RDONLY | O_NONBLOCK | O_NOFOLLOW | O_CLOEXEC; the values differ between the kernels.
        var flags = OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()
            ? 0x0004 | 0x0100 | 0x01000000
            : 0x0800 | 0x20000 | 0x80000;
        var fd = Native.Open(path, flags);
        if (fd < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            // ENOENT: removed since it was looked at; anything else (a link put there, ELOOP) says why.
            throw error is 2
                ? new FileNotFoundException($"there is no file '{path}'", path)
                : new IOException($"'{path}' could not be opened: {Marshal.GetPInvokeErrorMessage(error)}");
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "open", CharSet = CharSet.Ansi, SetLastError = true)]
        public static extern int Open(string path, int flags);
    }
}
