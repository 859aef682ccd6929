using System.Numerics;

namespace Mirelune.Engine;

/// <summary>
/// Position, rotation and scale of a scene node relative to its parent. Y points up; Euler angles
/// are in degrees and apply about z, then x, then y, so yaw (y) is the turn about the vertical axis.
/// </summary>
public sealed class Transform
{
    private readonly SceneNode node;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneNode node) => this.node = node;

    /// <summary>The node this transform places, so a transform handed in as a parent reaches its children.</summary>
    public SceneNode Node => node;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => Set(ref localPosition, value);
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => Set(ref localRotation, value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => Set(ref localScale, value);
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(LocalRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Quaternion Rotation
    {
        get => node.Parent is { } parent ? parent.Transform.Rotation * LocalRotation : LocalRotation;
        set => LocalRotation = node.Parent is { } parent
            ? Quaternion.Normalize(Quaternion.Inverse(parent.Transform.Rotation) * value)
            : value;
    }

    /// <summary>The rotation in the world, as Euler angles in degrees.</summary>
    public Vector3 WorldEulerAngles
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 WorldMatrix => node.Parent is { } parent ? LocalMatrix * parent.Transform.WorldMatrix : LocalMatrix;

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (node.Parent is { } parent && Matrix4x4.Invert(parent.Transform.WorldMatrix, out var inverse))
            {
                LocalPosition = Vector3.Transform(value, inverse);
            }
            else
            {
                LocalPosition = value;
            }
        }
    }

    // A real change moves what is drawn; setting the same value every frame costs nothing.
    private void Set<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (field.Equals(value))
        {
            return;
        }
        field = value;
        node.MarkChanged();
    }

    /// <summary>Turns the node about its own axes by the given degrees.</summary>
    public void Rotate(float x, float y, float z) =>
        LocalRotation = Quaternion.Normalize(LocalRotation * EulerAngles.ToQuaternion(new Vector3(x, y, z)));
}
