using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// GLFW functions inside raylib's library. raylib links GLFW in but exports none of it; on Linux
/// the library's full symbol table still names them, and the exported InitWindow tells where
/// the library was loaded.
/// </summary>
internal static class GlfwFunctions
{
    private const string Anchor = "InitWindow";

    /// <summary>The address of each named function; false, with the reason, when any is missing.</summary>
    public static bool TryFind(IReadOnlyList<string> names, out Dictionary<string, nint> found, out string why)
    {
        found = [];
        if (!OperatingSystem.IsLinux())
        {
            why = "not on Linux";
            return false;
        }
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var exported = NativeLibrary.GetExport(library, Anchor);
            if (LibraryFileHolding(exported) is not { } path)
            {
                why = "raylib's library file was not found among the loaded ones";
                return false;
            }
            var symbols = ElfSymbols.Find(path, [Anchor, .. names]);
            if (symbols.Count != names.Count + 1)
            {
                why = $"{Path.GetFileName(path)} has no full symbol table";
                return false;
            }
            // The symbol table gives addresses as if the library were loaded at 0.
            var start = exported - (nint)symbols[Anchor];
            foreach (var name in names)
            {
                found[name] = start + (nint)symbols[name];
            }
            why = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = ex.Message;
            return false;
        }
    }

    /// <summary>The file mapped at this address of our process, from /proc/self/maps.</summary>
    private static string? LibraryFileHolding(nint address)
    {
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
}
