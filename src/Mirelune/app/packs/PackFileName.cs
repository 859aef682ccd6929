namespace Mirelune.Packs;

/// <summary>
/// The name a pack is stored under in the data folder: its id, its place in the catalogue and its
/// extension, joined with nothing in between. Ids and extensions come from outside, so a name
/// that is not one plain file name (a path separator, a parent-folder step) is refused.
/// </summary>
internal static class PackFileName
{
    private static readonly char[] Forbidden = [.. Path.GetInvalidFileNameChars(), '/', '\\'];

    /// <summary>The stored name, or null with the reason when it would not be a plain file name.</summary>
    public static string? For(string? itemIdWithIndex, string? extension, out string? refusal)
    {
        var name = itemIdWithIndex + extension;
        refusal = name.Length == 0 ? "the name is empty"
            : name.IndexOfAny(Forbidden) >= 0 ? $"'{name}' holds a path separator or a character no file name may hold"
            : name is "." or ".." ? $"'{name}' names a folder, not a file"
            : null;
        return refusal is null ? name : null;
    }
}
