using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Graphics;

namespace Mirelune.Scene;

/// <summary>
/// A grass block as a 3D cube, 16 units a side and centred on its node, with a 16-pixel
/// texture per face drawn here: grass on top, dirt with a grass fringe on the sides, dirt below.
/// </summary>
internal static class GrassBlockModel
{
    private const int Face = 16;

    public static SceneNode Build(SceneNode parent, string name)
    {
        var node = new SceneNode(name, parent);
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = CubeMesh();
        renderer.Material.MainTexture = Texture();
        return node;
    }

    /// <summary>Each face: its normal, its right and up directions, and its column of the texture.</summary>
    private static readonly Vector3 East = new(1f, 0f, 0f);
    private static readonly Vector3 Up = new(0f, 1f, 0f);
    private static readonly Vector3 South = new(0f, 0f, 1f);

    private static readonly (Vector3 Normal, Vector3 Right, Vector3 Up, int Column)[] Faces =
    [
        (Up, East, -South, 0),
        (-Up, East, South, 2),
        (South, East, Up, 1),
        (-South, -East, Up, 1),
        (East, -South, Up, 1),
        (-East, South, Up, 1),
    ];

    private static Mesh CubeMesh()
    {
        var positions = new Vector3[24];
        var uvs = new Vector2[24];
        var normals = new Vector3[24];
        var indices = new int[36];
        const float Half = Face / 2f;
        for (var f = 0; f < Faces.Length; f++)
        {
            var (normal, right, up, column) = Faces[f];
            var centre = normal * Half;
            Vector3[] corners = [centre - (right + up) * Half, centre + (right - up) * Half, centre + (right + up) * Half, centre - (right - up) * Half];
            var u0 = column / 3f;
            var u1 = (column + 1) / 3f;
            Vector2[] faceUvs = [new(u0, 0f), new(u1, 0f), new(u1, 1f), new(u0, 1f)];
            for (var c = 0; c < 4; c++)
            {
                positions[f * 4 + c] = corners[c];
                uvs[f * 4 + c] = faceUvs[c];
                normals[f * 4 + c] = normal;
            }
            // Right cross up is the normal, so these triangles turn counter-clockwise seen from outside.
            int[] order = [0, 1, 2, 0, 2, 3];
            for (var i = 0; i < 6; i++)
            {
                indices[f * 6 + i] = f * 4 + order[i];
            }
        }
        return new Mesh("GrassBlock", positions, uvs, normals, indices);
    }

    private static Texture Texture()
    {
        var texture = new Texture(Face * 3, Face) { Name = "GrassBlock", FilterMode = FilterMode.Point };
        var random = new Random(7);
        for (var y = 0; y < Face; y++)
        {
            for (var x = 0; x < Face * 3; x++)
            {
                var shade = random.Next(-14, 15);
                var column = x / Face;
                var grass = column == 0 || (column == 1 && y >= Face - 3 - (x * 7 % 3));
                var (r, g, b) = grass ? (96, 178, 64) : (134, 96, 67);
                texture.SetPixel(x, y, new Color32((byte)Math.Clamp(r + shade, 0, 255), (byte)Math.Clamp(g + shade, 0, 255), (byte)Math.Clamp(b + shade, 0, 255), 255));
            }
        }
        texture.Apply();
        return texture;
    }
}
