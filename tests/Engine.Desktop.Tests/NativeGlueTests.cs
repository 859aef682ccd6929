/*
 * Checks which symbols ElfSymbols.Find takes from a library's symbol table, and that the X error
 * handler in place before a DesktopDriver opens is back once it is disposed. The first check needs
 * no window: Elf builds a tiny library image in memory, which the theory writes to a temporary
 * folder and reads back. The second opens a window and is skipped outside Linux.
 */
using System.Buffers.Binary;
using System.Text;
using Mirelune.WindowKit;

namespace Mirelune.Engine.Desktop.Tests;

/// <summary>
/// The window's native glue: GLFW's functions found in raylib's symbol table (functions only),
/// and Xlib's error handler put back when the window closes.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class NativeGlueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each theory row, so each row writes its lib.so into its own
    /// folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("mirelune-elf-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A symbol as the table holds it: name, kind (st_info's low bits), section (0: undefined) and value.</summary>
    private sealed record Symbol(string Name, byte Kind, ushort Section, ulong Value);

    private const byte Function = 2;
    private const byte Variable = 1;

    /// <summary>
    /// The second and third rows each change one condition of the first, the kind or the section,
    /// so a failing row tells which check broke.
    /// </summary>
    public static TheoryData<string, byte, ushort, bool> Symbols => new()
    {
        { "glfwInit", Function, 9, true },
        { "glfwData", Variable, 9, false },
        { "glfwImported", Function, 0, false },
    };

    [Theory]
    [MemberData(nameof(Symbols))]
    public void Only_functions_defined_in_the_library_are_taken(string name, byte kind, ushort section, bool taken)
    {
        var path = Path.Combine(folder, "lib.so");
        File.WriteAllBytes(path, Elf([new Symbol(name, kind, section, 0x1234)]));

        var found = ElfSymbols.Find(path, n => n.StartsWith("glfw"u8));

        Assert.Equal(taken, found.ContainsKey(name));
    }

    [SkippableFact]
    public void The_window_reads_raylib_s_library_and_puts_the_X_error_handler_back_when_it_closes()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X11 only");
        using var kit = new WindowTestKit();
        var before = WindowLoss.CurrentHandler();

        using (var driver = new DesktopDriver(kit.Runtime))
        {
            kit.RunFrames(driver, 2);
            // Without this check the final comparison would also pass if the driver had never
            // replaced the handler.
            Assert.NotEqual(before, WindowLoss.CurrentHandler());
        }

        Assert.Equal(before, WindowLoss.CurrentHandler());
        Assert.Contains("raylib", Path.GetFileName(GlfwFunctions.LibraryRead), StringComparison.Ordinal);
    }

    /// <summary>A 64-bit little-endian ELF file with nothing but a symbol table and its names.</summary>
    private static byte[] Elf(IReadOnlyList<Symbol> symbols)
    {
        var names = new List<byte> { 0 };
        // ELF reserves entry 0 as an empty symbol, so symbol i goes into the 24 bytes at 24 * (i +
        // 1).
        var table = new byte[24 * (symbols.Count + 1)];
        for (var i = 0; i < symbols.Count; i++)
        {
            var entry = table.AsSpan(24 * (i + 1), 24);
            // The name's offset is the list's length before the name is added, so this must come
            // before AddRange; the first name starts at 1, after the leading zero byte.
            BinaryPrimitives.WriteUInt32LittleEndian(entry, (uint)names.Count);
            entry[4] = symbols[i].Kind;
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], symbols[i].Section);
            BinaryPrimitives.WriteUInt64LittleEndian(entry[8..], symbols[i].Value);
            names.AddRange(Encoding.ASCII.GetBytes(symbols[i].Name));
            names.Add(0);
        }
        var tableAt = 64; // after the file header
        var namesAt = tableAt + table.Length;
        // For the one symbol glfwInit, the table takes bytes 64 to 111, the names 10 bytes from
        // 112, and the section headers start at 122.
        var sectionsAt = namesAt + names.Count;
        // Three headers of 64 bytes each; header 0 stays zero, as ELF reserves it.
        var file = new byte[sectionsAt + (3 * 64)];
        "\u007FELF"u8.CopyTo(file);
        file[4] = 2; // 64-bit
        file[5] = 1; // little-endian
        // The file header gives the offset of the section headers here and their count at 0x3C.
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(0x28), (ulong)sectionsAt);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(0x3C), 3);
        table.CopyTo(file, tableAt);
        names.ToArray().CopyTo(file, namesAt);
        // Section 1: the symbol table, linked to section 2, its names.
        var symtab = file.AsSpan(sectionsAt + 64, 64);
        BinaryPrimitives.WriteUInt32LittleEndian(symtab[4..], 2);
        BinaryPrimitives.WriteUInt64LittleEndian(symtab[0x18..], (ulong)tableAt);
        BinaryPrimitives.WriteUInt64LittleEndian(symtab[0x20..], (ulong)table.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(symtab[0x28..], 2);
        var strtab = file.AsSpan(sectionsAt + 128, 64);
        BinaryPrimitives.WriteUInt32LittleEndian(strtab[4..], 3);
        BinaryPrimitives.WriteUInt64LittleEndian(strtab[0x18..], (ulong)namesAt);
        BinaryPrimitives.WriteUInt64LittleEndian(strtab[0x20..], (ulong)names.Count);
        return file;
    }
}
