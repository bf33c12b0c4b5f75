/*
 * Checks that what is kept about an object tree (hierarchy version, active state, world matrices)
 * and the course view's kept entries agree with the tree after it changes. The tests build a small
 * tree in a runtime from NewRuntime, change it, and compare the kept answer with a known or
 * freshly worked out one. Two of them do so over hundreds of random steps from a fixed seed, which
 * makes a failing run repeatable. The allocation test has to call the view once before it starts
 * counting bytes.
 */
using System.Numerics;
using Zorvik.Autoplay;
using Zorvik.Engine;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Scene;
using Zorvik.World;

namespace Zorvik.Tests.Engine;

public class HierarchyVersionTests
{
    private static GameRuntime NewRuntime()
    {
        var rt = GameRuntime.CreateForTests();
        rt.Scene.Activate(null);
        return rt;
    }

    /// <summary>Every kind of change below an object moves its version; moving things around does not.</summary>
    [Theory]
    [InlineData("child added", true)]
    [InlineData("grandchild destroyed", true)]
    [InlineData("grandchild switched off", true)]
    [InlineData("component added below", true)]
    [InlineData("child moved away", true)]
    [InlineData("object moved in", true)]
    [InlineData("grandchild moved", false)]
    [InlineData("grandchild turned", false)]
    public void An_objects_hierarchy_version_follows_every_change_below_it_but_not_its_transforms(string change, bool counts)
    {
        var rt = NewRuntime();
        var root = rt.Scene.CreateObject("root");
        var child = root.CreateChild("child");
        var grandchild = child.CreateChild("grandchild");
        var outside = rt.Scene.CreateObject("outside");
        // Read once the whole tree stands, so that making child and grandchild is not taken for
        // the change under test.
        var before = root.HierarchyVersion;
        switch (change)
        {
            case "child added": root.CreateChild("new"); break;
            // Destroy is followed by a frame before the versions are compared, so the test asks
            // for the change after that frame and not right at the call.
            case "grandchild destroyed": grandchild.Destroy(); rt.RunFrames(1); break;
            case "grandchild switched off": grandchild.SetActive(false); break;
            case "component added below": grandchild.AddComponent(new BoxCollider()); break;
            case "child moved away": child.SetParent(outside); break;
            case "object moved in": outside.SetParent(grandchild); break;
            case "grandchild moved": grandchild.LocalPosition = new Vector3(1f, 2f, 0f); break;
            case "grandchild turned": grandchild.LocalEulerAngles = new Vector3(0f, 90f, 0f); break;
        }
        Assert.Equal(counts, root.HierarchyVersion != before);
    }

    [Fact]
    public void The_built_in_players_course_view_finds_its_entries_ready_for_a_course_as_long_as_any()
    {
        var rt = NewRuntime();
        var root = rt.Scene.CreateObject("course");
        var view = new CourseView();
        // This call on the still empty course lets the view do its first-time work outside the
        // measured stretch.
        view.Platforms(root);
        for (var i = 0; i < CourseView.EntriesAhead; i++) root.CreateChild("element").AddComponent(new Platform());

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The kept list is out of date here, as EntriesAhead platforms were added since the last
        // call; filling it must cost no bytes, so the entries have to exist beforehand.
        var found = view.Platforms(root).Count;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(CourseView.EntriesAhead, found);
    }

    /// <summary>
    /// The built-in player's kept view of the course gives what a fresh search gives, through a long
    /// run of random changes to the course (platforms come and go, bodies and spikes are switched
    /// off, broken and moved).
    /// </summary>
    [Fact]
    public void The_built_in_players_course_view_matches_a_fresh_search_through_random_changes()
    {
        var rt = NewRuntime();
        var random = new System.Random(7);
        var scene = rt.Scene.CreateObject("scene");
        var root = scene.CreateChild("course");
        var view = new CourseView();
        var fresh = new List<Platform>();
        var spikes = new List<Spikes>();
        var ceiling = rt.Scene.CreateObject("ceiling");
        ceiling.Tag = Tags.MoverSpikes;

        // Builds one random course element. The Platform sits on the element itself or on a holder
        // child, half the time each, so searches must look below the element. It gets zero to two
        // spikes, as the upper bound of Next(0, 3) is left out.
        SceneObject AddPlatform()
        {
            var element = root.CreateChild("element");
            element.LocalPosition = new Vector3(random.Next(0, 8), -random.Next(0, 40), 0f);
            var holder = random.Next(2) == 0 ? element : element.CreateChild("holder");
            var body = holder.CreateChild("body");
            body.AddComponent(new BoxCollider { Size = new Vector2(2f, 0.5f) });
            holder.AddComponent(new Platform { mainObject = body });
            for (var i = random.Next(0, 3); i > 0; i--)
            {
                var spike = holder.CreateChild("spike");
                spike.LocalPosition = new Vector3(random.Next(-1, 2) * 0.5f, 0.3f, 0f);
                spike.AddComponent(new Spikes());
                // Three spikes in four get a collider (Next(4) gives 1, 2 or 3); the rest must be
                // left out of SpikeBoxes.
                if (random.Next(4) > 0) spike.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.2f) });
            }
            return element;
        }

        for (var i = 0; i < 6; i++) AddPlatform();
        for (var step = 0; step < 400; step++)
        {
            var elements = root.Children;
            // Null once the course is empty; the cases below then do nothing, apart from those
            // that add a platform or switch root or scene.
            var pick = elements.Count > 0 ? elements[random.Next(elements.Count)] : null;
            switch (random.Next(9))
            {
                case 0: AddPlatform(); break;
                case 1: pick?.Destroy(); break;
                case 2: pick?.SetActive(!pick.ActiveSelf); break;
                case 3: pick?.GetComponentInChildren<Platform>(true)?.mainObject?.SetActive(random.Next(2) == 0); break;
                case 4: pick?.GetComponentInChildren<Platform>(true)?.CheckSpikes(ceiling); break;
                case 5: pick?.FindInHierarchy("spike")?.Destroy(); break;
                case 6: if (pick != null) pick.LocalPosition += new Vector3(0.5f, 0f, 0f); break;
                case 7: root.SetActive(random.Next(3) > 0); break;
                case 8: scene.SetActive(random.Next(3) > 0); break;
            }
            // About half the steps go on without a frame, so the view is also checked when several
            // changes have piled up since the last one.
            if (random.Next(2) == 0) rt.RunFrames(1);

            fresh.Clear();
            root.GetComponentsInChildren(fresh);
            var kept = view.Platforms(root);
            // Compares order as well as content: the view must list the platforms in the order the
            // search finds them.
            Assert.Equal(fresh, kept.Select(e => e.Platform));
            foreach (var entry in kept)
            {
                var body = entry.Platform.mainObject;
                // Top is to give null for a main object that is missing or inactive through itself
                // or an ancestor, and otherwise the first box the search finds.
                var box = body == null || !body.ActiveInHierarchy ? null : body.GetComponentInChildren<BoxCollider>();
                Assert.Same(box, entry.Top());
                spikes.Clear();
                entry.Platform.Owner.GetComponentsInChildren(spikes);
                var boxes = spikes.Select(s => s.Owner.GetComponent<BoxCollider>()).OfType<BoxCollider>();
                Assert.Equal(boxes, entry.SpikeBoxes());
            }
        }
    }

    /// <summary>
    /// Through random switching, moving and destroying, every object's active state is its own
    /// and all its ancestors', already for every object when the components hear of a change.
    /// </summary>
    [Fact]
    public void Every_objects_active_state_follows_switches_moves_and_destruction_above_it()
    {
        var rt = NewRuntime();
        var random = new System.Random(11);
        var objects = new List<SceneObject>();
        var wrong = 0;
        // Works the answer out from the tree itself: one switched-off or destroyed object on the
        // way up to the top makes o inactive.
        static bool Expected(SceneObject o)
        {
            for (var p = o; p != null; p = p.Parent)
                if (!p.ActiveSelf || p.IsDestroyed) return false;
            return true;
        }
        void CheckAll()
        {
            foreach (var o in objects)
                if (o.ActiveInHierarchy != Expected(o)) wrong++;
        }
        SceneObject Add()
        {
            var live = objects.Where(x => !x.IsDestroyed).ToList();
            var o = live.Count == 0 || random.Next(4) == 0 ? rt.Scene.CreateObject("o") : live[random.Next(live.Count)].CreateChild("o");
            o.AddComponent(new ActiveProbe(CheckAll));
            // Joins the list after the probe is added, so a callback during AddComponent walks a
            // list that is not changing and does not yet hold o.
            objects.Add(o);
            return o;
        }

        for (var i = 0; i < 12; i++) Add();
        for (var step = 0; step < 600; step++)
        {
            var live = objects.Where(x => !x.IsDestroyed).ToList();
            var pick = live[random.Next(live.Count)];
            switch (random.Next(6))
            {
                case 0: Add(); break;
                case 1:
                case 2: pick.SetActive(!pick.ActiveSelf); break;
                case 3:
                    var to = live[random.Next(live.Count)];
                    // Parenting an object to itself or to one of its descendants would close a
                    // loop, and the walk in Expected would not end.
                    if (to != pick && !to.IsDescendantOf(pick)) pick.SetParent(to);
                    break;
                case 4: pick.SetParent(null); break;
                case 5: if (live.Count > 4) pick.DestroyImmediate(); break;
            }
            CheckAll();
        }
        Assert.Equal(0, wrong);
    }

    /// <summary>
    /// Checks all listed objects from inside the notification, so a component told before some
    /// other object's state is up to date shows up in wrong.
    /// </summary>
    private sealed class ActiveProbe(Action check) : Component
    {
        protected internal override void OnActiveInHierarchyChanged(bool active) => check();
    }

    /// <summary>A child keeps up with a parent that moved under another: whatever either parent's history, its world matrix is never a stale one.</summary>
    [Fact]
    public void A_grandchild_follows_its_parent_to_a_new_parent_whatever_the_parents_moved_before()
    {
        // Tries all 25 pairs of zero to four earlier moves, so the one parent has moved less
        // often, as often and more often than the other.
        for (var aMoves = 0; aMoves <= 4; aMoves++)
        for (var bMoves = 0; bMoves <= 4; bMoves++)
        {
            var rt = NewRuntime();
            var a = rt.Scene.CreateObject("a");
            var b = rt.Scene.CreateObject("b");
            for (var i = 0; i < aMoves; i++) a.LocalPosition = new Vector3(0f, i, 0f);
            for (var i = 0; i < bMoves; i++) b.LocalPosition = new Vector3(10f, i, 0f);
            a.LocalPosition = Vector3.Zero;
            b.LocalPosition = new Vector3(10f, 0f, 0f);
            var holder = rt.Scene.CreateObject("holder", a);
            var leaf = rt.Scene.CreateObject("leaf", holder);
            // Reading the matrix here has it worked out under a, which leaves an old value that
            // could wrongly be kept after the move.
            Assert.Equal(0f, leaf.WorldMatrix.Translation.X);

            // Holder keeps its zero local position, so the leaf's X must go from 0 to 10 though
            // the leaf itself is not touched.
            holder.SetParent(b);

            Assert.True(leaf.WorldMatrix.Translation.X == 10f, $"a moved {aMoves}, b {bMoves}: the leaf still at {leaf.WorldMatrix.Translation.X}");
        }
    }
}
