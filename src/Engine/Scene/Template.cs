using System.Numerics;

namespace Zorvik.Engine.Scene;

/// <summary>
/// A recipe for a piece of scene (a prefab): instantiating it builds a fresh copy under a parent.
/// All components of the copy are injected and created together once the whole copy exists.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public SceneObject Instantiate(Scene scene, SceneObject? parent) => Instantiate(scene, parent, null, null);

    public SceneObject Instantiate(Scene scene, SceneObject? parent, Vector3? worldPosition, Quaternion? worldRotation)
    {
        scene.BeginBatch();
        try
        {
            var root = scene.CreateObject(Name, parent);
            if (worldPosition.HasValue) root.WorldPosition = worldPosition.Value;
            if (worldRotation.HasValue) root.WorldRotation = worldRotation.Value;
            _build(root);
            return root;
        }
        finally
        {
            scene.EndBatch();
        }
    }

    public override string ToString() => Name;
}
