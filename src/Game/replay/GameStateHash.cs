using System.Numerics;
using Autofac;
using Zorvik.Composition;
using Zorvik.Core;
using Zorvik.Engine;
using Zorvik.Players;
using Zorvik.Procedural.World;

namespace Zorvik.Replays;

/// <summary>
/// One number for the state a run must agree on: frame, game time, the random generator, the
/// figure's place and speed, its health, the spiked ceiling's height, the game's state and every
/// stored game value (coins, level, record...). Window size and other host settings stay out.
/// </summary>
public static class GameStateHash
{
    public const string GameKeyPrefix = "zorvik.";

    /// <summary>The hash of <paramref name="scene"/>'s state, as it is whenever asked.</summary>
    public static Func<ulong> For(GameRuntime runtime, GameScene scene)
    {
        var game = scene.Composition.Scene.Resolve<Game>();
        var player = scene.Composition.Scene.Resolve<Player>();
        return () => Of(runtime, scene.Course, game, player);
    }

    public static ulong Of(GameRuntime runtime, Course course, Game game, Player player)
    {
        var h = new Fnv();
        h.Add(runtime.FrameNumber);
        h.Add(BitConverter.DoubleToInt64Bits(runtime.Clock.Time));
        h.Add((long)runtime.Random.StateHash);
        h.Add(course.Figure.Owner.WorldPosition);
        if (course.Figure.playerRigidbody is { } body) h.Add(body.Velocity);
        h.Add(player.Hp.CurrentValue);
        h.Add(player.IsDead.CurrentValue ? 1 : 0);
        h.Add(course.Mover.Owner.WorldPosition);
        h.Add((int)game.GameState.CurrentValue);
        var settings = runtime.Settings;
        foreach (var key in settings.Keys.Where(k => k.StartsWith(GameKeyPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            h.Add(key);
            h.Add(settings.JsonOf(key) ?? "");
        }
        return h.Value;
    }

    private struct Fnv
    {
        public Fnv()
        {
        }

        public ulong Value { get; private set; } = 0xCBF29CE484222325UL;

        public void Add(long v)
        {
            for (var i = 0; i < 8; i++)
            {
                Value = (Value ^ (byte)(v >> (i * 8))) * 0x100000001B3UL;
            }
        }

        public void Add(int v) => Add((long)v);

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(string s)
        {
            foreach (var c in s) Add((int)c);
        }
    }
}
