/*
 * Holds triangle geometry as parallel arrays, checked once in the constructor: entry i of
 * positions, uvs and normals describes vertex i. The arrays are stored by reference, so later
 * writes to their elements are not checked again.
 */
using System.Numerics;

namespace Mirelune.Engine.Graphics;

/// <summary>Triangles with texture coordinates (v from the bottom of the texture) and normals.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector2[] uvs, Vector3[] normals, int[] indices)
    {
        if (uvs.Length != positions.Length || normals.Length != positions.Length)
        {
            throw new ArgumentException("Every vertex needs a position, a texture coordinate and a normal.");
        }
        // With 4 vertices, 0, 1, 2, 0, 2, 3 passes; an index of 4 throws. No indices at all also
        // passes.
        if (indices.Length % 3 != 0 || indices.Any(i => i < 0 || i >= positions.Length))
        {
            throw new ArgumentException("Indices must form whole triangles of existing vertices.");
        }
        Name = name;
        Positions = positions;
        Uvs = uvs;
        Normals = normals;
        Indices = indices;
    }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector2[] Uvs { get; }

    public Vector3[] Normals { get; }

    public int[] Indices { get; }
}
