using System.Numerics;
using Mirelune.Engine.Graphics;

namespace Mirelune.Skins;

/// <summary>
/// The outer layer of a body part as raised pixels: one small box per opaque outer-layer pixel,
/// standing on the part's base box, textured with that pixel's colour. Only faces that can show
/// are made: the outer face of every box, and a side wall only where the neighbouring pixel of the
/// same face is clear (between two opaque pixels the walls would touch and never be seen). The box
/// face against the part is never seen either and is left out.
/// </summary>
public static class SkinVoxelMesh
{
    /// <summary>Outer-layer pixels with less alpha than this draw nothing, as in the flat layer.</summary>
    public const byte OpaqueAlpha = 128;

    private static readonly BoxFace[] Faces = [BoxFace.Top, BoxFace.Bottom, BoxFace.Right, BoxFace.Front, BoxFace.Left, BoxFace.Back];

    /// <summary>How far a raised pixel stands off the base box: twice the flat layer's distance.</summary>
    public static float Height(BodyPart part) => 2f * SkinUvMap.OuterGrowth(part);

    /// <summary>The part's raised outer layer from the skin, or null when the layout has no outer layer there or it is all clear.</summary>
    public static Mesh? Build(Texture skin, BodyPart part, SkinModel model)
    {
        if (SkinUvMap.OuterOrigin(part, model) is not { } origin)
        {
            return null;
        }
        var size = SkinUvMap.Size(part, model);
        var half = new Vector3(size.W / 2f, size.H / 2f, size.D / 2f);
        var raise = Height(part);
        var builder = new Builder(skin);
        foreach (var face in Faces)
        {
            var rect = SkinUvMap.FaceRect(origin, size, face);
            var (corners, normal) = SkinBoxMesh.Corners(face, half);
            var across = (corners[1] - corners[0]) / rect.Width;
            var down = (corners[3] - corners[0]) / rect.Height;
            var lift = normal * raise;
            for (var row = 0; row < rect.Height; row++)
            {
                for (var column = 0; column < rect.Width; column++)
                {
                    var (x, y) = (rect.X + column, rect.Y + row);
                    if (!builder.Opaque(x, y))
                    {
                        continue;
                    }
                    var uv = builder.TexelCentre(x, y);
                    var a = corners[0] + across * column + down * row;
                    var (b, c, d) = (a + across, a + across + down, a + down);
                    builder.Quad(a + lift, b + lift, c + lift, d + lift, normal, uv);
                    // Walls towards clear neighbours (or the face's edge): above, right, below, left in the image.
                    if (row == 0 || !builder.Opaque(x, y - 1))
                    {
                        builder.Quad(a, b, b + lift, a + lift, -Vector3.Normalize(down), uv);
                    }
                    if (column == rect.Width - 1 || !builder.Opaque(x + 1, y))
                    {
                        builder.Quad(b, c, c + lift, b + lift, Vector3.Normalize(across), uv);
                    }
                    if (row == rect.Height - 1 || !builder.Opaque(x, y + 1))
                    {
                        builder.Quad(c, d, d + lift, c + lift, Vector3.Normalize(down), uv);
                    }
                    if (column == 0 || !builder.Opaque(x - 1, y))
                    {
                        builder.Quad(d, a, a + lift, d + lift, -Vector3.Normalize(across), uv);
                    }
                }
            }
        }
        return builder.Count == 0 ? null : builder.ToMesh(part + " raised");
    }

    /// <summary>Collects the quads; pixel positions count from the skin's top-left.</summary>
    private sealed class Builder(Texture skin)
    {
        private readonly List<Vector3> positions = new(4096);
        private readonly List<Vector3> normals = new(4096);
        private readonly List<Vector2> uvs = new(4096);
        private readonly List<int> indices = new(6144);

        public int Count => positions.Count;

        public bool Opaque(int x, int y)
        {
            if ((uint)x >= (uint)skin.Width || (uint)y >= (uint)skin.Height)
            {
                return false;
            }
            return skin.GetPixel(x, skin.Height - 1 - y).A >= OpaqueAlpha;
        }

        public Vector2 TexelCentre(int x, int y) => new((x + 0.5f) / skin.Width, 1f - (y + 0.5f) / skin.Height);

        /// <summary>A quad wound counter-clockwise seen from the side its normal points to.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 uv)
        {
            var first = positions.Count;
            positions.Add(a);
            positions.Add(b);
            positions.Add(c);
            positions.Add(d);
            for (var i = 0; i < 4; i++)
            {
                normals.Add(normal);
                uvs.Add(uv);
            }
            var outward = Vector3.Dot(Vector3.Cross(b - a, c - a), normal) > 0f;
            ReadOnlySpan<int> order = outward ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
            foreach (var i in order)
            {
                indices.Add(first + i);
            }
        }

        public Mesh ToMesh(string name) => new(name, [.. positions], [.. uvs], [.. normals], [.. indices]);
    }
}
