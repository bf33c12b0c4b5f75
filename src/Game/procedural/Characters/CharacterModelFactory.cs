using System.Numerics;
using Zorvik.Engine.Animation;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;

namespace Zorvik.Procedural.Characters;

/// <summary>
/// Turns recipes into character templates. The template's root carries the <see cref="Animator"/>
/// (parameters "IsMoving", "IsDead", "IsDancing", "InAir"); under it an "Armature" of bone objects and a
/// "Base_mesh" object whose <see cref="SkinnedMeshRenderer"/> draws every part on its bone. The game
/// adds its own components to the root through <c>decorateRoot</c>.
/// </summary>
public sealed class CharacterModelFactory
{
    public const string BaseMeshName = "Base_mesh";

    private readonly Action<SceneObject>? _decorateRoot;

    public CharacterModelFactory(Action<SceneObject>? decorateRoot = null)
        : this(CharacterAnimations.CreateController(), decorateRoot)
    {
    }

    public CharacterModelFactory(AnimatorController controller, Action<SceneObject>? decorateRoot = null)
    {
        Controller = controller;
        _decorateRoot = decorateRoot;
    }

    /// <summary>The controller every model made here shares.</summary>
    public AnimatorController Controller { get; }

    /// <summary>Builds the meshes; fails with a message naming the recipe when it asks for something unknown.</summary>
    public CharacterModel BuildModel(CharacterRecipe recipe) => new(recipe, CharacterBody.Build(recipe), Controller);

    public Template CreateTemplate(CharacterRecipe recipe) => CreateTemplate(BuildModel(recipe));

    public Template CreateTemplate(CharacterModel model) => new(model.Id, root => Populate(root, model));

    private void Populate(SceneObject root, CharacterModel model)
    {
        root.AddComponent(new Animator(model.Controller));
        var armature = root.CreateChild(CharacterRig.Armature);
        armature.LocalScale = new Vector3(model.Scale);
        var bones = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var bone in model.Bones)
        {
            var parent = bone.Parent == null ? armature : bones[bone.Parent];
            var o = parent.CreateChild(bone.Name);
            o.LocalPosition = bone.RestPosition;
            if (bone.Name == CharacterRig.Head) o.LocalScale = new Vector3(model.HeadScale);
            bones[bone.Name] = o;
        }
        var baseMesh = root.CreateChild(BaseMeshName);
        var renderer = baseMesh.AddComponent(new SkinnedMeshRenderer());
        foreach (var (bone, mesh) in model.Parts) renderer.AddPart(bones[bone], mesh);
        _decorateRoot?.Invoke(root);
    }
}
