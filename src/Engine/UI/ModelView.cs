using System.Numerics;

namespace Mirelune.Engine.UI;

/// <summary>
/// A window into 3D inside the UI: the meshes below this node are drawn into its rectangle, seen
/// from <see cref="CameraPosition"/> towards <see cref="CameraTarget"/>, over what was drawn before it.
/// </summary>
public sealed class ModelView : Component
{
    private Vector3 cameraPosition = new(0f, 0f, 60f);
    private Vector3 cameraTarget = Vector3.Zero;
    private float fieldOfView = 40f;
    private Graphics.ViewLight? light;

    public Vector3 CameraPosition
    {
        get => cameraPosition;
        set => SetDrawn(ref cameraPosition, value);
    }

    public Vector3 CameraTarget
    {
        get => cameraTarget;
        set => SetDrawn(ref cameraTarget, value);
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => SetDrawn(ref fieldOfView, value);
    }

    /// <summary>The light the meshes are shaded with; none draws them flat, in their true colours.</summary>
    public Graphics.ViewLight? Light
    {
        get => light;
        set => SetDrawn(ref light, value);
    }
}
