using Mirelune.Engine.Graphics;

namespace Mirelune.Engine;

/// <summary>
/// Draws a mesh with a material. <see cref="Material"/> gives this renderer its own copy on first
/// use, so changing it never changes another renderer that shared the same material.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Mesh? mesh;
    private Material? sharedMaterial;
    private Material? instance;

    public Mesh? Mesh
    {
        get => mesh;
        set => SetDrawn(ref mesh, value);
    }

    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set => SetDrawn(ref sharedMaterial, value);
    }

    public Material Material
    {
        get
        {
            if (instance is null)
            {
                instance = SharedMaterial?.Copy() ?? new Material();
                SharedMaterial = instance;
            }
            return instance;
        }
    }

    /// <summary>The material the host draws with.</summary>
    public Material? DrawMaterial => instance ?? SharedMaterial;

    internal override Component CloneShallow()
    {
        var copy = (MeshRenderer)base.CloneShallow();
        copy.instance = null;
        return copy;
    }
}
