using System.Numerics;

namespace Mirelune.Engine.Graphics;

/// <summary>
/// Soft light for a 3D view: an even share everywhere (ambient) and one directional light, so the
/// faces of a box read as a shape. A face turned fully to the light gets ambient + diffuse,
/// capped at its true colour; one turned away gets ambient alone.
/// </summary>
public sealed record ViewLight(float Ambient, float Diffuse, Vector3 TowardsLight)
{
    /// <summary>From above, the left and the front of a figure facing the camera, bright enough that no colour drowns.</summary>
    public static ViewLight Soft { get; } = new(0.62f, 0.5f, Vector3.Normalize(new Vector3(-0.45f, 0.65f, 0.6f)));

    /// <summary>The share of its true colour a face with this world normal shows.</summary>
    public float Brightness(Vector3 normal) => MathF.Min(1f, Ambient + Diffuse * MathF.Max(0f, Vector3.Dot(Vector3.Normalize(normal), TowardsLight)));
}
