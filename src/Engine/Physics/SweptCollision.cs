using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Zorvik.Engine.Physics;

/// <summary>
/// Continuous collision for the bodies that move fast in a step, run right after the engine's
/// step. It is the engine's own time-of-impact pass, step for step and with the engine's own
/// pieces (the time-of-impact routine, the contact update, the island's sub-step solve), so
/// landings come out exactly as the engine makes them; but the engine builds two vertex lists
/// for every contact of a swept body each time it looks at it, and here they are made once per
/// shape. The engine's own pass runs first and finds nothing to sweep (no body is a bullet to
/// it), having reset every body's and contact's sweep state for this pass.
/// </summary>
internal sealed class SweptCollision
{
    private readonly World _world;
    private readonly ShapeProxies _proxies;
    private readonly TOIInput _input = new();
    private readonly Body[] _pair = new Body[2];
    private readonly Task<SolveIslandStep> _solveIsland;

    public SweptCollision(World world, ShapeProxies proxies)
    {
        _world = world;
        _proxies = proxies;
        // Read here, so the first world made starts the making, not the first sweep.
        _solveIsland = SolveIslandMaking;
    }

    private delegate void SolveIslandStep(Island island, float dt, float invDt, int positionIterations, int velocityIterations, int toiIndexA, int toiIndexB);

    // Emitting the caller takes milliseconds of reflection and about 5 KB: made on a thread of its
    // own beside the start-up, not in the first fast landing of play, and not behind pooled work.
    private static readonly Task<SolveIslandStep> SolveIslandMaking =
        Task.Factory.StartNew(MakeSolveIsland, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Sweeps the contacts of the bodies marked swept for this step of <paramref name="dt"/> seconds.</summary>
    public void Solve(float dt)
    {
        var manager = _world.ContactManager;
        var head = manager.ContactList;
        var island = _world.Island;
        island.Reset(64, 32, 0, manager);
        while (true)
        {
            Contact? first = null;
            var firstTime = 1f;
            for (var c = head.Next; c != head; c = c.Next)
            {
                if (!c.Enabled || ToiCount(c) > 8) continue;
                float time;
                if (ToiFlag(c))
                {
                    time = Toi(c);
                }
                else
                {
                    var fixtureA = c.FixtureA;
                    var fixtureB = c.FixtureB;
                    if (fixtureA.IsSensor || fixtureB.IsSensor) continue;
                    var bodyA = fixtureA.Body;
                    var bodyB = fixtureB.Body;
                    var activeA = bodyA.Awake && bodyA.BodyType != AetherBodyType.Static;
                    var activeB = bodyB.Awake && bodyB.BodyType != AetherBodyType.Static;
                    if (!activeA && !activeB) continue;
                    var sweptA = (IsSwept(bodyA) || bodyA.BodyType != AetherBodyType.Dynamic) && !bodyA.IgnoreCCD;
                    var sweptB = (IsSwept(bodyB) || bodyB.BodyType != AetherBodyType.Dynamic) && !bodyB.IgnoreCCD;
                    if (!sweptA && !sweptB) continue;
                    ref var sweepA = ref SweepOf(bodyA);
                    ref var sweepB = ref SweepOf(bodyB);
                    var alpha = sweepA.Alpha0;
                    if (sweepA.Alpha0 < sweepB.Alpha0)
                    {
                        alpha = sweepB.Alpha0;
                        sweepA.Advance(alpha);
                    }
                    else if (sweepB.Alpha0 < sweepA.Alpha0)
                    {
                        alpha = sweepA.Alpha0;
                        sweepB.Advance(alpha);
                    }
                    _input.ProxyA = _proxies.Get(fixtureA, c.ChildIndexA);
                    _input.ProxyB = _proxies.Get(fixtureB, c.ChildIndexB);
                    _input.SweepA = sweepA;
                    _input.SweepB = sweepB;
                    _input.TMax = 1f;
                    var input = _input;
                    TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
                    time = output.State == TOIOutputState.Touching ? MathF.Min(alpha + (1f - alpha) * output.T, 1f) : 1f;
                    Toi(c) = time;
                    SetToiFlag(c, true);
                }
                if (time < firstTime)
                {
                    first = c;
                    firstTime = time;
                }
            }
            if (first == null || 0.9999988f < firstTime) break;
            Resolve(first, firstTime, dt, island, manager);
        }
    }

    private void Resolve(Contact contact, float time, float dt, Island island, ContactManager manager)
    {
        var bodyA = contact.FixtureA.Body;
        var bodyB = contact.FixtureB.Body;
        var backupA = SweepOf(bodyA);
        var backupB = SweepOf(bodyB);
        Advance(bodyA, time);
        Advance(bodyB, time);
        Update(contact, manager);
        SetToiFlag(contact, false);
        ToiCount(contact)++;
        if (!contact.Enabled || !contact.IsTouching)
        {
            contact.Enabled = false;
            SweepOf(bodyA) = backupA;
            SweepOf(bodyB) = backupB;
            SynchronizeTransform(bodyA);
            SynchronizeTransform(bodyB);
            return;
        }
        bodyA.Awake = true;
        bodyB.Awake = true;
        island.Clear();
        island.Add(bodyA);
        island.Add(bodyB);
        island.Add(contact);
        InIsland(bodyA) = true;
        InIsland(bodyB) = true;
        SetIslandFlag(contact, true);
        _pair[0] = bodyA;
        _pair[1] = bodyB;
        for (var j = 0; j < 2; j++)
        {
            var body = _pair[j];
            if (body.BodyType != AetherBodyType.Dynamic) continue;
            for (var edge = body.ContactList; edge != null; edge = edge.Next)
            {
                if (island.BodyCount == island.BodyCapacity || island.ContactCount == island.ContactCapacity) break;
                var other = edge.Contact;
                if (IslandFlag(other)) continue;
                var otherBody = edge.Other;
                if ((otherBody.BodyType == AetherBodyType.Dynamic && !IsSwept(body) && !IsSwept(otherBody)) || other.FixtureA.IsSensor || other.FixtureB.IsSensor) continue;
                var backup = SweepOf(otherBody);
                if (!InIsland(otherBody)) Advance(otherBody, time);
                Update(other, manager);
                if (!other.Enabled || !other.IsTouching)
                {
                    SweepOf(otherBody) = backup;
                    SynchronizeTransform(otherBody);
                    continue;
                }
                SetIslandFlag(other, true);
                island.Add(other);
                if (InIsland(otherBody)) continue;
                InIsland(otherBody) = true;
                if (otherBody.BodyType != AetherBodyType.Static) otherBody.Awake = true;
                island.Add(otherBody);
            }
        }
        _pair[0] = _pair[1] = null!;
        var subDt = (1f - time) * dt;
#pragma warning disable CS0612 // the island's own index of a body is what its solve takes
        // Made long before the first sweep; a failure to make it is thrown here, as it was.
        var solve = _solveIsland.GetAwaiter().GetResult();
        solve(island, subDt, 1f / subDt, Settings.TOIPositionIterations, Settings.TOIVelocityIterations, bodyA.IslandIndex, bodyB.IslandIndex);
#pragma warning restore CS0612
        for (var k = 0; k < island.BodyCount; k++)
        {
            var body = island.Bodies[k];
            InIsland(body) = false;
            if (body.BodyType != AetherBodyType.Dynamic) continue;
            SynchronizeFixtures(body);
            for (var edge = body.ContactList; edge != null; edge = edge.Next)
            {
                SetToiFlag(edge.Contact, false);
                SetIslandFlag(edge.Contact, false);
            }
        }
        FindNewContacts(manager);
    }

    private static bool IsSwept(Body body) => body.Tag is PhysicsBody { IsSwept: true };

    // The engine's internals that its own pass uses; the engine version is pinned, and a
    // missing member fails the first sweep loudly (and every landing test with it).
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    private static extern ref Sweep SweepOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_island")]
    private static extern ref bool InIsland(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Advance")]
    private static extern void Advance(Body body, float alpha);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeTransform")]
    private static extern void SynchronizeTransform(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeFixtures")]
    private static extern void SynchronizeFixtures(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toi")]
    private static extern ref float Toi(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toiCount")]
    private static extern ref int ToiCount(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_TOIFlag")]
    private static extern bool ToiFlag(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_TOIFlag")]
    private static extern void SetToiFlag(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandFlag")]
    private static extern bool IslandFlag(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IslandFlag")]
    private static extern void SetIslandFlag(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    private static extern void Update(Contact contact, ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    private static extern void FindNewContacts(ContactManager manager);

    /// <summary>
    /// The island's sub-step solve takes the engine's internal step struct by reference, which no
    /// accessor can name; a small emitted method fills one and makes the call.
    /// </summary>
    private static SolveIslandStep MakeSolveIsland()
    {
        var assembly = typeof(World).Assembly;
        var stepType = assembly.GetType("nkast.Aether.Physics2D.Dynamics.TimeStep", throwOnError: true)!;
        const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var solve = typeof(Island).GetMethod("SolveTOI", BindingFlags.Instance | BindingFlags.NonPublic, [stepType.MakeByRefType(), typeof(int), typeof(int)])
            ?? throw new MissingMethodException(typeof(Island).FullName, "SolveTOI");
        FieldInfo Field(string name) => stepType.GetField(name, Fields) ?? throw new MissingFieldException(stepType.FullName, name);

        var method = new DynamicMethod("SolveIslandStep", null,
            [typeof(Island), typeof(float), typeof(float), typeof(int), typeof(int), typeof(int), typeof(int)], typeof(Island).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var step = il.DeclareLocal(stepType);
        il.Emit(OpCodes.Ldloca, step);
        il.Emit(OpCodes.Initobj, stepType);
        void Set(string field, OpCode load)
        {
            il.Emit(OpCodes.Ldloca, step);
            il.Emit(load);
            il.Emit(OpCodes.Stfld, Field(field));
        }
        Set("dt", OpCodes.Ldarg_1);
        Set("inv_dt", OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldloca, step);
        il.Emit(OpCodes.Ldc_R4, 1f);
        il.Emit(OpCodes.Stfld, Field("dtRatio"));
        Set("positionIterations", OpCodes.Ldarg_3);
        il.Emit(OpCodes.Ldloca, step);
        il.Emit(OpCodes.Ldarg_S, (byte)4);
        il.Emit(OpCodes.Stfld, Field("velocityIterations"));
        // warmStarting stays false: the sub-step's impulses are not kept for the next step.
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloca, step);
        il.Emit(OpCodes.Ldarg_S, (byte)5);
        il.Emit(OpCodes.Ldarg_S, (byte)6);
        il.Emit(OpCodes.Call, solve);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<SolveIslandStep>();
    }
}
