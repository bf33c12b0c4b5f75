using System.Numerics;
using Zorvik.Engine.Animation;
using Zorvik.Engine.Rendering;

namespace Zorvik.Procedural.Characters;

/// <summary>A character built from its recipe: the part meshes per bone, the rig's scale and the controller.</summary>
public sealed class CharacterModel
{
    public CharacterModel(CharacterRecipe recipe, IReadOnlyList<(string Bone, Mesh Mesh)> parts, AnimatorController controller)
    {
        Recipe = recipe;
        Parts = parts;
        Controller = controller;
        Bones = CharacterRig.Bones(Math.Clamp(recipe.Body.Build, 0.6f, 1.6f));
        Scale = Math.Clamp(recipe.Body.Height, 0.3f, 3f) / CharacterRig.StandardHeight;
        HeadScale = Math.Clamp(recipe.Body.HeadSize, 0.5f, 2f);
    }

    public string Id => Recipe.Id;

    public CharacterRecipe Recipe { get; }

    public IReadOnlyList<(string Bone, Mesh Mesh)> Parts { get; }

    public AnimatorController Controller { get; }

    public IReadOnlyList<CharacterRig.Bone> Bones { get; }

    /// <summary>Uniform scale of the armature.</summary>
    public float Scale { get; }

    /// <summary>Scale of the head bone (and everything on it).</summary>
    public float HeadScale { get; }

    public int TriangleCount => Parts.Sum(p => p.Mesh.TriangleCount);

    /// <summary>
    /// The model-space transform of every bone in a pose: <paramref name="pose"/> gives a bone's local
    /// rotation and position (or null for its rest pose). Used to draw the figure without a scene.
    /// </summary>
    public Dictionary<string, Matrix4x4> BoneMatrices(Func<CharacterRig.Bone, (Quaternion Rotation, Vector3 Position)?> pose)
    {
        var result = new Dictionary<string, Matrix4x4>(StringComparer.Ordinal);
        var armature = Matrix4x4.CreateScale(Scale);
        foreach (var bone in Bones)
        {
            var (rotation, position) = pose(bone) ?? (Quaternion.Identity, bone.RestPosition);
            var scale = bone.Name == CharacterRig.Head ? HeadScale : 1f;
            var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            var parent = bone.Parent == null ? armature : result[bone.Parent];
            result[bone.Name] = local * parent;
        }
        return result;
    }
}
