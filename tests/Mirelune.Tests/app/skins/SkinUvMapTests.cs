/*
 * Checks the meshes that `PlayerFigure.Build` makes by working out independently where each face
 * lies in a skin. `Origins`, `Size` and `FaceRect` give the rectangles, and `FaceColourSkin`
 * paints them so that the first test can sample every triangle and compare colours. The second
 * test pins single box corners to exact pixels, which catches a face that is flipped or turned but
 * still has the right colour. The last pins sizes and positions. The tables count pixel rows from
 * the top while texture rows and V count from the bottom, so each crossing converts.
 */
using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Graphics;
using Mirelune.Skins;

namespace Mirelune.Tests.App.Skins;

/// <summary>
/// The figures' meshes against the skin format, written out here on its own: a skin whose every
/// face has a colour of its own must show each face's colour on the matching side of each part.
/// </summary>
public sealed class SkinUvMapTests
{
    /// <summary>
    /// The order here has no effect on the result, because `FaceColour` uses the enum value and not
    /// the position in this array.
    /// </summary>
    private static readonly BoxFace[] Faces = [BoxFace.Top, BoxFace.Bottom, BoxFace.Right, BoxFace.Front, BoxFace.Left, BoxFace.Back];

    // Base and outer-layer origins, and sizes, as the format lists them.
    private static readonly ((int U, int V) Base, (int U, int V) Outer)[] Origins =
    [
        ((0, 0), (32, 0)), ((16, 16), (16, 32)), ((40, 16), (40, 32)), ((32, 48), (48, 48)), ((0, 16), (0, 32)), ((16, 48), (0, 48)),
    ];

    /// <summary>
    /// Only the arms (2 and 3) depend on the model: 3 wide on a slim figure, 4 on the others. The
    /// 64x32 model has the classic sizes.
    /// </summary>
    private static (int W, int H, int D) Size(int part, SkinModel model) => part switch
    {
        0 => (8, 8, 8),
        1 => (8, 12, 4),
        2 or 3 => (model == SkinModel.Slim ? 3 : 4, 12, 4),
        _ => (4, 12, 4),
    };

    /// <summary>
    /// The box is unfolded into two rows. The upper one, D high, starts with an empty gap D wide
    /// and holds top and bottom; the lower one, H high, holds the four sides. For a slim right arm
    /// at (40, 16) with size (3, 12, 4), the back starts at x = 40 + 8 + 3 = 51 and y = 20.
    /// </summary>
    private static (int X, int Y, int W, int H) FaceRect((int U, int V) o, (int W, int H, int D) s, BoxFace face) => face switch
    {
        BoxFace.Top => (o.U + s.D, o.V, s.W, s.D),
        BoxFace.Bottom => (o.U + s.D + s.W, o.V, s.W, s.D),
        BoxFace.Right => (o.U, o.V + s.D, s.D, s.H),
        BoxFace.Front => (o.U + s.D, o.V + s.D, s.W, s.H),
        BoxFace.Left => (o.U + s.D + s.W, o.V + s.D, s.D, s.H),
        _ => (o.U + 2 * s.D + s.W, o.V + s.D, s.W, s.H),
    };

    /// <summary>
    /// Red carries the part, green the face and blue the layer, so a wrong sample tells which of
    /// the three went astray. Part 5 gives red 210, still within a byte.
    /// </summary>
    private static Color32 FaceColour(int part, BoxFace face, bool outer) => new((byte)(10 + part * 40), (byte)(10 + (int)face * 40), (byte)(outer ? 200 : 60));

    /// <summary>Paints every face of every part that the layout holds in its own colour.</summary>
    private static Texture FaceColourSkin(SkinModel model)
    {
        var height = model == SkinModel.Legacy64x32 ? 32 : 64;
        var texture = new Texture(64, height);
        // Parts 3 and 5 have their base origins at row 48, beyond a texture 32 rows high, so the
        // short layout cannot hold them.
        var parts = model == SkinModel.Legacy64x32 ? new[] { 0, 1, 2, 4 } : [0, 1, 2, 3, 4, 5];
        foreach (var part in parts)
        {
            // In the short layout just the head has an outer layer; the body's, for one, would
            // start at row 32, past the last row.
            foreach (var outer in model == SkinModel.Legacy64x32 && part != 0 ? [false] : new[] { false, true })
            {
                foreach (var face in Faces)
                {
                    var r = FaceRect(outer ? Origins[part].Outer : Origins[part].Base, Size(part, model), face);
                    for (var y = r.Y; y < r.Y + r.H; y++)
                    {
                        for (var x = r.X; x < r.X + r.W; x++)
                        {
                            // The rectangle's y counts down from the top, so it is turned over:
                            // row 8 of a 64-row skin is written at 55.
                            texture.SetPixel(x, height - 1 - y, FaceColour(part, face, outer));
                        }
                    }
                }
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The figure faces +Z, so its own right side lies at negative X. The normals are expected to
    /// lie along an axis; whatever matches no other arm counts as the back.
    /// </summary>
    private static BoxFace FaceOf(Vector3 normal) => normal switch
    {
        { Y: > 0.5f } => BoxFace.Top,
        { Y: < -0.5f } => BoxFace.Bottom,
        { X: < -0.5f } => BoxFace.Right,
        { X: > 0.5f } => BoxFace.Left,
        { Z: > 0.5f } => BoxFace.Front,
        _ => BoxFace.Back,
    };

    [Theory]
    [InlineData(SkinModel.Classic)]
    [InlineData(SkinModel.Slim)]
    [InlineData(SkinModel.Legacy64x32)]
    public void Every_triangle_samples_the_colour_of_its_own_face(SkinModel model)
    {
        var skin = FaceColourSkin(model);
        var figure = PlayerFigure.Build(new SceneNode("Root"), "figure", model);
        Assert.Equal(6, figure.ChildCount);
        for (var part = 0; part < 6; part++)
        {
            var node = figure.GetChild(part);
            var outerNode = node.Children.SingleOrDefault(c => c.Name == PlayerFigure.OuterLayerName);
            var hasOuter = model != SkinModel.Legacy64x32 || part == 0;
            // The node must be there exactly when the layout has an outer image for the part, so a
            // superfluous layer fails just as a missing one does.
            Assert.Equal(hasOuter, outerNode is not null);

            // 64x32 left limbs (3, 5) show the right ones (2, 4) in a mirror: sides swap.
            var mirrored = model == SkinModel.Legacy64x32 && part is 3 or 5;
            // A mirrored left limb is checked against the colours of the part before it: 3 against
            // 2, 5 against 4.
            var source = mirrored ? part - 1 : part;
            foreach (var (layerNode, outer) in new[] { (node, false), (outerNode, true) })
            {
                if (layerNode is null)
                {
                    continue;
                }
                var mesh = layerNode.GetComponent<MeshRenderer>()!.Mesh!;
                var seen = new HashSet<BoxFace>();
                for (var t = 0; t < mesh.Indices.Length; t += 3)
                {
                    // The normal of the first vertex stands for the whole triangle, which holds as
                    // long as faces share no vertices.
                    var a = mesh.Indices[t];
                    var face = FaceOf(mesh.Normals[a]);
                    seen.Add(face);
                    // Mirroring exchanges left and right alone: the right side of part 3 must show
                    // the left side of part 2, while its front still shows the front.
                    var expectedFace = mirrored ? face switch { BoxFace.Right => BoxFace.Left, BoxFace.Left => BoxFace.Right, _ => face } : face;
                    // The mean of the three corners lies inside the triangle, whereas the corners
                    // lie on the border to a neighbouring face. Corners at x 8, 8 and 16 give
                    // 10.67, which truncates to pixel 10, well within the face.
                    var uv = (mesh.Uvs[a] + mesh.Uvs[mesh.Indices[t + 1]] + mesh.Uvs[mesh.Indices[t + 2]]) / 3f;
                    var sampled = skin.GetPixel((int)(uv.X * 64), (int)(uv.Y * skin.Height));
                    Assert.True(
                        sampled == FaceColour(source, expectedFace, outer),
                        $"{model} part {part} {(outer ? "outer" : "base")} {face}: sampled {sampled}, expected the colour of part {source} {expectedFace}");
                }
                // Without this count a mesh that lacks a face would pass, since its triangles
                // would simply not be looked at.
                Assert.Equal(6, seen.Count);
            }
        }
    }

    /// <summary>Which corner of a face's image each corner of the box gets: the faces' orientation.</summary>
    [Theory]
    [InlineData(SkinModel.Classic, 0, BoxFace.Front, -1, 1, 1, 8, 8)] // the front's left edge is the figure's right side
    [InlineData(SkinModel.Classic, 0, BoxFace.Front, 1, -1, 1, 16, 16)]
    [InlineData(SkinModel.Classic, 0, BoxFace.Top, -1, 1, -1, 8, 0)] // the top's top row lies at the back
    [InlineData(SkinModel.Classic, 0, BoxFace.Top, -1, 1, 1, 8, 8)] // and its lower edge meets the front
    [InlineData(SkinModel.Classic, 0, BoxFace.Bottom, -1, -1, -1, 16, 0)]
    [InlineData(SkinModel.Classic, 0, BoxFace.Right, -1, 1, -1, 0, 8)] // the strip runs right side, front, left side, back
    [InlineData(SkinModel.Classic, 0, BoxFace.Right, -1, 1, 1, 8, 8)]
    [InlineData(SkinModel.Classic, 0, BoxFace.Left, 1, 1, 1, 16, 8)]
    [InlineData(SkinModel.Classic, 0, BoxFace.Back, 1, 1, -1, 24, 8)]
    [InlineData(SkinModel.Classic, 3, BoxFace.Front, -1, 1, 1, 36, 52)]
    [InlineData(SkinModel.Slim, 2, BoxFace.Front, 1, 1, 1, 47, 20)]
    [InlineData(SkinModel.Slim, 2, BoxFace.Back, -1, 1, -1, 54, 20)]
    [InlineData(SkinModel.Legacy64x32, 0, BoxFace.Front, -1, 1, 1, 8, 8)]
    [InlineData(SkinModel.Legacy64x32, 3, BoxFace.Front, 1, 1, 1, 44, 20)] // mirrored: the outer edge shows the right arm's outer edge
    [InlineData(SkinModel.Legacy64x32, 3, BoxFace.Left, 1, 1, 1, 44, 20)] // the outer side is the right arm's outer side, flipped
    [InlineData(SkinModel.Legacy64x32, 3, BoxFace.Left, 1, 1, -1, 40, 20)]
    [InlineData(SkinModel.Legacy64x32, 5, BoxFace.Right, -1, 1, 1, 8, 20)] // the inner side is the right leg's inner side
    public void Box_corners_take_the_matching_corner_of_their_face_image(SkinModel model, int part, BoxFace face, int sx, int sy, int sz, int px, int py)
    {
        var figure = PlayerFigure.Build(new SceneNode("Root"), "figure", model);
        var mesh = figure.GetChild(part).GetComponent<MeshRenderer>()!.Mesh!;
        var height = model == SkinModel.Legacy64x32 ? 32f : 64f;
        // The box is centred on its node, so the signs of a position name the corner. Three faces
        // meet there, each with a vertex and normal of its own, so the face must match as well;
        // `Single` throws if there is no match or more than one.
        var corner = Enumerable.Range(0, mesh.Positions.Length).Single(i =>
            FaceOf(mesh.Normals[i]) == face
            && Math.Sign(mesh.Positions[i].X) == sx && Math.Sign(mesh.Positions[i].Y) == sy && Math.Sign(mesh.Positions[i].Z) == sz);
        var uv = mesh.Uvs[corner];
        // V is turned over to count rows from the top, and rounding absorbs float error. U 0.125
        // and V 0.875 on a 64-row skin give (8, 8).
        Assert.Equal((px, py), ((int)MathF.Round(uv.X * 64f), (int)MathF.Round((1f - uv.Y) * height)));
    }

    [Fact]
    public void Outer_layer_stands_off_the_base_box_and_arms_sit_beside_the_body()
    {
        var root = new SceneNode("Root");
        var classic = PlayerFigure.Build(root, "classic", SkinModel.Classic);
        var slim = PlayerFigure.Build(root, "slim", SkinModel.Slim);

        // The box is centred on its node, so its largest X is half its width.
        static float HalfWidth(SceneNode node) => node.GetComponent<MeshRenderer>()!.Mesh!.Positions.Max(p => p.X);

        Assert.Equal(4f, HalfWidth(classic.GetChild(0)));
        // The head's outer layer stands off by 0.5 on each side (4 + 0.5), the arm's below by 0.25
        // (2 + 0.25).
        Assert.Equal(4.5f, HalfWidth(classic.GetChild(0).GetChild(0)));
        Assert.Equal(2.25f, HalfWidth(classic.GetChild(2).GetChild(0)));
        // Half the body plus half an arm, 4 + 2 = 6, makes the arm touch the body without overlap.
        // The slim arm's half width of 1.5 gives 5.5 in the same way.
        Assert.Equal(-6f, classic.GetChild(2).Transform.LocalPosition.X);
        Assert.Equal(6f, classic.GetChild(3).Transform.LocalPosition.X);
        Assert.Equal(1.5f, HalfWidth(slim.GetChild(2)));
        Assert.Equal(-5.5f, slim.GetChild(2).Transform.LocalPosition.X);
        Assert.Equal(-2f, classic.GetChild(4).Transform.LocalPosition.X);
        // A cutoff above zero lets transparent pixels of the outer layer be dropped, so that the
        // base shows through.
        Assert.True(classic.GetChild(2).GetChild(0).GetComponent<MeshRenderer>()!.DrawMaterial!.AlphaCutoff > 0f);
    }
}
