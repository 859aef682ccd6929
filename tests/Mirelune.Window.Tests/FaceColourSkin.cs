using Mirelune.Engine.Graphics;
using Mirelune.Skins;

namespace Mirelune.Window.Tests;

/// <summary>
/// A test skin whose every face of every body part's base layer has its own colour: red steps with
/// the part, green with the face, so a pixel of a screenshot tells which face of which part it shows.
/// The outer layer is clear unless a test paints it.
/// </summary>
internal static class FaceColourSkin
{
    public static readonly BodyPart[] Parts = [BodyPart.Head, BodyPart.Body, BodyPart.RightArm, BodyPart.LeftArm, BodyPart.RightLeg, BodyPart.LeftLeg];
    public static readonly BoxFace[] Faces = [BoxFace.Top, BoxFace.Bottom, BoxFace.Right, BoxFace.Front, BoxFace.Left, BoxFace.Back];

    public static Color32 Of(BodyPart part, BoxFace face) =>
        new((byte)(30 + 40 * Array.IndexOf(Parts, part)), (byte)(30 + 40 * Array.IndexOf(Faces, face)), 140);

    public static Texture Build(SkinModel model = SkinModel.Classic)
    {
        var height = SkinUvMap.TextureHeight(model);
        var skin = new Texture(64, height) { Name = "face-colours" };
        foreach (var part in Parts)
        {
            if (SkinUvMap.IsMirrored(part, model))
            {
                continue;
            }
            foreach (var face in Faces)
            {
                Fill(skin, SkinUvMap.FaceRect(SkinUvMap.BaseOrigin(part, model), SkinUvMap.Size(part, model), face), Of(part, face));
            }
        }
        skin.Apply();
        return skin;
    }

    /// <summary>Paints a rectangle given from the texture's top-left, as the skin format counts.</summary>
    public static void Fill(Texture skin, RectInt rect, Color32 colour)
    {
        for (var y = rect.Y; y < rect.Y + rect.Height; y++)
        {
            for (var x = rect.X; x < rect.X + rect.Width; x++)
            {
                skin.SetPixel(x, skin.Height - 1 - y, colour);
            }
        }
    }
}
