/*
 * Checks the scene's object pool: a piece given back waits as a spare, if there is room, and is
 * handed out again for its next life, inactive until the caller switches it on. Destroy gives a
 * piece back by the end of the next frame, while Release does so at the call. The nested Tally
 * counts the calls a part gets, and GemPlacer takes a gem in one life and releases it at the end,
 * so the tests can follow takes and returns that happen inside others.
 */
using System.Numerics;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Scene;

namespace Zorvik.Tests.Engine;

public class ObjectPoolTests
{
    private static readonly Template Ledge = new("Ledge", root => root.AddComponent(new BoxCollider { Size = new Vector2(4f, 0.5f) }));

    private static readonly Template Gem = new("Gem", root => root.AddComponent<Tally>());

    // A holder that puts a pooled gem on itself in every life, as a platform puts its pickup, and a tally after it.
    private static readonly Template Holder = new("Holder", root =>
    {
        // The placer comes before the child with the tally, so the tally's counts would show it if
        // taking or releasing the gem upset the walk over the remaining parts.
        root.AddComponent<GemPlacer>();
        root.CreateChild("after").AddComponent<Tally>();
    });

    [Theory]
    [InlineData(3, 1)] // the new parent's transform count is the old one's less two: the same version sum as before
    [InlineData(1, 1)]
    [InlineData(1, 5)]
    public void A_reused_ledge_is_solid_where_it_is_put_and_no_longer_where_it_was(int firstParentMoves, int secondParentMoves)
    {
        var s = new PhysicsScene();
        var first = Parent(s, "first", new Vector3(0f, 0f, 0f), firstParentMoves);
        var second = Parent(s, "second", new Vector3(10f, 0f, 0f), secondParentMoves);
        var ledge = s.Scene.Pool.Take(Ledge, first);
        ledge.SetActive(true);
        s.Runtime.RunFrames(2);
        ledge.Destroy();
        s.Runtime.Frame(1f / 60f);
        Assert.False(ledge.IsDestroyed);

        var again = s.Scene.Pool.Take(Ledge, second);
        again.SetActive(true);
        var onNew = s.Body("onNew", new Vector3(10f, 1.5f, 0f));
        var onOld = s.Body("onOld", new Vector3(0f, 1.5f, 0f));
        s.Runtime.RunFrames(90);

        Assert.Same(ledge, again);
        Assert.Equal(1, s.Scene.Pool.Made);
        // The ledge's top is at 0.25 and the body's half height is 0.5, so it rests near 0.75.
        Assert.InRange(onNew.Owner.WorldPosition.Y, 0.6f, 0.9f);
        Assert.True(onOld.Owner.WorldPosition.Y < -3f, $"the old place still holds a body at {onOld.Owner.WorldPosition.Y}");
    }

    [Fact]
    public void Each_life_resets_every_part_once_including_the_parts_after_one_that_takes_or_gives_back_a_pooled_piece()
    {
        var s = new PhysicsScene();
        var holder = s.Scene.Pool.Take(Holder, null);
        holder.SetActive(true);
        var gem = holder.GetComponentInChildren<GemPlacer>()!.Gem!;
        var after = holder.FindChild("after")!.GetComponent<Tally>()!;

        holder.Destroy();
        s.Runtime.Frame(1f / 60f);
        Assert.Equal(1, after.Released);
        Assert.Equal(1, gem.GetComponent<Tally>()!.Released);
        Assert.Equal(1, s.Scene.Pool.SpareCount(Gem));

        var again = s.Scene.Pool.Take(Holder, null);
        Assert.Same(holder, again);
        Assert.Equal(1, after.Reused);
        // A taken holder is still inactive, so the search has to include inactive objects.
        Assert.Same(gem, again.GetComponentInChildren<GemPlacer>(includeInactive: true)!.Gem);
        Assert.Equal(1, gem.GetComponent<Tally>()!.Reused);
        Assert.Equal(0, s.Scene.Pool.SpareCount(Gem));
        Assert.Equal(2, s.Scene.Pool.Made);
    }

    [Fact]
    public void Spares_beyond_the_limit_are_destroyed_when_given_back()
    {
        var s = new PhysicsScene();
        var taken = Enumerable.Range(0, ObjectPool.MaxSpares + 2).Select(_ => s.Scene.Pool.Take(Gem, null)).ToList();
        foreach (var o in taken) o.Destroy();
        s.Runtime.Frame(1f / 60f);

        Assert.Equal(ObjectPool.MaxSpares, s.Scene.Pool.SpareCount(Gem));
        Assert.Equal(2, taken.Count(o => o.IsDestroyed));
    }

    /// <summary>Pieces go back to their shelf at the end of a frame of play: a shelf has room for all its spares from the start.</summary>
    [Theory]
    [InlineData(true)] // the limit known before the shelf is made
    [InlineData(false)] // the limit raised once the shelf is there
    public void Copies_given_back_up_to_the_limit_allocate_nothing(bool limitFirst)
    {
        const int Limit = 12;
        var s = new PhysicsScene();
        var pool = s.Scene.Pool;
        if (limitFirst) pool.KeepUpTo(Gem, Limit);
        // Makes the shelf before the measured stretch; when the limit is raised afterwards, the
        // shelf already there has to make room.
        pool.Release(pool.Take(Gem, null));
        if (!limitFirst) pool.KeepUpTo(Gem, Limit);
        // ToList takes the copies here and now; a lazy sequence would take them inside the
        // measured loop.
        var taken = Enumerable.Range(0, Limit).Select(_ => pool.Take(Gem, null)).ToList();

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var o in taken) pool.Release(o);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Limit, pool.SpareCount(Gem));
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(0, 3, 10, 3)] // as many as asked
    [InlineData(2, 3, 10, 1)] // the copies in play count
    [InlineData(0, 12, 10, 10)] // never more spares than the template's limit
    [InlineData(0, 0, 10, 0)]
    public void Spares_are_made_ahead_one_a_call_up_to_the_copies_asked_and_never_past_the_limit(int inPlay, int copies, int limit, int made)
    {
        var s = new PhysicsScene();
        var pool = s.Scene.Pool;
        pool.KeepUpTo(Gem, limit);
        var taken = Enumerable.Range(0, inPlay).Select(_ => pool.Take(Gem, null)).ToList();
        var calls = 0;
        while (pool.PrepareSpare(Gem, copies)) calls++;
        // With 2 in play and 3 asked, one call makes a spare and the next returns false, so calls
        // is 1.
        Assert.Equal(made, calls);
        Assert.Equal(made, pool.SpareCount(Gem));
        Assert.Equal(inPlay + made, pool.CopyCount(Gem));

        // A copy destroyed outright is one fewer; the next call makes it again.
        if (inPlay == 0) return;
        // Copies go from 3 to 2, so one more call has work to do and the one after it has none.
        taken[0].DestroyImmediate();
        Assert.Equal(inPlay + made - 1, pool.CopyCount(Gem));
        Assert.True(pool.PrepareSpare(Gem, copies));
        Assert.False(pool.PrepareSpare(Gem, copies));
    }

    [Fact]
    public void A_spare_made_ahead_begins_no_life_until_it_is_taken()
    {
        var s = new PhysicsScene();
        Assert.True(s.Scene.Pool.PrepareSpare(Holder, 1));
        Assert.False(s.Scene.Pool.MakingSpare);
        // Its placer put no gem on it, and it waits stopped, as a copy given back does.
        Assert.Equal(1, s.Scene.Pool.Made);
        Assert.Equal(1, s.Scene.Pool.SpareCount(Holder));

        var holder = s.Scene.Pool.Take(Holder, null);
        var after = holder.FindChild("after")!.GetComponent<Tally>()!;
        // The spare was released once when made and reused once when taken, so its parts see the
        // same pair of calls as those of a copy given back.
        Assert.Equal((1, 1), (after.Released, after.Reused));
        Assert.NotNull(holder.GetComponent<GemPlacer>()!.Gem);
        // The gem is made by the take, not by PrepareSpare: Made goes from 1 to 2.
        Assert.Equal(2, s.Scene.Pool.Made);
        Assert.False(holder.ActiveSelf);
    }

    /// <summary>
    /// Sets the same position as many times as moves says, so parents with different counts differ
    /// in how often their transform was set and not in where they end.
    /// </summary>
    private static SceneObject Parent(PhysicsScene s, string name, Vector3 position, int moves)
    {
        var o = s.Scene.CreateObject(name);
        for (var i = 0; i < moves; i++) o.LocalPosition = position;
        return o;
    }

    private sealed class Tally : Component, IReusable
    {
        public int Reused { get; private set; }
        public int Released { get; private set; }

        public void OnReused() => Reused++;

        public void OnReleased() => Released++;
    }

    private sealed class GemPlacer : Component, IReusable
    {
        public SceneObject? Gem { get; private set; }

        protected internal override void OnCreated()
        {
            // A spare made ahead must not hold a gem while it waits; OnReused places it when the
            // holder is taken.
            if (!Scene.Pool.MakingSpare) Place();
        }

        public void OnReused() => Place();

        public void OnReleased()
        {
            // Gem is null for a holder made as a spare, which is released before its first life;
            // clearing it below keeps a released gem from being given back twice.
            if (Gem != null) Scene.Pool.Release(Gem);
            Gem = null;
        }

        private void Place()
        {
            // The property Gem hides the template of that name, hence the class name in front.
            // Owner becomes the gem's parent.
            Gem = Scene.Pool.Take(ObjectPoolTests.Gem, Owner);
            Gem.SetActive(true);
        }
    }
}
