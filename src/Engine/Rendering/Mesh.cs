/*
 * Holds finished triangle geometry as parallel vertex arrays plus an index list, three indices to
 * a triangle. The constructor checks the array lengths and works out the bounding box once.
 */
using System.Numerics;

namespace Zorvik.Engine.Rendering;

/// <summary>A triangle mesh with per-vertex normals and colours, built in code.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Rgba[] colors, int[] indices)
    {
        if (positions.Length != normals.Length || positions.Length != colors.Length)
            throw new ArgumentException($"mesh '{name}': positions, normals and colours differ in length");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': index count is not a multiple of 3");
        Name = name;
        // The arrays are kept without copying, and the bounds are not recomputed if positions
        // change later.
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        // Starting from inverted extremes lets the first vertex set both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // Without vertices the extremes would remain, so an empty mesh gets a zero box.
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Rgba[] Colors { get; }
    public int[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Slot for the host's GPU copy (vertex and index buffers); the engine never touches it.</summary>
    public object? GpuCache { get; set; }
}
