using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Zorvik.Engine.Physics;

/// <summary>
/// The engine's distance routines read a shape through a proxy, a copy of its vertices that the
/// engine makes anew on every call; these are made once per fixture and kept until it goes.
/// </summary>
internal sealed class ShapeProxies
{
    private readonly Dictionary<Fixture, DistanceProxy> _proxies = new(ReferenceEqualityComparer.Instance);

    public DistanceProxy Get(Fixture fixture, int childIndex)
    {
        // Shapes of several children (chains) are not made by any collider; they get a proxy per call.
        if (fixture.Shape.ChildCount != 1) return new DistanceProxy(fixture.Shape, childIndex);
        ref var proxy = ref CollectionsMarshal.GetValueRefOrAddDefault(_proxies, fixture, out var existed);
        if (!existed) proxy = new DistanceProxy(fixture.Shape, 0);
        return proxy;
    }

    public void Forget(Fixture fixture) => _proxies.Remove(fixture);
}
