using System.Numerics;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.Rendering;

/// <summary>Draws a mesh at its object's world transform, tinted by <see cref="Color"/>.</summary>
public class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>Material colour; multiplies the vertex colours.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Self-lit amount in [0, 1] (what should glow a little).</summary>
    public float Emissive { get; set; }

    public bool CastsShadow { get; set; } = true;
}

/// <summary>
/// A character's body: several meshes, each carried by a bone object, drawn (or hidden) as one.
/// Switching it off hides the whole body, which is what blinking needs.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    public List<(SceneObject Bone, Mesh Mesh)> Parts { get; } = new();

    public void AddPart(SceneObject bone, Mesh mesh) => Parts.Add((bone, mesh));
}

/// <summary>A perspective camera looking along +z of its object. The enabled camera with the highest priority is used.</summary>
public sealed class Camera : Component
{
    public float FieldOfViewDegrees { get; set; } = 55f;

    public float NearPlane { get; set; } = 0.1f;

    public float FarPlane { get; set; } = 200f;

    public int Priority { get; set; }

    public Matrix4x4 ViewMatrix(Vector3 up)
    {
        var world = Owner.WorldMatrix;
        var position = world.Translation;
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, world));
        var u = Vector3.TransformNormal(up, world);
        return Matrix4x4.CreateLookAt(position, position + forward, u);
    }
}

/// <summary>Scene-wide look: one directional light, ambient, fog and the clear colour.</summary>
public sealed class RenderSettings
{
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public Rgba LightColor { get; set; } = new(1f, 0.96f, 0.9f);
    public Rgba AmbientColor { get; set; } = new(0.42f, 0.45f, 0.55f);
    public Rgba ClearColor { get; set; } = new(0.55f, 0.72f, 0.9f);
    public bool FogEnabled { get; set; } = true;
    public Rgba FogColor { get; set; } = new(0.55f, 0.72f, 0.9f);
    public float FogStart { get; set; } = 18f;
    public float FogEnd { get; set; } = 60f;
}
