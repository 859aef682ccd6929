using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine.Graphics;

/// <summary>
/// Textures shipped with the app, loaded by a path without extension such as "Skins/3". Each path
/// is decoded once and the same texture handed out afterwards.
/// </summary>
public sealed class ResourceLibrary
{
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    private readonly string folder;
    private readonly Dictionary<string, Texture?> loaded = new(StringComparer.Ordinal);

    public ResourceLibrary(string folder) => this.folder = folder;

    /// <summary>The texture at that path, or null when there is none (or it is no image).</summary>
    public Texture? LoadTexture(string path)
    {
        if (loaded.TryGetValue(path, out var cached))
        {
            return cached;
        }
        var texture = Find(path);
        loaded[path] = texture;
        return texture;
    }

    private Texture? Find(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Split('/', '\\').Any(part => part is ".." or ""))
        {
            return null;
        }
        foreach (var extension in Extensions)
        {
            var file = Path.Combine(folder, path + extension);
            if (!File.Exists(file))
            {
                continue;
            }
            var texture = Texture.TryDecode(File.ReadAllBytes(file), out var error);
            if (texture is null)
            {
                Log.Error($"Resource '{path}' is not a readable image: {error}");
                return null;
            }
            texture.Name = Path.GetFileName(path);
            // Shipped files do not change: once on the GPU the pixels can go and be read again.
            texture.SetPixelSource(() => Texture.TryDecode(File.ReadAllBytes(file), out _));
            return texture;
        }
        return null;
    }
}
