using System.Buffers.Binary;
using System.Text;

namespace Mirelune.DemoServer.Content.Packs;

/// <summary>
/// A world's level.dat as the game stores it: an 8-byte header (storage version, then payload
/// length, both little-endian) and a little-endian NBT compound with the world's settings. The
/// game fills every setting left out with its default and generates the terrain from the seed.
/// </summary>
internal static class LevelDat
{
    private const int StorageVersion = 10;
    private const byte TagEnd = 0;
    private const byte TagInt = 3;
    private const byte TagLong = 4;
    private const byte TagString = 8;
    private const byte TagCompound = 10;

    /// <param name="generator">1 for an endless world, 2 for a flat one.</param>
    public static byte[] Build(string levelName, long seed, int generator, int gameType)
    {
        using var nbt = new MemoryStream();
        nbt.WriteByte(TagCompound);
        WriteName(nbt, "");
        WriteString(nbt, "LevelName", levelName);
        WriteInt(nbt, "StorageVersion", StorageVersion);
        WriteInt(nbt, "GameType", gameType);
        WriteInt(nbt, "Generator", generator);
        WriteLong(nbt, "RandomSeed", seed);
        WriteInt(nbt, "SpawnX", 0);
        WriteInt(nbt, "SpawnY", 32767);
        WriteInt(nbt, "SpawnZ", 0);
        nbt.WriteByte(TagEnd);

        var payload = nbt.ToArray();
        var file = new byte[8 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(file, StorageVersion);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), payload.Length);
        payload.CopyTo(file, 8);
        return file;
    }

    private static void WriteName(Stream to, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bytes.Length);
        to.Write(length);
        to.Write(bytes);
    }

    private static void WriteString(Stream to, string name, string value)
    {
        to.WriteByte(TagString);
        WriteName(to, name);
        WriteName(to, value);
    }

    private static void WriteInt(Stream to, string name, int value)
    {
        to.WriteByte(TagInt);
        WriteName(to, name);
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        to.Write(bytes);
    }

    private static void WriteLong(Stream to, string name, long value)
    {
        to.WriteByte(TagLong);
        WriteName(to, name);
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        to.Write(bytes);
    }
}
