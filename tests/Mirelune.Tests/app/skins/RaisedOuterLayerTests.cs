/*
 * Checks the mesh that SkinVoxelMesh makes from the opaque pixels of a skin's outer layer, and
 * when RaisedOuterLayer makes it. HatFront paints skins with a few known pixels, so the number of
 * quads can be worked out by hand. The mesh tests call Build directly; the last test loads such
 * skins into the viewer screen, switches the raised look on and off and follows the build counter
 * and the two layer nodes.
 */
using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Input;
using Mirelune.Skins;

namespace Mirelune.Tests.App.Skins;

/// <summary>The outer layer as raised pixels: which faces the mesh has, where they stand, and when it is built.</summary>
public sealed class RaisedOuterLayerTests
{
    /// <summary>
    /// Differs from the grey of the base skin, so a vertex that reads the wrong pixel fails the
    /// colour check.
    /// </summary>
    private static readonly Color32 Hat = new(250, 240, 10);

    /// <summary>A skin whose outer layer is clear but for the given pixels of the hat's front (column, row in the face).</summary>
    private static Texture HatFront(params (int Column, int Row)[] opaque)
    {
        var skin = TestSkins.Filled(64, 64, new Color32(90, 90, 90));
        foreach (var part in Enum.GetValues<BodyPart>())
        {
            var origin = SkinUvMap.OuterOrigin(part, SkinModel.Classic)!.Value;
            foreach (var face in Enum.GetValues<BoxFace>())
            {
                var r = SkinUvMap.FaceRect(origin, SkinUvMap.Size(part, SkinModel.Classic), face);
                for (var y = r.Y; y < r.Y + r.Height; y++)
                {
                    for (var x = r.X; x < r.X + r.Width; x++)
                    {
                        // Face rectangles count rows from the top and SetPixel from the bottom, so
                        // row 0 is written at 63.
                        skin.SetPixel(x, 63 - y, new Color32(0, 0, 0, 0));
                    }
                }
            }
        }
        var front = SkinUvMap.FaceRect((32, 0), (8, 8, 8), BoxFace.Front);
        foreach (var (column, row) in opaque)
        {
            skin.SetPixel(front.X + column, 63 - (front.Y + row), Hat);
        }
        skin.Apply();
        return skin;
    }

    /// <summary>
    /// The count is one top per pixel plus a wall on each edge without an opaque neighbour. In the
    /// 2 by 2 block each pixel keeps two outer edges, so 4 tops and 4 × 2 walls make 12. No quad is
    /// made for the back.
    /// </summary>
    public static TheoryData<(int, int)[], int> Patterns => new()
    {
        { [(3, 3)], 5 }, // a lone pixel: its top and four walls
        { [(3, 3), (4, 3)], 2 + 6 }, // side by side: the walls between them are left out
        { [(0, 0), (1, 0), (0, 1), (1, 1)], 4 + 8 },
        { [(2, 2), (4, 2)], 10 }, // a clear pixel between keeps both walls
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Each_opaque_pixel_is_a_box_without_the_walls_between_opaque_neighbours((int, int)[] pixels, int quads)
    {
        var mesh = SkinVoxelMesh.Build(HatFront(pixels), BodyPart.Head, SkinModel.Classic)!;

        // A quad has four vertices of its own and two triangles: the lone pixel's 5 quads give 20
        // positions and 30 indices.
        Assert.Equal(quads * 4, mesh.Positions.Length);
        Assert.Equal(quads * 6, mesh.Indices.Length);
        // Every vertex takes its pixel's colour, and nothing stands in front of the raised height.
        var raise = SkinVoxelMesh.Height(BodyPart.Head);
        // The head is 8 deep and centred, so its front stands at z = 4, and the raised pixels
        // reach from there to 4 + raise.
        Assert.All(mesh.Positions, p => Assert.InRange(p.Z, 4f - 1e-4f, 4f + raise + 1e-4f));
        Assert.Contains(mesh.Positions, p => MathF.Abs(p.Z - (4f + raise)) < 1e-4f);
        var skin = HatFront(pixels);
        // Truncating uv × 64 has to land in the painted pixel, so a coordinate on the far border
        // of a pixel would read its neighbour and fail.
        Assert.All(mesh.Uvs, uv => Assert.Equal(Hat, skin.GetPixel((int)(uv.X * 64), (int)(uv.Y * 64))));
        // Triangles face the way their normals say.
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[i]], mesh.Positions[mesh.Indices[i + 1]], mesh.Positions[mesh.Indices[i + 2]]);
            // The winding's cross product must agree with the stored normal; a triangle wound the
            // other way would give a negative value.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.Normals[mesh.Indices[i]]) > 0f);
        }
    }

    [Fact]
    public void A_clear_outer_layer_or_a_part_without_one_has_no_mesh()
    {
        Assert.Null(SkinVoxelMesh.Build(HatFront(), BodyPart.Head, SkinModel.Classic));
        // The texture is opaque all over, so the null comes from the layout: 64x32 skins have an
        // outer layer for the head but none for the body.
        Assert.Null(SkinVoxelMesh.Build(TestSkins.Filled(64, 32, Hat), BodyPart.Body, SkinModel.Legacy64x32));
        Assert.NotNull(SkinVoxelMesh.Build(TestSkins.Filled(64, 32, Hat), BodyPart.Head, SkinModel.Legacy64x32));
    }

    [Fact]
    public void The_mesh_is_built_once_per_skin_while_raised_and_never_in_the_flat_mode()
    {
        using var scene = new SkinScene();
        var (controls, _, _, view, classic) = FigureMotionTests.Viewer(scene);
        var ui = UiManager.instance!;
        var layer = view.Node.GetComponent<RaisedOuterLayer>()!;
        var head = classic.GetChild(0);

        ui.LoadSkinDirect(HatFront((1, 1)));
        // Several frames, here and below, so that a build repeated in every frame would show in
        // the counter.
        scene.Host.Step(3);
        Assert.Equal(0, layer.Builds);
        Assert.True(head.Find(PlayerFigure.OuterLayerName)!.ActiveSelf);

        scene.Runtime.Input.TapKey(Key.V);
        scene.Host.Step(3);
        Assert.True(controls.Raised);
        Assert.Equal(1, layer.Builds);
        // The flat layer is hidden while the raised one shows, or both would be drawn on the same
        // part.
        Assert.False(head.Find(PlayerFigure.OuterLayerName)!.ActiveSelf);
        var raised = head.Find(RaisedOuterLayer.RaisedLayerName)!;
        Assert.True(raised.ActiveSelf);
        Assert.Equal(5 * 4, raised.GetComponent<MeshRenderer>()!.Mesh!.Positions.Length);

        ui.LoadSkinDirect(HatFront((1, 1), (2, 1)));
        scene.Host.Step(3);
        Assert.Equal(2, layer.Builds);
        // Two pixels side by side make 2 tops and 6 walls, 8 quads. The node found earlier is read
        // again, so a new skin must replace the mesh on that same node.
        Assert.Equal(8 * 4, raised.GetComponent<MeshRenderer>()!.Mesh!.Positions.Length);

        controls.ToggleRaised();
        ui.LoadSkinDirect(HatFront((5, 5)));
        scene.Host.Step(3);
        // The new skin arrives in the flat mode, so the counter stays at 2.
        Assert.Equal(2, layer.Builds);
        Assert.True(head.Find(PlayerFigure.OuterLayerName)!.ActiveSelf);
        Assert.False(raised.ActiveSelf);
    }
}
