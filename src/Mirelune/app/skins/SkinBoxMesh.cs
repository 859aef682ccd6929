using System.Numerics;
using Mirelune.Engine.Graphics;

namespace Mirelune.Skins;

/// <summary>
/// The mesh of one layer of a body part: a box centred on its node, one unit per skin pixel, the
/// figure facing +z (towards the default camera) with its own right side at -x. Each face has
/// four vertices of its own, so its texture coordinates cut exactly its rectangle of the skin.
/// </summary>
public static class SkinBoxMesh
{
    /// <summary>
    /// How far, in texels, each face's coordinates stay inside its rectangle. Exactly on the
    /// edge, rounding can pick the neighbouring texel, which belongs to another face of the atlas
    /// and shows as specks along the edges of the outer layer.
    /// </summary>
    private const float EdgeInset = 0.02f;

    private static readonly BoxFace[] Faces = [BoxFace.Top, BoxFace.Bottom, BoxFace.Right, BoxFace.Front, BoxFace.Left, BoxFace.Back];

    /// <summary>
    /// A box of <paramref name="size"/> pixels grown by <paramref name="growth"/> on every side,
    /// textured from the faces around <paramref name="origin"/> in a 64 x <paramref name="textureHeight"/>
    /// skin. A mirrored box is the same box reflected across x = 0.
    /// </summary>
    public static Mesh Build(string name, (int U, int V) origin, (int W, int H, int D) size, float growth, int textureHeight, bool mirrored)
    {
        var positions = new Vector3[24];
        var uvs = new Vector2[24];
        var normals = new Vector3[24];
        var indices = new int[36];
        var half = new Vector3(size.W / 2f + growth, size.H / 2f + growth, size.D / 2f + growth);
        for (var f = 0; f < Faces.Length; f++)
        {
            var face = Faces[f];
            var (corners, normal) = Corners(face, half);
            var rect = SkinUvMap.FaceRect(origin, size, face);
            var (left, top) = (rect.X + EdgeInset, rect.Y + EdgeInset);
            var (right, bottom) = (rect.X + rect.Width - EdgeInset, rect.Y + rect.Height - EdgeInset);
            Vector2[] faceUvs = [Uv(left, top, textureHeight), Uv(right, top, textureHeight), Uv(right, bottom, textureHeight), Uv(left, bottom, textureHeight)];
            var mirror = mirrored ? new Vector3(-1f, 1f, 1f) : Vector3.One;
            for (var c = 0; c < 4; c++)
            {
                positions[f * 4 + c] = corners[c] * mirror;
                normals[f * 4 + c] = normal * mirror;
                uvs[f * 4 + c] = faceUvs[c];
            }

            // Corners run top-left, top-right, bottom-right, bottom-left of the face's image; the
            // triangles are wound counter-clockwise seen from outside, whichever way the image lies.
            var b = f * 4;
            var outward = Vector3.Dot(Vector3.Cross(positions[b + 3] - positions[b], positions[b + 2] - positions[b]), normals[b]) > 0f;
            int[] order = outward ? [0, 3, 2, 0, 2, 1] : [0, 2, 3, 0, 1, 2];
            for (var i = 0; i < 6; i++)
            {
                indices[f * 6 + i] = b + order[i];
            }
        }
        return new Mesh(name, positions, uvs, normals, indices);
    }

    /// <summary>The face's corners in the order of its image (top-left, top-right, bottom-right, bottom-left).</summary>
    internal static (Vector3[] Corners, Vector3 Normal) Corners(BoxFace face, Vector3 h) => face switch
    {
        // Image top at the back edge, image left at the figure's right (-x), seen from above.
        BoxFace.Top => ([new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z)], new Vector3(0f, 1f, 0f)),
        BoxFace.Bottom => ([new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z)], new Vector3(0f, -1f, 0f)),
        // The side strip seen from outside: right side (back to front), front, left side (front to back), back.
        BoxFace.Right => ([new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z)], -Vector3.UnitX),
        BoxFace.Front => ([new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z)], Vector3.UnitZ),
        BoxFace.Left => ([new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z)], Vector3.UnitX),
        _ => ([new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z)], -Vector3.UnitZ),
    };

    /// <summary>Texture coordinates of a point given in pixels from the top-left; v counts from the texture's bottom.</summary>
    private static Vector2 Uv(float x, float yFromTop, int textureHeight) =>
        new(x / SkinUvMap.TextureWidth, 1f - yFromTop / textureHeight);
}
