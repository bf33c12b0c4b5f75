/*
 * Turns a mesh's vertices and indices into GPU buffers, once per mesh and graphics device. For
 * returns the copy held in the mesh's GpuCache while it fits the device and is undisposed, and
 * otherwise builds and stores a new one. SceneRenderer calls it while collecting, sorts by
 * Translucent and draws from the buffers.
 */
using Microsoft.Xna.Framework.Graphics;
using Zorvik.Engine.Rendering;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Zorvik.Desktop.Rendering;

/// <summary>A mesh's GPU copy, made on first draw and kept in <see cref="Mesh.GpuCache"/>.</summary>
public sealed class MeshGpu : IDisposable
{
    private MeshGpu(GraphicsDevice device, VertexBuffer vertices, IndexBuffer indices, int primitiveCount, bool translucent, XnaVector3 averageColor)
    {
        Device = device;
        Vertices = vertices;
        Indices = indices;
        PrimitiveCount = primitiveCount;
        Translucent = translucent;
        AverageColor = averageColor;
    }

    public GraphicsDevice Device { get; }
    public VertexBuffer Vertices { get; }
    public IndexBuffer Indices { get; }
    public int PrimitiveCount { get; }

    /// <summary>Some vertex is not fully opaque: drawn blended, after the opaque pass.</summary>
    public bool Translucent { get; }

    /// <summary>The mesh's mean vertex colour: what a self-lit mesh glows with.</summary>
    public XnaVector3 AverageColor { get; }

    public bool IsUsable => !Vertices.IsDisposed && !Indices.IsDisposed && !Device.IsDisposed;

    /// <summary>The cached copy for <paramref name="device"/>, made now if missing; null for an empty or oversized mesh.</summary>
    public static MeshGpu? For(Mesh mesh, GraphicsDevice device)
    {
        if (mesh.GpuCache is MeshGpu cached && cached.Device == device && cached.IsUsable) return cached;
        if (mesh.TriangleCount == 0 || mesh.Positions.Length == 0) return null;
        // 65,535 vertices still take 16-bit indices, the highest being 65,534; one more switches
        // to 32-bit, which needs the HiDef profile.
        var wide = mesh.Positions.Length > ushort.MaxValue;
        if (wide && device.GraphicsProfile != GraphicsProfile.HiDef) return null;

        var vertices = new SceneVertex[mesh.Positions.Length];
        var sum = XnaVector3.Zero;
        var translucent = false;
        for (var i = 0; i < vertices.Length; i++)
        {
            // Colors and Normals need an entry for each position.
            var c = mesh.Colors[i];
            vertices[i] = new SceneVertex(mesh.Positions[i].ToXna(), mesh.Normals[i].ToXna(), c.ToXna());
            sum += c.ToVector3();
            // One vertex below the threshold sends the whole mesh to the blended pass.
            translucent |= c.A < 0.999f;
        }
        var vb = new VertexBuffer(device, SceneVertex.Declaration, vertices.Length, BufferUsage.WriteOnly);
        vb.SetData(vertices);
        IndexBuffer ib;
        if (wide)
        {
            ib = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, mesh.Indices.Length, BufferUsage.WriteOnly);
            ib.SetData(mesh.Indices);
        }
        else
        {
            var narrow = new ushort[mesh.Indices.Length];
            // An index outside 0 to 65,535 throws here; unchecked, 65,536 would wrap to vertex 0.
            for (var i = 0; i < narrow.Length; i++) narrow[i] = checked((ushort)mesh.Indices[i]);
            ib = new IndexBuffer(device, IndexElementSize.SixteenBits, narrow.Length, BufferUsage.WriteOnly);
            ib.SetData(narrow);
        }
        // Reached with an old copy only if it belongs to another device or has a disposed buffer.
        if (mesh.GpuCache is MeshGpu old && !old.Device.IsDisposed) old.Dispose();
        var gpu = new MeshGpu(device, vb, ib, mesh.TriangleCount, translucent, sum / vertices.Length);
        mesh.GpuCache = gpu;
        return gpu;
    }

    /// <summary>
    /// The mesh's GpuCache still points here afterwards; IsUsable turns false, so the next For call
    /// rebuilds.
    /// </summary>
    public void Dispose()
    {
        Vertices.Dispose();
        Indices.Dispose();
    }
}
