namespace Zorvik.Engine.Physics;

/// <summary>
/// How a body moves: static bodies and kinematic bodies follow their object's transform
/// (a kinematic one pushes dynamic bodies out of its way); dynamic bodies are simulated and
/// write their position back to their object.
/// </summary>
public enum BodyType
{
    Static,
    Kinematic,
    Dynamic,
}
