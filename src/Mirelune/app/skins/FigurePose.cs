using System.Numerics;

namespace Mirelune.Skins;

/// <summary>
/// The turn of each body part about its joint at a moment of the idle or the walk cycle. Idle:
/// the arms sway a little out and back, the head looks slowly from side to side. Walk: one stride
/// a second, arms and legs swinging in opposite phase (the right arm with the left leg). A blend
/// between the two lets the figure ease from one into the other.
/// </summary>
public static class FigurePose
{
    /// <summary>Seconds of one whole walk cycle (a step with each leg).</summary>
    public const float StrideSeconds = 1f;

    private const float Degree = MathF.PI / 180f;
    private const float WalkSwing = 32f * Degree;
    private const float IdleSway = 4f * Degree;
    private const float IdleSpread = 3f * Degree;
    private const float IdleHeadTurn = 9f * Degree;

    /// <summary>
    /// The part's rotation at <paramref name="time"/> seconds; <paramref name="walk"/> runs from 0
    /// (idle) to 1 (walking). Turns about x swing forward and back, about z out to the side.
    /// </summary>
    public static Quaternion Rotation(BodyPart part, float time, float walk)
    {
        var idle = 1f - walk;
        var stride = MathF.Sin(time * 2f * MathF.PI / StrideSeconds) * WalkSwing * walk;
        var sway = MathF.Sin(time * 1.3f) * IdleSway * idle;
        var spread = (1f + MathF.Sin(time * 0.9f)) * 0.5f * IdleSpread * idle + 2f * Degree;
        return part switch
        {
            BodyPart.Head => Quaternion.CreateFromYawPitchRoll(MathF.Sin(time * 0.6f) * IdleHeadTurn * idle, MathF.Sin(time * 2f * MathF.PI * 2f / StrideSeconds) * 2f * Degree * walk, 0f),
            // The figure's right is -x: spreading the right arm turns it the other way about z.
            BodyPart.RightArm => Quaternion.CreateFromYawPitchRoll(0f, stride + sway, -spread),
            BodyPart.LeftArm => Quaternion.CreateFromYawPitchRoll(0f, -stride - sway, spread),
            BodyPart.RightLeg => Quaternion.CreateFromYawPitchRoll(0f, -stride, 0f),
            BodyPart.LeftLeg => Quaternion.CreateFromYawPitchRoll(0f, stride, 0f),
            _ => Quaternion.Identity,
        };
    }

    /// <summary>Where the part's centre goes when it turns by <paramref name="rotation"/> about its joint.</summary>
    public static Vector3 Position(Vector3 rest, Vector3 joint, Quaternion rotation) =>
        rest + joint - Vector3.Transform(joint, rotation);
}
