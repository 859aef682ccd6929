using System.Numerics;
using Mirelune.Engine.Scene;

namespace Mirelune.Engine.UI;

/// <summary>
/// A window into 3D inside the UI: the meshes below this node are drawn into its rectangle, seen
/// from <see cref="CameraPosition"/> towards <see cref="CameraTarget"/>, over what was drawn before it.
/// </summary>
public sealed class ModelView : Component
{
    public Vector3 CameraPosition { get; set; } = new(0f, 0f, 60f);

    public Vector3 CameraTarget { get; set; } = Vector3.Zero;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 40f;

    /// <summary>The light the meshes are shaded with; none draws them flat, in their true colours.</summary>
    public Graphics.ViewLight? Light { get; set; }
}
