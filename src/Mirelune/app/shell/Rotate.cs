using System.Numerics;
using Mirelune.Engine;

/// <summary>Spins its object about the world's vertical axis at 100 degrees a second, keeping its tilt.</summary>
public sealed class Rotate : Component
{
    private const float DegreesPerSecond = 100f;

    private Vector3 angle;

    protected override void OnFirstRun() => angle = Transform.WorldEulerAngles;

    protected override void OnFrame()
    {
        angle.Y += Clock.DeltaTime * DegreesPerSecond;
        Transform.WorldEulerAngles = angle;
    }
}
