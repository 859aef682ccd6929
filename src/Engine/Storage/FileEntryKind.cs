namespace Mirelune.Engine.Storage;

/// <summary>What a name in a folder is, seen without following it.</summary>
public enum FileEntryKind
{
    Missing,
    RegularFile,
    Directory,
    SymbolicLink,
    Fifo,
    Device,
    Socket,
}
