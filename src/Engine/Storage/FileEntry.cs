using System.Runtime.InteropServices;

namespace Mirelune.Engine.Storage;

/// <summary>
/// A name in a folder as lstat sees it: its kind and size, without opening it or following a
/// link. The app opens only regular files it found this way, so a FIFO planted in its place
/// never blocks a read and a link never leads a read or a write out of the folder.
/// </summary>
public readonly record struct FileEntry(FileEntryKind Kind, long Length)
{
    public static FileEntry Inspect(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                return FromStatus(path);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // A runtime without its native helper still tells links and folders apart below.
            }
        }
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            return new FileEntry(FileEntryKind.SymbolicLink, 0);
        }
        if (info.Exists)
        {
            return new FileEntry(FileEntryKind.RegularFile, info.Length);
        }
        return new FileEntry(Directory.Exists(path) ? FileEntryKind.Directory : FileEntryKind.Missing, 0);
    }

    /// <summary>What an open file is (fstat): the name may have been swapped between a look and the open.</summary>
    internal static FileEntry Of(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        if (OperatingSystem.IsWindows() || NativeStatus.FStat(handle, out var status) != 0)
        {
            return new FileEntry(FileEntryKind.RegularFile, RandomAccess.GetLength(handle));
        }
        return FromMode(status);
    }

    /// <summary>How the kind reads in a log line.</summary>
    public string Describe() => Kind switch
    {
        FileEntryKind.RegularFile => $"a file of {Length:N0} bytes",
        FileEntryKind.Directory => "a folder",
        FileEntryKind.SymbolicLink => "a symbolic link",
        FileEntryKind.Fifo => "a FIFO",
        FileEntryKind.Device => "a device",
        FileEntryKind.Socket => "a socket",
        _ => "missing",
    };

    private static FileEntry FromStatus(string path)
    {
        if (NativeStatus.LStat(path, out var status) != 0)
        {
            return new FileEntry(FileEntryKind.Missing, 0);
        }
        return FromMode(status);
    }

    private static FileEntry FromMode(NativeStatus.Status status)
    {
        var kind = (status.Mode & 0xF000) switch
        {
            0x8000 => FileEntryKind.RegularFile,
            0x4000 => FileEntryKind.Directory,
            0xA000 => FileEntryKind.SymbolicLink,
            0x1000 => FileEntryKind.Fifo,
            0xC000 => FileEntryKind.Socket,
            _ => FileEntryKind.Device,
        };
        return new FileEntry(kind, kind == FileEntryKind.RegularFile ? status.Size : 0);
    }

    /// <summary>lstat through the runtime's own native helper, whose status layout is the same on every Unix.</summary>
    private static class NativeStatus
    {
        [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", CharSet = CharSet.Ansi, SetLastError = true)]
        public static extern int LStat(string path, out Status output);

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
        public static extern int FStat(Microsoft.Win32.SafeHandles.SafeFileHandle fd, out Status output);

        // The leading fields of the runtime's status record; the rest is room for what follows them.
        [StructLayout(LayoutKind.Sequential)]
        public struct Status
        {
            public int Flags;
            public int Mode;
            public uint Uid;
            public uint Gid;
            public long Size;
            [MarshalAs(UnmanagedType.ByValArray, SizeConst = 32)]
            public long[] Rest;
        }
    }
}
