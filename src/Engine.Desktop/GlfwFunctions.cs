using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Mirelune.Engine.Diagnostics;
using Raylib_cs;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// GLFW functions inside raylib's library. raylib links GLFW in but exports none of it; on Linux
/// the library's full symbol table still names them, and the exported InitWindow tells where
/// the library was loaded. The table is read once, for every GLFW function at a time.
/// </summary>
internal static class GlfwFunctions
{
    private const string Anchor = "InitWindow";

    private static readonly byte[] AnchorName = Encoding.ASCII.GetBytes(Anchor);

    private static readonly Lazy<Table> Functions = new(Read);

    private static int reported;

    /// <summary>
    /// Reads the table now and says in the log where it was read from; it needs no window, so the
    /// window host does it first thing on its start-up thread, and the window's own set-up (which
    /// says nothing, as the first line on the console costs its thread a few milliseconds) only
    /// looks names up.
    /// </summary>
    public static void Prepare()
    {
        var table = Functions.Value;
        if (table.Report is { } line && Interlocked.Exchange(ref reported, 1) == 0)
        {
            Log.Info(line);
        }
    }

    /// <summary>The library file whose symbol table was read (the log says it once); empty when none was.</summary>
    public static string LibraryRead => Functions.Value.Library;

    /// <summary>The address of each named function; false, with the reason, when any is missing.</summary>
    public static bool TryFind(IReadOnlyList<string> names, out Dictionary<string, nint> found, out string why)
    {
        found = [];
        var table = Functions.Value;
        if (table.Addresses is not { } addresses)
        {
            why = table.Why;
            return false;
        }
        foreach (var name in names)
        {
            if (!addresses.TryGetValue(name, out var address))
            {
                found = [];
                why = $"{Path.GetFileName(table.Library)} has no full symbol table";
                return false;
            }
            found[name] = address;
        }
        why = "";
        return true;
    }

    private static Table Read()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new Table(null, "", "not on Linux");
        }
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var exported = NativeLibrary.GetExport(library, Anchor);
            if (LibraryFileHolding(exported) is not { } path)
            {
                return new Table(null, "", "raylib's library file was not found among the loaded ones");
            }
            var symbols = ElfSymbols.Find(path, name => name.StartsWith("glfw"u8) || name.SequenceEqual(AnchorName));
            var report = $"GLFW's functions were read from the symbol table of '{path}': {symbols.Count} found.";
            if (!symbols.TryGetValue(Anchor, out var anchor))
            {
                return new Table(null, path, $"{Path.GetFileName(path)} has no full symbol table", report);
            }
            // The symbol table gives addresses as if the library were loaded at 0.
            var start = exported - (nint)anchor;
            return new Table(symbols.ToDictionary(s => s.Key, s => start + (nint)s.Value, StringComparer.Ordinal), path, "", report);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return new Table(null, "", ex.Message);
        }
    }

    /// <summary>
    /// The file mapped at this address of our process: the dynamic linker's answer (dladdr), or
    /// where the C library does not offer it, the line of /proc/self/maps that holds it.
    /// </summary>
    private static string? LibraryFileHolding(nint address)
    {
        if (LinkerFileHolding(address) is { } file)
        {
            return file;
        }
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || parts[0].Split('-') is not [var from, var to])
            {
                continue;
            }
            if (ulong.TryParse(from, NumberStyles.HexNumber, null, out var low)
                && ulong.TryParse(to, NumberStyles.HexNumber, null, out var high)
                && at >= low && at < high)
            {
                var path = parts[5].Trim();
                return path.StartsWith('/') && File.Exists(path) ? path : null;
            }
        }
        return null;
    }

    private static unsafe string? LinkerFileHolding(nint address)
    {
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc))
        {
            return null;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr))
            {
                return null;
            }
            var info = default(LinkerInfo);
            if (((delegate* unmanaged[Cdecl]<nint, LinkerInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == 0)
            {
                return null;
            }
            var path = Marshal.PtrToStringUTF8(info.FileName);
            return path is not null && path.StartsWith('/') && File.Exists(path) ? path : null;
        }
        finally
        {
            NativeLibrary.Free(libc);
        }
    }

    /// <summary>What dladdr says of an address (Dl_info): the file and base it was loaded from, the symbol nearest below it.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct LinkerInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    /// <summary>GLFW's functions by name, or null with the reason none can be found; the log line of a table that was read.</summary>
    private sealed record Table(Dictionary<string, nint>? Addresses, string Library, string Why, string? Report = null);
}
