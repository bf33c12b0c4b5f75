/*
 * Builds a fixed demo scene wholly in code and switches it on. Boot is the entry point: it warns
 * about host options the scene can't honour, sets fog and ambient light, has Build and BuildUi
 * create the objects inside one scene batch, and activates the scene once that batch has closed.
 * Build hands its meshes to Solid, which turns each into a placed, rendered object; moving objects
 * then get a Spinner or SteeredBall. Apart from its constants, the class keeps no state between
 * calls.
 */
using System.Numerics;
using Zorvik.Engine;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Desktop.TestScene;

/// <summary>
/// A small lit scene that exercises the host without the game: a column of coloured platforms
/// under a spiked ceiling, a ball steered with the keys or the pointer, spinning coins, trees
/// fading into the fog, a camera, and a title and caption in the UI (--test-scene).
/// </summary>
public sealed class TestSceneBoot : ISceneBoot
{
    public const string Title = "Zorvik";

    public const string Caption = "Test scene: hold A/D, the arrow keys, or the left or right half of the window";

    private static readonly Rgba[] PlatformColors =
    [
        Rgba.FromHex("#F26B5B"), Rgba.FromHex("#3FB8AF"), Rgba.FromHex("#F7C548"),
        Rgba.FromHex("#8E6FD8"), Rgba.FromHex("#F29B38"), Rgba.FromHex("#5BA3F2"),
    ];

    /// <summary>
    /// Order matters: entry 0 carries the ball and each later entry gets a coin.
    /// </summary>
    private static readonly Vector3[] PlatformPositions =
    [
        new(0.4f, 3.2f, 0f), new(-2.6f, 1.2f, 0f), new(1.8f, -0.8f, 0f),
        new(-1.2f, -2.8f, 0f), new(2.9f, -4.8f, 0f), new(-2.9f, -6.8f, 0f),
    ];

    public void Boot(GameRuntime runtime, HostOptions options)
    {
        if (options.Start != StartMode.Menu)
            runtime.Log.Warning($"--start {options.Start.ToString().ToLowerInvariant()} is not available in the test scene, which has no rounds");
        if (options.Autoplay)
            runtime.Log.Warning("--autoplay is not available in the test scene, which has no player to steer");

        var render = runtime.Render;
        // With the camera at z = -15, the platforms at z = 0 lie 15 units ahead along z, just
        // short of the fog, while the nearest trees at z = 6 are 21 ahead and already in it.
        render.FogStart = 16f;
        render.FogEnd = 48f;
        render.AmbientColor = new Rgba(0.36f, 0.39f, 0.48f);

        var scene = runtime.Scene;
        scene.BeginBatch();
        try
        {
            Build(scene);
            BuildUi(runtime.Ui);
        }
        finally
        {
            // Runs even when a builder throws, so BeginBatch is still matched by EndBatch; the
            // exception then leaves Boot before Activate.
            scene.EndBatch();
        }
        // Nothing here needs collaborators injected.
        scene.Activate(null);
        runtime.Log.Info("test scene ready");
    }

    public void Shutdown()
    {
    }

    private static void Build(Scene scene)
    {
        // Seen from -z looking along +z, the way the default light falls.
        var camera = scene.CreateObject("Camera");
        camera.LocalPosition = new Vector3(0f, 1.2f, -15f);
        camera.LocalEulerAngles = new Vector3(8f, 0f, 0f);
        camera.AddComponent(new Camera { FieldOfViewDegrees = 55f, FarPlane = 120f });

        Solid(scene, "Ground", Ground(), new Vector3(0f, -9f, 0f));

        for (var i = 0; i < PlatformPositions.Length; i++)
        {
            var color = PlatformColors[i % PlatformColors.Length];
            // A slab with a slightly smaller, darker one under it. The slab reaches down to -0.225
            // and the lower box up to -0.22, so they overlap a little and leave no gap.
            var mesh = new MeshBuilder()
                .Box(Vector3.Zero, new Vector3(3.2f, 0.45f, 2.2f), color)
                .Box(new Vector3(0f, -0.32f, 0f), new Vector3(3.0f, 0.2f, 2.0f), color.Scale(0.7f))
                .Build($"Platform{i}");
            Solid(scene, $"Platform{i}", mesh, PlatformPositions[i]);
        }

        var ceiling = new MeshBuilder().Box(Vector3.Zero, new Vector3(12f, 0.6f, 3f), Rgba.FromHex("#4A4E5A"));
        // Twelve spikes, from -5.5 to 5.5; the bound of 5.6 leaves room for rounding in the float
        // sum. Each cone is first turned upside down and then moved to the slab's underside at y =
        // -0.3.
        for (var x = -5.5f; x <= 5.6f; x += 1f)
            ceiling.Cone(Vector3.Zero, 0.35f, 0.9f, 6, Rgba.FromHex("#C9CED8"),
                Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(x, -0.3f, 0f));
        Solid(scene, "Ceiling", ceiling.Build("Ceiling"), new Vector3(0f, 6.4f, 0f));

        // 0.68 is half the slab's height plus the ball's radius, 0.225 + 0.45 = 0.675, and a hair
        // of clearance. SteeredBall divides by the same 0.45 to work out its roll, so a new radius
        // must change in both places.
        var ball = Solid(scene, "Ball", new MeshBuilder()
            .Sphere(Vector3.Zero, 0.45f, 14, 9, Rgba.FromHex("#FFFFFF"))
            .Build("Ball"), PlatformPositions[0] + new Vector3(0f, 0.68f, 0f));
        ball.GetComponent<MeshRenderer>()!.Color = Rgba.FromHex("#FF5C8A");
        ball.AddComponent(new SteeredBall { speed = 3.5f, limit = 4.5f });

        // The tilt that stands the coin on edge is baked into the mesh, so the object's own Y axis
        // stays upright for Spinner to turn about.
        var coin = new MeshBuilder()
            .Cylinder(new Vector3(0f, -0.06f, 0f), 0.32f, 0.32f, 0.12f, 16, Rgba.FromHex("#FFC83D"),
                Matrix4x4.CreateRotationX(MathF.PI / 2f))
            .Build("Coin");
        for (var i = 1; i < PlatformPositions.Length; i++)
        {
            var c = Solid(scene, $"Coin{i}", coin, PlatformPositions[i] + new Vector3(0.6f * (i % 2 == 0 ? 1 : -1), 0.75f, 0f));
            c.GetComponent<MeshRenderer>()!.Emissive = 0.35f;
            c.AddComponent(new Spinner { degreesPerSecond = 120f + 15f * i });
        }

        var tree = new MeshBuilder()
            .Cylinder(Vector3.Zero, 0.22f, 0.18f, 1.2f, 6, Rgba.FromHex("#8A5A3C"))
            .Cone(new Vector3(0f, 1.0f, 0f), 1.1f, 1.8f, 7, Rgba.FromHex("#3E8E5E"))
            .Cone(new Vector3(0f, 2.1f, 0f), 0.8f, 1.4f, 7, Rgba.FromHex("#4FA36C"))
            .Build("Tree");
        for (var i = 0; i < 14; i++)
        {
            var x = -21f + i * 3.3f + (i % 3) * 0.7f;
            var z = 6f + (i * 7 % 5) * 4.5f;
            // Trees near the middle are pushed back. Tree 5 comes out at x = -3.1, z = 6 and moves
            // to z = 14.
            if (MathF.Abs(x) < 5f && z < 12f) z += 8f;
            var t = Solid(scene, $"Tree{i}", tree, new Vector3(x, -9f, z));
            t.LocalScale = new Vector3(1f + (i % 4) * 0.25f);
        }

        var stone = new MeshBuilder().Sphere(Vector3.Zero, 1f, 7, 5, Rgba.FromHex("#9AA3AD")).Build("Stone");
        var stones = new[] { new Vector3(-6.5f, -8.7f, 2f), new Vector3(5.8f, -8.8f, 4f), new Vector3(8.5f, -8.6f, 9f) };
        foreach (var p in stones) Solid(scene, "Stone", stone, p).LocalScale = new Vector3(1.2f, 0.7f, 1f);
    }

    private static void BuildUi(UiSystem ui)
    {
        var canvas = ui.HudCanvas.Owner;

        var title = canvas.CreateChild("Title");
        title.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Position = new Vector2(32f, 24f), Size = new Vector2(400f, 64f) });
        title.AddComponent(new UiText { Text = Title.ToUpperInvariant(), FontSize = 52f, Bold = true, Shadow = true, Align = UiTextAlign.Left });

        var panel = canvas.CreateChild("CaptionPanel");
        panel.AddComponent(new UiRect { AnchorMin = new Vector2(0f, 1f), AnchorMax = new Vector2(0f, 1f), Pivot = new Vector2(0f, 1f), Position = new Vector2(24f, -20f), Size = new Vector2(860f, 52f) });
        panel.AddComponent(new UiImage { Color = new Rgba(0.08f, 0.1f, 0.18f, 0.55f), CornerRadius = 14f });
        var caption = panel.CreateChild("Caption");
        caption.AddComponent(new UiRect()).Stretch(left: 20f, right: 20f);
        caption.AddComponent(new UiText { Text = Caption, FontSize = 24f, Align = UiTextAlign.Left });
    }

    /// <summary>
    /// A wide field in many small tiles: fog is worked out per vertex, so one huge quad would not
    /// fade into the distance.
    /// </summary>
    private static Mesh Ground()
    {
        const float tile = 4f;
        const int across = 60;
        var builder = new MeshBuilder();
        var grass = Rgba.FromHex("#6DAA5A");
        var grassDark = Rgba.FromHex("#68A456");
        for (var ix = 0; ix < across; ix++)
        for (var iz = 0; iz < across; iz++)
        {
            // Columns are centred on x = 0, from -120 to 120, and rows run from z = -20, behind
            // the camera, to 220.
            var x0 = (ix - across / 2) * tile;
            var z0 = -20f + iz * tile;
            var color = (ix + iz) % 2 == 0 ? grass : grassDark;
            builder.Quad(new Vector3(x0, 0f, z0), new Vector3(x0, 0f, z0 + tile),
                new Vector3(x0 + tile, 0f, z0 + tile), new Vector3(x0 + tile, 0f, z0), color);
        }
        return builder.Build("Ground");
    }

    /// <summary>
    /// The position is set before the caller can add further components, so SteeredBall reads the
    /// right starting X in OnCreated.
    /// </summary>
    private static SceneObject Solid(Scene scene, string name, Mesh mesh, Vector3 position)
    {
        var obj = scene.CreateObject(name);
        obj.LocalPosition = position;
        obj.AddComponent(new MeshRenderer { Mesh = mesh });
        return obj;
    }
}
