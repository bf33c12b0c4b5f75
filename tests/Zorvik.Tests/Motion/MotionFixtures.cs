/*
 * Gives motion tests a figure that is ready to pose. The constructor activates the scene,
 * registers the recipes and only then loads the skin, since an id is unknown until it is
 * registered. Tests then switch states with Set and let time pass through Runtime.
 */
using Zorvik.Procedural.Characters;
using Zorvik.Engine;
using Zorvik.Engine.Animation;
using Zorvik.Engine.Scene;

namespace Zorvik.Tests.Motion;

/// <summary>A runtime with the real character recipes registered, and a figure in its scene.</summary>
internal sealed class FigureRig
{
    public const string DefaultSkin = "Skin_SimpleCitizens_Biker_Brown";

    public FigureRig(string skin = DefaultSkin)
    {
        Runtime = GameRuntime.CreateForTests();
        Runtime.Scene.Activate(null);
        // The tag is a visible trace that the decorating callback has run on the root.
        SkinIds = CharacterModels.RegisterAll(Runtime.Assets, ContentDirectory, root => root.Tag = "Decorated");
        Root = Runtime.Assets.LoadNow<Template>(skin).Instantiate(Runtime.Scene, null);
        Animator = Root.GetComponent<Animator>() ?? throw new InvalidOperationException("the figure has no animator");
    }

    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public static string SkinsDirectory => Path.Combine(ContentDirectory, CharacterModels.SkinsFolder);

    public GameRuntime Runtime { get; }

    public IReadOnlyList<string> SkinIds { get; }

    public SceneObject Root { get; }

    public Animator Animator { get; }

    public SceneObject Bone(string name) => Root.FindInHierarchy(name) ?? throw new InvalidOperationException($"no bone {name}");

    /// <summary>
    /// Writes all four flags, so one left out is cleared: Set(dancing: true) after Set(moving:
    /// true) also ends the moving.
    /// </summary>
    public void Set(bool moving = false, bool dead = false, bool dancing = false, bool inAir = false)
    {
        Animator.SetBool(CharacterAnimations.IsMoving, moving);
        Animator.SetBool(CharacterAnimations.IsDead, dead);
        Animator.SetBool(CharacterAnimations.IsDancing, dancing);
        Animator.SetBool(CharacterAnimations.InAir, inAir);
    }
}
