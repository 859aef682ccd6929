using System.Numerics;
using Mirelune.Engine.Diagnostics;
using RlMesh = Raylib_cs.Mesh;
using Raylib_cs;
using Mesh = Mirelune.Engine.Graphics.Mesh;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// GPU copies of the engine's meshes: each is uploaded once (the CPU copies of the vertices are
/// freed right away) and unloaded when it has not been drawn for a while. Texture coordinates
/// are flipped on the way, since our v counts from the bottom of the texture and raylib's
/// textures run top-down; triangles are turned counter-clockwise (seen from where their normals
/// point) when they come clockwise, so culling keeps the right side. Meshes beyond 16-bit indices
/// are uploaded as plain triangle lists.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly int idleFrames;

    public GpuMeshCache(int idleFrames) => this.idleFrames = Math.Max(1, idleFrames);

    public int LiveCount => entries.Count;

    public RlMesh? Get(Mesh mesh, long frame)
    {
        if (!entries.TryGetValue(mesh, out var entry))
        {
            if (mesh.Indices.Length == 0)
            {
                return null;
            }
            entry = new Entry { Gpu = Upload(mesh) };
            if (entry.Gpu.VaoId == 0)
            {
                Log.Warning($"Mesh '{mesh.Name}' could not be uploaded to the GPU.");
            }
            entries[mesh] = entry;
        }
        entry.LastUsedFrame = frame;
        return entry.Gpu.VaoId == 0 ? null : entry.Gpu;
    }

    public void Sweep(long frame)
    {
        List<Mesh>? stale = null;
        foreach (var (mesh, entry) in entries)
        {
            if (frame - entry.LastUsedFrame > idleFrames)
            {
                (stale ??= []).Add(mesh);
            }
        }
        foreach (var mesh in stale ?? [])
        {
            if (entries.Remove(mesh, out var entry))
            {
                Raylib.UnloadMesh(entry.Gpu);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Raylib.UnloadMesh(entry.Gpu);
        }
        entries.Clear();
    }

    /// <summary>
    /// Whether most triangles wind clockwise when seen from the side their normals point to. The
    /// engine does not fix a winding; GL culls clockwise triangles, so such meshes are turned round.
    /// </summary>
    internal static bool WindsClockwise(Mesh mesh)
    {
        var clockwise = 0;
        var indices = mesh.Indices;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var (a, b, c) = (indices[i], indices[i + 1], indices[i + 2]);
            var p = mesh.Positions;
            var facing = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            if (Vector3.Dot(facing, normal) < 0)
            {
                clockwise++;
            }
        }
        return clockwise * 2 > indices.Length / 3;
    }

    private static unsafe RlMesh Upload(Mesh mesh)
    {
        var order = mesh.Indices;
        if (WindsClockwise(mesh))
        {
            order = (int[])order.Clone();
            for (var i = 0; i + 2 < order.Length; i += 3)
            {
                (order[i + 1], order[i + 2]) = (order[i + 2], order[i + 1]);
            }
        }
        var indexed = mesh.Positions.Length <= ushort.MaxValue;
        var vertexCount = indexed ? mesh.Positions.Length : order.Length;
        var gpu = new RlMesh
        {
            VertexCount = vertexCount,
            TriangleCount = mesh.Indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
        };
        for (var v = 0; v < vertexCount; v++)
        {
            var source = indexed ? v : order[v];
            var p = mesh.Positions[source];
            var n = mesh.Normals[source];
            var uv = mesh.Uvs[source];
            gpu.Vertices[v * 3] = p.X;
            gpu.Vertices[v * 3 + 1] = p.Y;
            gpu.Vertices[v * 3 + 2] = p.Z;
            gpu.Normals[v * 3] = n.X;
            gpu.Normals[v * 3 + 1] = n.Y;
            gpu.Normals[v * 3 + 2] = n.Z;
            gpu.TexCoords[v * 2] = uv.X;
            gpu.TexCoords[v * 2 + 1] = 1f - uv.Y;
        }
        if (indexed)
        {
            gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(order.Length * sizeof(ushort)));
            for (var i = 0; i < order.Length; i++)
            {
                gpu.Indices[i] = (ushort)order[i];
            }
        }
        Raylib.UploadMesh(ref gpu, false);

        // The GPU holds the vertices now; drawing reads only the vertex array, and the index
        // pointer just to tell indexed meshes from plain lists, so that copy stays.
        Raylib.MemFree(gpu.Vertices);
        Raylib.MemFree(gpu.TexCoords);
        Raylib.MemFree(gpu.Normals);
        gpu.Vertices = null;
        gpu.TexCoords = null;
        gpu.Normals = null;
        return gpu;
    }

    private sealed class Entry
    {
        public RlMesh Gpu;
        public long LastUsedFrame;
    }
}
