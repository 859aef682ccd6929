using System.Numerics;
using Mirelune.Engine.Graphics;

namespace Mirelune.Engine.Desktop.Tests;

/// <summary>Boxes whose six faces each show one cell of a 3x2 texture atlas.</summary>
internal static class Meshes
{
    /// <summary>Face normals in atlas order: cell i is column i % 3, row i / 3 counted from the bottom.</summary>
    private const float UvInset = 0.01f;

    public static readonly Vector3[] FaceNormals =
    [
        Vector3.UnitX, -Vector3.UnitX, new Vector3(0f, 1f, 0f), new Vector3(0f, -1f, 0f), Vector3.UnitZ, -Vector3.UnitZ,
    ];

    /// <summary>A box centred on the origin; each face shows its atlas cell, or the whole texture.</summary>
    public static Mesh Box(string name, Vector3 size, bool wholeTexturePerFace = false)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        var half = size / 2f;
        for (var face = 0; face < 6; face++)
        {
            var n = FaceNormals[face];
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(new Vector3(0f, 1f, 0f), n);
            var v = Vector3.Cross(n, u);
            var col = face % 3;
            var row = face / 3;
            var first = positions.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // Texture coordinates sit a hair inside their cell, so that rounding at an edge never
                // point-samples the neighbouring cell (skin meshes want the same inset).
                var (tu, tv) = (su * (1f - UvInset), sv * (1f - UvInset));
                positions.Add((n + u * su + v * sv) * half);
                normals.Add(n);
                uvs.Add(wholeTexturePerFace
                    ? new Vector2((tu + 1f) / 2f, (tv + 1f) / 2f)
                    : new Vector2((col + (tu + 1f) / 2f) / 3f, (row + (tv + 1f) / 2f) / 2f));
            }
            indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        return new Mesh(name, [.. positions], [.. uvs], [.. normals], [.. indices]);
    }

    /// <summary>A 12x8 atlas with one plain 4x4 cell per face.</summary>
    public static Texture FaceAtlas(Color32[] faceColors)
    {
        var texture = new Texture(12, 8) { Name = "faces", FilterMode = FilterMode.Point, WrapMode = WrapMode.Clamp };
        for (var face = 0; face < 6; face++)
        {
            for (var y = 0; y < 4; y++)
            {
                for (var x = 0; x < 4; x++)
                {
                    texture.SetPixel(face % 3 * 4 + x, face / 3 * 4 + y, faceColors[face]);
                }
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>An 8x8 texture with an opaque one-pixel frame and a transparent inside.</summary>
    public static Texture Frame(Color32 color)
    {
        var texture = new Texture(8, 8) { Name = "frame", FilterMode = FilterMode.Point, WrapMode = WrapMode.Clamp };
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                var edge = x is 0 or 7 || y is 0 or 7;
                texture.SetPixel(x, y, edge ? color : new Color32(color.R, color.G, color.B, 0));
            }
        }
        texture.Apply();
        return texture;
    }
}
