using System.Collections.Concurrent;
using System.Numerics;
using Zorvik.Engine.Rendering;

namespace Zorvik.Procedural.Characters;

/// <summary>
/// Renders a character's icon: the figure in the first pose of its idle loop, seen three-quarter
/// from the front and a little above, on a transparent square. One render per id, then cached.
/// Icons of different figures may be rendered on several threads at once.
/// </summary>
public sealed class CharacterIconRenderer
{
    public const string IconPrefix = "Icon_";

    private readonly ConcurrentDictionary<string, Sprite> _cache = new(StringComparer.Ordinal);

    public CharacterIconRenderer(int size = 160)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "an icon needs at least one pixel");
        Size = size;
    }

    public int Size { get; }

    /// <summary>From the figure toward the eye: in front (+z), turned toward the figure's left, slightly raised.</summary>
    public Vector3 ViewFrom { get; set; } = Vector3.Normalize(new Vector3(0.55f, 0.3f, 1f));

    public bool IsRendered(string id) => _cache.ContainsKey(id);

    /// <summary>Takes <paramref name="sprite"/> (drawn by an earlier run) as the icon of <paramref name="id"/>.</summary>
    public Sprite Remember(string id, Sprite sprite)
    {
        _cache[id] = sprite;
        return sprite;
    }

    public Sprite Render(CharacterModel model)
    {
        if (_cache.TryGetValue(model.Id, out var cached)) return cached;
        var idle = model.Controller.States[model.Controller.FindState(CharacterAnimations.IdleState)].Clip;
        var matrices = model.BoneMatrices(bone =>
        {
            var track = idle.FindTrack(bone.Name);
            if (track == null) return null;
            return (idle.SampleRotation(track, 0f, Quaternion.Identity), idle.SamplePosition(track, 0f, bone.RestPosition));
        });
        var meshes = model.Parts.Select(p => (p.Mesh, matrices[p.Bone])).ToList();
        var sprite = new SoftwareRasterizer(Size).Render(IconPrefix + model.Id, meshes, ViewFrom);
        _cache[model.Id] = sprite;
        return sprite;
    }
}
