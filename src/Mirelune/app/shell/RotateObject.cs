using System.Numerics;
using Mirelune.Engine;

/// <summary>Turns its object about its own axes at <see cref="Angle"/> degrees a second.</summary>
public sealed class RotateObject : Component
{
    public Vector3 Angle;

    protected override void OnFrame()
    {
        var dt = Clock.DeltaTime;
        Transform.Rotate(Angle.X * dt, Angle.Y * dt, Angle.Z * dt);
    }
}
