using Mirelune.Engine.Graphics;

namespace Mirelune.Skins;

/// <summary>
/// Where each face of each body part takes its pixels from in a skin texture. This is the one
/// place that knows the skin format; the figure meshes are built from it.
/// <para>
/// Pixel positions count from the top-left of a 64-pixel-wide texture. A body part is a box of
/// w x h x d pixels whose faces are cut around an origin (u, v):
/// top (u+d, v, w, d), bottom (u+d+w, v, w, d), right side (u, v+d, d, h), front (u+d, v+d, w, h),
/// left side (u+d+w, v+d, d, h), back (u+2d+w, v+d, w, h). The four sides form one strip seen from
/// outside (right, front, left, back, so the right side's right edge meets the front). The top
/// face's lower edge meets the front face's upper edge; top and bottom both have their top row
/// at the back edge and their left column at the figure's right side, as seen from above.
/// </para>
/// <para>
/// Origins (base layer; outer layer): head 0,0; 32,0 (the hat). Body 16,16; 16,32. Right arm
/// 40,16; 40,32. Left arm 32,48; 48,48. Right leg 0,16; 0,32. Left leg 16,48; 0,48. Sizes: head
/// 8x8x8, body 8x12x4, arms 4x12x4 (slim 3x12x4), legs 4x12x4.
/// </para>
/// <para>
/// 64x32 skins have only the head, hat, body, right arm and right leg. Their left arm and left
/// leg are the right ones seen in a mirror: every face image flipped left to right, with the
/// outer and inner sides swapped, which is the right limb's box reflected across the figure's
/// centre plane.
/// </para>
/// </summary>
public static class SkinUvMap
{
    public const int TextureWidth = 64;

    /// <summary>Height of the texture the model's coordinates are made for.</summary>
    public static int TextureHeight(SkinModel model) => model == SkinModel.Legacy64x32 ? 32 : 64;

    /// <summary>The box of a part in skin pixels: width (x), height (y), depth (z).</summary>
    public static (int W, int H, int D) Size(BodyPart part, SkinModel model) => part switch
    {
        BodyPart.Head => (8, 8, 8),
        BodyPart.Body => (8, 12, 4),
        BodyPart.RightArm or BodyPart.LeftArm => (model == SkinModel.Slim ? 3 : 4, 12, 4),
        _ => (4, 12, 4),
    };

    /// <summary>Whether the part shows another part's pixels mirrored (the left limbs of 64x32 skins).</summary>
    public static bool IsMirrored(BodyPart part, SkinModel model) =>
        model == SkinModel.Legacy64x32 && part is BodyPart.LeftArm or BodyPart.LeftLeg;

    /// <summary>The origin of the part's base layer; a mirrored part gives the origin of the part it mirrors.</summary>
    public static (int U, int V) BaseOrigin(BodyPart part, SkinModel model) => part switch
    {
        BodyPart.Head => (0, 0),
        BodyPart.Body => (16, 16),
        BodyPart.RightArm => (40, 16),
        BodyPart.LeftArm => IsMirrored(part, model) ? (40, 16) : (32, 48),
        BodyPart.RightLeg => (0, 16),
        _ => IsMirrored(part, model) ? (0, 16) : (16, 48),
    };

    /// <summary>The origin of the part's outer layer, or null where the layout has none.</summary>
    public static (int U, int V)? OuterOrigin(BodyPart part, SkinModel model)
    {
        if (model == SkinModel.Legacy64x32)
        {
            return part == BodyPart.Head ? (32, 0) : null;
        }
        return part switch
        {
            BodyPart.Head => (32, 0),
            BodyPart.Body => (16, 32),
            BodyPart.RightArm => (40, 32),
            BodyPart.LeftArm => (48, 48),
            BodyPart.RightLeg => (0, 32),
            _ => (0, 48),
        };
    }

    /// <summary>How far the outer layer stands off the base box on every side, in skin pixels.</summary>
    public static float OuterGrowth(BodyPart part) => part == BodyPart.Head ? 0.5f : 0.25f;

    /// <summary>The pixels of one face of a w x h x d box at (u, v), from the texture's top-left.</summary>
    public static RectInt FaceRect((int U, int V) origin, (int W, int H, int D) size, BoxFace face)
    {
        var (u, v) = origin;
        var (w, h, d) = size;
        return face switch
        {
            BoxFace.Top => new RectInt(u + d, v, w, d),
            BoxFace.Bottom => new RectInt(u + d + w, v, w, d),
            BoxFace.Right => new RectInt(u, v + d, d, h),
            BoxFace.Front => new RectInt(u + d, v + d, w, h),
            BoxFace.Left => new RectInt(u + d + w, v + d, d, h),
            _ => new RectInt(u + 2 * d + w, v + d, w, h),
        };
    }
}
