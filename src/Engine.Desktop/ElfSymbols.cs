using System.Buffers.Binary;
using System.Text;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// Reads the full symbol table (.symtab) of a 64-bit little-endian ELF shared library: the
/// addresses, relative to where the library is loaded, of functions it holds but does not export.
/// Only functions defined in the library count: a variable or an undefined reference of the same
/// name is never taken for one.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTableType = 2; // SHT_SYMTAB
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;
    private const int FunctionType = 2; // STT_FUNC, the low four bits of st_info

    /// <summary>The value of every function whose name (its ASCII bytes) is wanted.</summary>
    public static Dictionary<string, ulong> Find(string path, Func<ReadOnlySpan<byte>, bool> wanted)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var file = File.ReadAllBytes(path);
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F'
            || file[4] != 2 /* 64-bit */ || file[5] != 1 /* little-endian */)
        {
            return found;
        }
        var span = file.AsSpan();
        var sectionTable = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = Slice(span, sectionTable + (long)i * SectionHeaderSize, SectionHeaderSize);
            if (header.IsEmpty || BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableType)
            {
                continue;
            }
            var symbols = Slice(span, (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            var link = (long)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var stringHeader = Slice(span, sectionTable + link * SectionHeaderSize, SectionHeaderSize);
            if (stringHeader.IsEmpty)
            {
                continue;
            }
            var strings = Slice(span, (long)BinaryPrimitives.ReadUInt64LittleEndian(stringHeader[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(stringHeader[0x20..]));
            for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var symbol = symbols.Slice(at, SymbolSize);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                var isFunction = (symbol[4] & 0xF) == FunctionType;
                var defined = BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) != 0; // st_shndx: 0 is undefined
                if (!isFunction || !defined || value == 0 || nameAt <= 0 || nameAt >= strings.Length)
                {
                    continue;
                }
                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                if (wanted(name))
                {
                    found[Encoding.ASCII.GetString(name)] = value;
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Subtracting avoids the overflow that offset + length could have: in a 1000-byte file, offset
    /// 900 with length 200 fails because 200 &gt; 100.
    /// </summary>
    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, long offset, long length) =>
        offset < 0 || length < 0 || offset > file.Length || length > file.Length - offset
            ? []
            : file.Slice((int)offset, (int)length);
}
