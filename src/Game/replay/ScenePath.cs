/*
 * Turns a scene object into a text path and back. Of climbs from the object to its root, writing a
 * name and an index per level, and Find splits the path with Split and descends from the scene's
 * roots. Both count same-named siblings in list order, so a path depends on names, parents and
 * that order staying the same.
 */
using System.Text;
using Zorvik.Engine.Scene;

namespace Zorvik.Replays;

/// <summary>
/// Names a scene object by its place: each step is a name and which of the same-named siblings it
/// is ("Menu#0/Buttons#0/Rush#0"), so the same run finds the same object again.
/// </summary>
public static class ScenePath
{
    public static string Of(SceneObject target)
    {
        var steps = new List<string>();
        for (var o = target; o != null; o = o.Parent)
        {
            var siblings = o.Parent?.Children ?? o.Scene.Roots;
            var index = 0;
            foreach (var s in siblings)
            {
                // Counting stops at the object itself, so the second of two siblings named Rush
                // becomes Rush#1.
                if (ReferenceEquals(s, o)) break;
                if (s.Name == o.Name) index++;
            }
            steps.Add($"{o.Name.Replace("/", "\\/", StringComparison.Ordinal)}#{index}");
        }
        steps.Reverse();
        return string.Join('/', steps);
    }

    public static SceneObject? Find(Scene scene, string path)
    {
        IReadOnlyList<SceneObject> level = scene.Roots;
        SceneObject? found = null;
        foreach (var step in Split(path))
        {
            // The last '#' separates the index, so a name may hold one too: A#B#0 is name A#B,
            // index 0.
            var hash = step.LastIndexOf('#');
            if (hash < 0 || !int.TryParse(step.AsSpan(hash + 1), out var index)) return null;
            var name = step[..hash];
            found = null;
            foreach (var s in level)
            {
                if (s.Name != name) continue;
                // The index runs down over matching names only: from 1, the first match lowers it
                // to 0 and the second is taken.
                if (index-- == 0)
                {
                    found = s;
                    break;
                }
            }
            if (found == null) return null;
            level = found.Children;
        }
        return found;
    }

    private static IEnumerable<string> Split(string path)
    {
        var current = new StringBuilder();
        for (var i = 0; i < path.Length; i++)
        {
            if (path[i] == '\\' && i + 1 < path.Length && path[i + 1] == '/')
            {
                current.Append('/');
                i++;
            }
            else if (path[i] == '/')
            {
                yield return current.ToString();
                current.Clear();
            }
            else
            {
                current.Append(path[i]);
            }
        }
        yield return current.ToString();
    }
}
