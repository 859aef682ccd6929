using Mirelune.Engine.Storage;

namespace Mirelune.Packs;

/// <summary>
/// The name a pack is stored under in the data folder: its id, its place in the catalogue and its
/// extension, joined with nothing in between. Ids and extensions come from outside, so a name
/// that is not one plain file name (a path separator, a parent-folder step) is refused, and any
/// other is made one that every platform takes (<see cref="SafeFileName"/>).
/// </summary>
internal static class PackFileName
{
    /// <summary>The stored name, or null with the reason when it would not be a plain file name.</summary>
    public static string? For(string? itemIdWithIndex, string? extension, out string? refusal) =>
        SafeFileName.TryMake(itemIdWithIndex + extension, out var safe, out refusal) ? safe : null;
}
