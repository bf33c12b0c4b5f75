using System.Reflection;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zorvik.Engine.Physics;

/// <summary>
/// Gives the engine's own buffers room up front (its proxy tree, its broad phase's move and pair
/// buffers, its solver stack and its pool of contacts), which it otherwise grows in the middle of a
/// step when more is in play at once than ever before. Each buffer ends up as the engine's own growth
/// would have left it, so nothing the engine does changes. The engine version is pinned; a missing
/// member fails the world's creation loudly (and every physics test with it).
/// </summary>
internal static class EngineRoom
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Reserve(World world, int bodies, int contacts, int treeNodes)
    {
        var broadPhase = world.ContactManager.BroadPhase;
        Grow(broadPhase, "_moveBuffer", "_moveCapacity", contacts);
        Grow(broadPhase, "_pairBuffer", "_pairCapacity", contacts);
        ReserveTree(Read(broadPhase, "_tree"), treeNodes);
        if (Read(world, "_stack") is Body[] stack && stack.Length < bodies) Write(world, "_stack", new Body[bodies]);
        FillContactPool(world.ContactManager, contacts);
        FirstTimeOfImpact();
    }

    // The engine's time-of-impact routine makes what it keeps on its first call: made now, not in
    // the first fast landing of play.
    private static void FirstTimeOfImpact()
    {
        var shape = new CircleShape(0.5f, 1f);
        var input = new TOIInput
        {
            ProxyA = new DistanceProxy(shape, 0),
            ProxyB = new DistanceProxy(shape, 0),
            SweepA = new Sweep { C0 = new AVector2(0f, 0f), C = new AVector2(0f, 0f) },
            SweepB = new Sweep { C0 = new AVector2(0f, 3f), C = new AVector2(0f, -3f) },
            TMax = 1f,
        };
        TimeOfImpact.CalculateTimeOfImpact(out _, ref input);
    }

    // A bigger buffer holding what the old one held, and its capacity, as the engine's own growth leaves them.
    private static void Grow(object owner, string buffer, string capacity, int room)
    {
        var old = (Array)Read(owner, buffer);
        if (old.Length >= room) return;
        var bigger = Array.CreateInstance(old.GetType().GetElementType()!, room);
        Array.Copy(old, bigger, old.Length);
        Write(owner, buffer, bigger);
        Write(owner, capacity, room);
    }

    // Nodes taken and given back in reverse: the tree's pool has grown as it would have, and hands
    // out its nodes in the same order as one that grew on its own.
    private static void ReserveTree(object tree, int nodes)
    {
        var type = tree.GetType();
        var allocate = type.GetMethod("AllocateNode", Members, Type.EmptyTypes) ?? throw new MissingMethodException(type.FullName, "AllocateNode");
        var free = type.GetMethod("FreeNode", Members, [typeof(int)]) ?? throw new MissingMethodException(type.FullName, "FreeNode");
        var taken = new int[nodes];
        for (var i = 0; i < nodes; i++) taken[i] = (int)allocate.Invoke(tree, null)!;
        for (var i = nodes - 1; i >= 0; i--) free.Invoke(tree, [taken[i]]);
    }

    // Spare contacts, as the engine keeps the ones that ended: a new pair in play then takes one.
    private static void FillContactPool(ContactManager manager, int count)
    {
        var pool = (Contact)Read(manager, "_contactPoolList");
        var make = typeof(Contact).GetConstructor(Members, [typeof(Fixture), typeof(int), typeof(Fixture), typeof(int)])
            ?? throw new MissingMethodException(typeof(Contact).FullName, ".ctor");
        var next = typeof(Contact).GetProperty("Next", Members) ?? throw new MissingMemberException(typeof(Contact).FullName, "Next");
        for (var i = 0; i < count; i++)
        {
            var contact = (Contact)make.Invoke([null, 0, null, 0]);
            next.SetValue(contact, next.GetValue(pool));
            next.SetValue(pool, contact);
        }
    }

    private static FieldInfo Field(object owner, string name)
    {
        for (var type = owner.GetType(); type != null; type = type.BaseType)
            if (type.GetField(name, Members | BindingFlags.DeclaredOnly) is { } field) return field;
        throw new MissingFieldException(owner.GetType().FullName, name);
    }

    private static object Read(object owner, string name) => Field(owner, name).GetValue(owner) ?? throw new MissingFieldException(owner.GetType().FullName, name);

    private static void Write(object owner, string name, object value) => Field(owner, name).SetValue(owner, value);
}
