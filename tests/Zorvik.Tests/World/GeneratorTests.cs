/*
 * Tests a level generator that lays platforms downwards from a start height, ten per advance of an
 * enumerator, and queues the deeper ones to be laid over the following frames. xUnit makes a new
 * instance of the class for each test, so the constructor supplies a fresh runtime with a fixed
 * seed, a course root, a finish floor and a generator. A test then advances a build, runs frames
 * or calls ShowWaiting to empty the queue, and reads the root's children through Course. Reading
 * too early misses queued platforms, so counts go through Counted until the queue is empty.
 */
using System.Numerics;
using Zorvik.Engine;
using Zorvik.Engine.Scene;
using Zorvik.Procedural.World;
using Zorvik.World;

namespace Zorvik.Tests.World;

public class GeneratorTests
{
    private const float Start = 10f;
    private const float Width = 9f;
    private const float FinishCorrection = 1.5f;

    private readonly GameRuntime _runtime = GameRuntime.CreateForTests(seed: 7);
    private readonly LevelGenerator _generator;
    private readonly SceneObject _root;
    private readonly SceneObject _finish;

    public GeneratorTests()
    {
        _runtime.Scene.Activate(null);
        _root = _runtime.Scene.CreateObject("Course");
        _finish = _runtime.Scene.CreateObject("Finish");
        // The height lies far below the course and X and Z are not zero, so the tests can tell
        // that a finished build moves the floor in Y alone and that the preview leaves it where it
        // was.
        _finish.WorldPosition = new Vector3(4.5f, -100f, 0.25f);
        _generator = _runtime.Scene.CreateObject("Generator").AddComponent<LevelGenerator>();
        _generator.root = _root;
        _generator.finishFloor = _finish;
        _generator.startPosition = Start;
        _generator.width = Width;
        _generator.finishCorrection = FinishCorrection;
        _generator.settings = Palette("first", "a", "b", "c");
    }

    /// <summary>
    /// The Platform sits on a child, so the generator has to search below the copy's root to find
    /// it. The template's name starts the copy's name, which is how the tests tell the kinds apart.
    /// </summary>
    private static Template Element(string name) => new(name, o =>
    {
        o.CreateChild("Body");
        o.CreateChild("Platform").AddComponent<Platform>();
    });

    /// <summary>
    /// The first element is kept out of the drawn ones, so its name in a course shows where it was
    /// used. The others get equal numbers, so nothing in the palette favours one of them.
    /// </summary>
    private static LevelSettings Palette(string first, params string[] others) =>
        new(first + "-palette", Element(first), others.Select(n => new LevelElementInfo(1, 1f, Element(n))).ToArray());

    /// <summary>
    /// Copies marked for destruction stay among the root's children until the frame ends, so they
    /// are left out here.
    /// </summary>
    private List<(Platform Platform, SceneObject Copy)> Course() =>
        _root.Children.Where(c => !c.IsDestroyPending)
            .Select(c => (c.GetComponentInChildren<Platform>(true)!, c))
            .ToList();

    // Laid or waiting to be laid in the frames after the advance.
    private int Counted() => _root.Children.Count(c => c.ActiveSelf) + _generator.WaitingCount;

    /// <summary>
    /// The step that answers false is kept too, since its Current is part of what is tested. The
    /// limit of ten stops an enumerator that would not end; the longest case here needs four
    /// advances.
    /// </summary>
    private static List<(bool More, float Current)> AdvanceAll(IEnumerator<float> build)
    {
        var steps = new List<(bool, float)>();
        for (var i = 0; i < 10; i++)
        {
            var more = build.MoveNext();
            steps.Add((more, build.Current));
            if (!more) break;
        }
        return steps;
    }

    /// <summary>
    /// The value is the height of the platform at the last pause: the 10th lies 9 * 3 = 27 below
    /// the start, the 20th 19 * 3 = 57. With 25, the third advance lays five more but keeps the 57.
    /// A full group of ten is followed by a pause even when nothing is left, so totals of 10 and 30
    /// need one more advance to get the false.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { false }, new[] { 0f })]
    [InlineData(9, new[] { false }, new[] { 0f })]
    [InlineData(10, new[] { true, false }, new[] { Start - 27f, Start - 27f })]
    [InlineData(25, new[] { true, true, false }, new[] { Start - 27f, Start - 57f, Start - 57f })]
    [InlineData(30, new[] { true, true, true, false }, new[] { Start - 27f, Start - 57f, Start - 87f, Start - 87f })]
    public void A_build_lays_ten_platforms_per_advance_and_holds_its_value_after_the_last(int total, bool[] answers, float[] values)
    {
        var build = _generator.GetLevelEnumerator(Width, total);
        Assert.Empty(_root.Children); // creating the build does nothing

        var steps = AdvanceAll(build);

        Assert.Equal(answers, steps.Select(s => s.More));
        Assert.Equal(values, steps.Select(s => s.Current));
        Assert.Equal(total, Counted());
        Assert.False(build.MoveNext()); // later advances change nothing
        Assert.Equal(total, Counted());
        // Platforms still queued are not children of the root yet, so the child count reaches the
        // total only once the queue is emptied.
        _generator.ShowWaiting();
        Assert.Equal(total, _root.Children.Count);
    }

    /// <summary>
    /// With 25 platforms the advances lay 10, 10 and 5, so this covers both pauses and a last group
    /// that is not full.
    /// </summary>
    [Fact]
    public void A_build_of_25_places_ids_1_to_25_top_down_at_their_heights_with_the_finish_floor_below()
    {
        var build = _generator.GetLevelEnumerator(Width, 25);
        build.MoveNext();
        Assert.Equal(10, Counted()); // paused after the 10th
        build.MoveNext();
        Assert.Equal(20, Counted()); // and after the 20th
        build.MoveNext();
        _generator.ShowWaiting();

        var course = Course();
        // Children keep the order in which they were laid, so place in the list, id and depth have
        // to agree.
        Assert.Equal(Enumerable.Range(1, 25), course.Select(c => c.Platform.PlatformId));
        for (var i = 0; i < 25; i++)
        {
            var p = course[i].Copy.WorldPosition;
            Assert.Equal(Start - 3f * i, p.Y, 4);
            Assert.Equal(0f, p.Z);
            // Half a unit stays free at both sides of the width, so x runs from 0.5 to 8.5.
            Assert.InRange(p.X, 0.5f, Width - 0.5f);
            Assert.EndsWith("_GEN_1", course[i].Copy.Name);
        }
        Assert.StartsWith("first", course[0].Copy.Name);
        Assert.All(course.Skip(1), c => Assert.DoesNotContain("first", c.Copy.Name));
        // The last platform lies at 10 - 72 = -62. The floor goes one interval further and then
        // down by the correction, to 10 - 75 - 1.5 = -66.5, and keeps its own X and Z.
        Assert.Equal(new Vector3(4.5f, Start - 3f * 25 - FinishCorrection, 0.25f), _finish.WorldPosition);

        var first = course[0].Copy.WorldPosition;
        var last = course[24].Copy.WorldPosition;
        Assert.Equal(first + new Vector3(0f, 0.3f, 0f), _generator.PlayerSpawnPosition);
        Assert.Equal(last + new Vector3(0f, 0.3f, 0f), _generator.LastSpawnPosition);
    }

    /// <summary>
    /// With a single platform the first is also the last, so both spawn points coincide and the
    /// floor ends at 10 - 3 - 1.5 = 5.5.
    /// </summary>
    [Fact]
    public void A_one_platform_build_uses_the_first_element_and_spawns_above_it()
    {
        _generator.width = 1f;
        _generator.totalPlatforms = 1;
        // This variant takes the width and the platform count from the generator's fields, so they
        // have to be set beforehand.
        var build = _generator.GetLevelEnumeratorDefault();

        Assert.False(build.MoveNext());
        Assert.Equal(0f, build.Current);
        var only = Assert.Single(Course());
        Assert.Equal(new Vector3(0.5f, Start, 0f), only.Copy.WorldPosition); // width 1 leaves only x = 0.5
        Assert.StartsWith("first", only.Copy.Name);
        Assert.Equal(new Vector3(0.5f, Start + 0.3f, 0f), _generator.PlayerSpawnPosition);
        Assert.Equal(_generator.PlayerSpawnPosition, _generator.LastSpawnPosition);
        Assert.Equal(Start - 3f - FinishCorrection, _finish.WorldPosition.Y);
    }

    /// <summary>
    /// The suffix counts the builds of one generator, which separates old copies from new ones
    /// while both hang under the same root.
    /// </summary>
    [Fact]
    public void A_second_build_removes_the_first_course_at_the_end_of_the_frame_and_counts_up_the_suffix()
    {
        var first = _generator.GetLevelEnumerator(Width, 5);
        first.MoveNext();

        var second = _generator.GetLevelEnumerator(Width, 3);
        // The old course is marked for removal by this advance; asking for the enumerator alone
        // changes nothing.
        second.MoveNext();
        // The old ones, laid whole first, are still there this frame.
        var old = _root.Children.Where(c => c.Name.EndsWith("_GEN_1", StringComparison.Ordinal)).ToList();
        Assert.Equal(5, old.Count);
        Assert.All(old, o => Assert.True(o.IsDestroyPending));

        // The pending removals are carried out when the frame ends; without this the child count
        // below would still include the five old copies.
        _runtime.Frame(1f / 60f);
        _generator.ShowWaiting();

        // Gone from the course and from play; the pool keeps them for later builds.
        Assert.All(old, o => Assert.True(o.Parent != _root && !o.ActiveInHierarchy));
        Assert.Equal(3, _root.Children.Count);
        Assert.All(_root.Children, c => Assert.EndsWith("_GEN_2", c.Name));
        Assert.Equal(new[] { 1, 2, 3 }, Course().Select(c => c.Platform.PlatformId));
    }

    /// <summary>
    /// The change falls between the two advances, so the first ten platforms must show the old
    /// palette and the last ten the new one.
    /// </summary>
    [Fact]
    public void Settings_are_read_as_the_build_goes_and_a_build_cannot_be_reset()
    {
        var build = _generator.GetLevelEnumerator(Width, 20);
        build.MoveNext();
        _generator.settings = Palette("other-first", "z");
        _generator.interval = 4f;
        build.MoveNext();
        _generator.ShowWaiting();

        var course = Course();
        Assert.All(course.Take(10), c => Assert.Matches("^(first|a|b|c)_GEN_1$", c.Copy.Name));
        Assert.All(course.Skip(10), c => Assert.Equal("z_GEN_1", c.Copy.Name));
        // The height is worked out from the platform's index and the current interval, 10 - 4 * 10
        // = -30, and does not go on from the tenth platform at -17.
        Assert.Equal(Start - 4f * 10, course[10].Copy.WorldPosition.Y, 4);
        // A build only runs forward; starting over takes a new enumerator.
        Assert.Throws<NotSupportedException>(() => build.Reset());
    }

    /// <summary>
    /// Without the first platform there are 3000 draws among three elements, about 1000 for each.
    /// The standard deviation of such a count is about 26, so a margin of 100 is wide, and the
    /// fixed seed makes the result repeat.
    /// </summary>
    [Fact]
    public void Every_element_is_drawn_about_equally_often()
    {
        var build = _generator.GetLevelEnumerator(Width, 3001);
        while (build.MoveNext())
        {
        }
        _generator.ShowWaiting();
        // The copies come from one build and share its suffix, so the full name is enough to group
        // them by element.
        var counts = Course().Skip(1).GroupBy(c => c.Copy.Name).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(3, counts.Count);
        Assert.All(counts.Values, n => Assert.InRange(n, 900, 1100));
    }

    /// <summary>
    /// Platform 1 uses the first element and succeeds, so the empty list is only noticed at
    /// platform 2, and the platform already laid stays under the root.
    /// </summary>
    [Fact]
    public void A_palette_without_elements_or_an_element_without_a_platform_stops_the_build_at_that_platform()
    {
        _generator.settings = new LevelSettings("empty", Element("first"), Array.Empty<LevelElementInfo>());
        var build = _generator.GetLevelEnumerator(Width, 5);
        var error = Assert.Throws<InvalidOperationException>(() => build.MoveNext());
        Assert.Contains("platform 2", error.Message);
        Assert.Single(_root.Children);

        // Only one platform is asked for below, so the empty list plays no part and the first
        // element's missing Platform is what stops the build.
        _generator.settings = new LevelSettings("broken", new Template("bare", _ => { }), Array.Empty<LevelElementInfo>());
        error = Assert.Throws<InvalidOperationException>(() => _generator.GetLevelEnumerator(Width, 1).MoveNext());
        Assert.Contains("'bare'", error.Message);
    }

    /// <summary>
    /// The preview emits once during Subscribe and needs neither frames nor ShowWaiting. Unlike a
    /// build it numbers from 0, spaces the platforms by 2 and draws from the palette for the top
    /// one too.
    /// </summary>
    [Fact]
    public void The_preview_builds_everything_at_once_two_apart_from_id_0_and_touches_nothing_else()
    {
        var keep = _root.CreateChild("kept");
        _generator.totalPlatforms = 4;
        var emitted = 0;
        using var s = R3.ObservableSubscribeExtensions.Subscribe(_generator.GenerateObservable(), _ => emitted++);

        Assert.Equal(1, emitted);
        // The kept child has no Platform, so it must be dropped before the ids are read.
        var course = Course().Where(c => c.Copy != keep).ToList();
        Assert.Equal(new[] { 0, 1, 2, 3 }, course.Select(c => c.Platform.PlatformId));
        Assert.Equal(new[] { Start, Start - 2f, Start - 4f, Start - 6f }, course.Select(c => c.Copy.WorldPosition.Y));
        Assert.All(course, c => Assert.Matches("^(a|b|c)$", c.Copy.Name)); // not renamed, and no first element
        Assert.Equal(-100f, _finish.WorldPosition.Y);
        Assert.Equal(Vector3.Zero, _generator.PlayerSpawnPosition);
        Assert.False(keep.IsDestroyPending);
    }

    /// <summary>
    /// A waiting element is placed in one frame and switched on in the next, so n of them need 2 *
    /// n frames, and they come in order of depth from the top.
    /// </summary>
    [Fact]
    public void A_build_lays_what_lies_near_its_top_at_once_and_the_rest_a_frame_to_take_and_a_frame_to_show_and_a_new_build_lays_the_rest_first()
    {
        var build = _generator.GetLevelEnumerator(Width, 20);
        build.MoveNext();
        float[] Laid() => Course().Select(c => c.Copy.WorldPosition.Y).ToArray();
        float[] Shown() => Course().Where(c => c.Copy.ActiveSelf).Select(c => c.Copy.WorldPosition.Y).ToArray();
        float[] Top(int n) => Enumerable.Range(0, n).Select(i => Start - 3f * i).ToArray();
        // One for the platform at the top, plus one for each whole interval that fits in the view
        // depth; a depth of 7 at interval 3 would give 2 + 1 = 3.
        var near = (int)(LevelGenerator.FirstViewDepth / _generator.interval) + 1;
        Assert.Equal(Top(near), Laid());
        Assert.Equal(Top(near), Shown());
        Assert.Equal(10 - near, _generator.WaitingCount);

        _runtime.Frame(1f / 60f);
        Assert.Equal(Top(near + 1), Laid()); // taken and placed, still off
        Assert.Equal(Top(near), Shown());
        _runtime.Frame(1f / 60f);
        Assert.Equal(Top(near + 1), Shown());

        build.MoveNext(); // the next ten wait behind the ones still waiting
        // One waiting element has been shown, so 20 - near - 1 are left at two frames apiece.
        // Stopping one frame short catches the last one placed but still off.
        _runtime.RunFrames(2 * (20 - near - 1) - 1);
        Assert.Equal(Top(20), Laid());
        Assert.Equal(Top(19), Shown());
        // An element counts as waiting until it is switched on, even when it is already placed.
        Assert.Equal(1, _generator.WaitingCount);

        var second = _generator.GetLevelEnumerator(Width, 3);
        second.MoveNext();
        Assert.Equal(3 - near, _generator.WaitingCount); // only the new build's own
        // All twenty of the first build were laid, and go at the end of the frame.
        Assert.Equal(20, _root.Children.Count(c => c.Name.EndsWith("_GEN_1", StringComparison.Ordinal) && c.IsDestroyPending));
        _runtime.RunFrames(2 * (3 - near));
        Assert.Equal(Top(3), Shown());
        Assert.All(Course(), c => Assert.EndsWith("_GEN_2", c.Copy.Name));
    }

    /// <summary>
    /// Only the frames that lay waiting elements are measured; the advance lies outside. The
    /// counter covers the current thread alone, so tests running on other threads do not add to it.
    /// </summary>
    [Fact]
    public void A_course_laid_in_the_frames_after_its_build_from_the_pools_spares_allocates_nothing()
    {
        // With a single drawn element the three courses need the same copies, one "first" and nine
        // "a", so spares from an earlier course fit.
        _generator.settings = Palette("first", "a");
        long allocated = 0;
        // The first courses fill the pool and size its lists; the last one is laid from spares alone.
        for (var build = 0; build < 3; build++)
        {
            var course = _generator.GetLevelEnumerator(Width, 10);
            course.MoveNext();
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Twenty frames are enough for ten elements at two frames apiece, and the empty queue
            // checked below confirms that the laying fell inside the measured stretch.
            _runtime.RunFrames(2 * 10);
            // Overwritten in each round, so only the third course is judged.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, _generator.WaitingCount);
        }
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Compares two runs from the same seed: one lays its first ten platforms at once, the other
    /// leaves the deeper ones to the frames. Neither the number drawn in between nor the course may
    /// depend on that.
    /// </summary>
    [Theory]
    [InlineData(0)]  // someone draws in the build's own frame
    [InlineData(3)]  // a few frames later, some elements laid meanwhile
    [InlineData(40)] // after everything was laid in its turn
    public void The_elements_laid_later_are_drawn_as_if_laid_at_once_whoever_draws_meanwhile(int framesBeforeDraw)
    {
        (float[] Course, float Drawn) Run(bool atOnce)
        {
            // Both runs must start from the same random state, so each builds its own runtime
            // instead of sharing the class's one.
            var runtime = GameRuntime.CreateForTests(seed: 11);
            runtime.Scene.Activate(null);
            var root = runtime.Scene.CreateObject("Course");
            var generator = runtime.Scene.CreateObject("Generator").AddComponent<LevelGenerator>();
            generator.root = root;
            generator.startPosition = Start;
            generator.width = Width;
            generator.settings = Palette("first", "a", "b", "c");
            var build = generator.GetLevelEnumerator(Width, 25);
            build.MoveNext();
            if (atOnce) generator.ShowWaiting();
            runtime.RunFrames(framesBeforeDraw);
            // This draw sits between the two advances, so if late laying shifted the random
            // sequence, this value or the platforms would differ between the runs.
            var drawn = runtime.Random.Value;
            build.MoveNext();
            runtime.RunFrames(30);
            Assert.Equal(0, generator.WaitingCount);
            // Where each element lies and which kind it is.
            var course = root.Children.SelectMany(c => new[] { c.WorldPosition.X, c.Name[0] }).ToArray();
            // Each element gives two numbers, its x and the first letter of its name turned into a
            // float. The four names start with different letters, so the letter identifies the
            // kind.
            return (course, drawn);
        }

        var expected = Run(atOnce: true);
        var laidLater = Run(atOnce: false);
        // Two advances lay 20 of the 25 platforms, which makes 40 numbers; checking this keeps two
        // empty courses from passing as equal.
        Assert.Equal(20, expected.Course.Length / 2);
        Assert.Equal(expected.Course, laidLater.Course);
        Assert.Equal(expected.Drawn, laidLater.Drawn);
    }
}
