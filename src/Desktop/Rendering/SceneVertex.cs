/*
 * Packs position, normal and colour into one vertex and tells the graphics device, through the
 * declaration, where each lies in its bytes.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Zorvik.Desktop.Rendering;

/// <summary>A lit, vertex-coloured vertex: what the engine's meshes carry.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public readonly struct SceneVertex : IVertexType
{
    /// <summary>
    /// Offsets are running byte sums: 12 for each Vector3, then 4 for the colour, which makes 28
    /// bytes a vertex.
    /// </summary>
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    public SceneVertex(Vector3 position, Vector3 normal, Color color)
    {
        Position = position;
        Normal = normal;
        Color = color;
    }

    /// <summary>
    /// The backing fields follow the order of these properties, so reordering them breaks the
    /// offsets in Declaration.
    /// </summary>
    public Vector3 Position { get; }
    public Vector3 Normal { get; }
    public Color Color { get; }

    VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
