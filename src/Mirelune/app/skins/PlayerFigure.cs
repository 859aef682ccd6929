using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Graphics;

namespace Mirelune.Skins;

/// <summary>
/// Builds the 3D player figures that skins are shown on: a node whose children 0 to 5 are the
/// head, body, right arm, left arm, right leg and left leg, each with a renderer for its base
/// layer and, where the layout has one, a child "Outer" with a slightly larger box for the outer
/// layer, whose clear pixels are cut out. Units are skin pixels; the figure is 32 tall and
/// centred on its node, facing +z. Every renderer has its own material, so figures side by side
/// show different skins.
/// </summary>
public static class PlayerFigure
{
    public const string OuterLayerName = "Outer";

    /// <summary>Outer-layer pixels below this alpha are not drawn.</summary>
    public const float OuterAlphaCutoff = 0.5f;

    private static readonly BodyPart[] Parts = [BodyPart.Head, BodyPart.Body, BodyPart.RightArm, BodyPart.LeftArm, BodyPart.RightLeg, BodyPart.LeftLeg];

    public static SceneNode Build(SceneNode parent, string name, SkinModel model)
    {
        var figure = new SceneNode(name, parent);
        var height = SkinUvMap.TextureHeight(model);
        foreach (var part in Parts)
        {
            var size = SkinUvMap.Size(part, model);
            var mirrored = SkinUvMap.IsMirrored(part, model);
            var node = new SceneNode(part.ToString(), figure);
            node.Transform.LocalPosition = RestPosition(part, model);
            AddRenderer(node, SkinBoxMesh.Build(part.ToString(), SkinUvMap.BaseOrigin(part, model), size, 0f, height, mirrored), 0f);
            if (SkinUvMap.OuterOrigin(part, model) is { } outer)
            {
                var layer = new SceneNode(OuterLayerName, node);
                AddRenderer(layer, SkinBoxMesh.Build(part + " outer", outer, size, SkinUvMap.OuterGrowth(part), height, mirrored), OuterAlphaCutoff);
            }
        }
        return figure;
    }

    /// <summary>
    /// Puts the skin on every renderer of body part <paramref name="index"/>: its own material
    /// instance for the base layer and the outer layer's below it.
    /// </summary>
    public static void SetPartTexture(SceneNode figure, int index, Texture skin)
    {
        var part = figure.GetChild(index);
        if (part.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Material.MainTexture = skin;
        }
        var children = part.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GetComponent<MeshRenderer>() is { } layer)
            {
                layer.Material.MainTexture = skin;
            }
        }
    }

    /// <summary>
    /// The joint a part turns about, from the part's centre: the neck below the head, shoulders two
    /// pixels below the top of the arms, hips at the top of the legs; the body turns about its middle.
    /// </summary>
    public static Vector3 Joint(BodyPart part) => part switch
    {
        BodyPart.Head => new Vector3(0f, -4f, 0f),
        BodyPart.RightArm or BodyPart.LeftArm => new Vector3(0f, 4f, 0f),
        BodyPart.RightLeg or BodyPart.LeftLeg => new Vector3(0f, 6f, 0f),
        _ => Vector3.Zero,
    };

    /// <summary>Where a part's centre sits at rest: legs at the bottom, the head on top, arms beside the body.</summary>
    public static Vector3 RestPosition(BodyPart part, SkinModel model)
    {
        var armOffset = model == SkinModel.Slim ? 5.5f : 6f;
        return part switch
        {
            BodyPart.Head => new Vector3(0f, 12f, 0f),
            BodyPart.Body => new Vector3(0f, 2f, 0f),
            BodyPart.RightArm => new Vector3(-armOffset, 2f, 0f),
            BodyPart.LeftArm => new Vector3(armOffset, 2f, 0f),
            BodyPart.RightLeg => new Vector3(-2f, -10f, 0f),
            _ => new Vector3(2f, -10f, 0f),
        };
    }

    private static void AddRenderer(SceneNode node, Mesh mesh, float alphaCutoff)
    {
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material.AlphaCutoff = alphaCutoff;
    }
}
