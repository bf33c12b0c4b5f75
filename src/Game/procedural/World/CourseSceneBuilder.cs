using System.Numerics;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using Zorvik.Players;
using Zorvik.World;

namespace Zorvik.Procedural.World;

/// <summary>The scene objects of a course, as built by <see cref="CourseSceneBuilder"/>.</summary>
public sealed record Course(
    SceneObject Root,
    LevelGenerator Generator,
    FirstLevelCorrector LevelCorrector,
    FinishFloor FinishFloor,
    Mover Mover,
    FoodProviderFromRuntime FoodProvider,
    PlayerPresenter Figure,
    Hurtable Hurtable,
    CameraMover CameraRig,
    Camera Camera);

/// <summary>
/// Builds the playing field in a scene from the world recipes: the generator with its element
/// root and palettes, the finish floor, the spiked ceiling, the food provider, the figure and the
/// follow camera, with the tuned values; and the scene's light and fog.
/// </summary>
/// <remarks>
/// Everything is created in one batch, so the components are injected together, by whatever
/// injector the scene is activated with (in the game, the composition). The figure's worn model
/// arrives later through the skin storage. Use: <c>var course = builder.Build(runtime.Scene);</c>,
/// then hand <see cref="Course.Generator"/>, <see cref="Course.Mover"/> and
/// <see cref="Course.FoodProvider"/> to the scene installer.
/// </remarks>
public sealed class CourseSceneBuilder
{
    public const string FigureName = "Figure";
    public const string ModelRootName = "Model";

    private readonly WorldRecipeBook _book;
    private readonly WorldTemplates _templates;
    private readonly Template? _deathEffect;

    public CourseSceneBuilder(WorldRecipeBook book, WorldTemplates templates, Template? deathEffect)
    {
        _book = book;
        _templates = templates;
        _deathEffect = deathEffect;
    }

    /// <summary>Reads the recipes from content/world; the effects may be absent (nothing is shown then).</summary>
    public static CourseSceneBuilder FromContent(string contentDirectory, Template? breakEffect, Template? deathEffect)
    {
        var book = WorldRecipeBook.Load(contentDirectory);
        return new CourseSceneBuilder(book, new WorldTemplates(book, breakEffect), deathEffect);
    }

    public WorldRecipeBook Recipes => _book;

    public WorldTemplates Templates => _templates;

    public Course Build(Scene scene)
    {
        scene.BeginBatch();
        try
        {
            var root = scene.CreateObject("Course");
            var generator = BuildGenerator(root, out var corrector);
            var finish = BuildFinishFloor(root, generator);
            var mover = BuildCeiling(root);
            var foods = root.CreateChild("Foods").AddComponent(new FoodProviderFromRuntime { foods = _templates.Foods.ToArray() });
            var figure = BuildFigure(root, generator);
            var rig = BuildCamera(root, figure.Owner);
            figure.Owner.AddComponent(new HitFeedback { figure = figure, cameraRig = rig });
            mover.player = figure.Owner;
            corrector.mover = mover;
            generator.Owner.AddComponent(new CourseTrimmer { generator = generator, mover = mover });
            generator.Owner.AddComponent(new CourseSpares { generator = generator, mover = mover, pieces = SparePieces() });
            ApplyLook(scene.Runtime.Render);
            return new Course(root, generator, corrector, finish, mover, foods, figure, figure.hurtable!, rig, rig.Owner.GetComponentInChildren<Camera>(true)!);
        }
        finally
        {
            scene.EndBatch();
        }
    }

    // What play takes besides the platforms, each with the copies of it to keep (one death at a time).
    private (Template, int)[] SparePieces()
    {
        var pieces = new List<(Template, int)> { (_templates.Coin, BonusSpawner.CoinsKept) };
        foreach (var food in _templates.Foods) pieces.Add((food.Template, CourseSpares.FoodCopies));
        if (_templates.BreakEffect is { } breakEffect) pieces.Add((breakEffect, CourseSpares.BreakCopies));
        if (_deathEffect != null) pieces.Add((_deathEffect, 1));
        return pieces.ToArray();
    }

    private LevelGenerator BuildGenerator(SceneObject root, out FirstLevelCorrector corrector)
    {
        var g = _book.Course.Generator;
        var o = root.CreateChild("Generator");
        var generator = o.AddComponent(new LevelGenerator
        {
            root = root.CreateChild("Platforms"),
            startPosition = g.StartPosition,
            width = g.Width,
            interval = g.Interval,
            finishCorrection = g.FinishCorrection,
            totalPlatforms = g.TotalPlatforms,
            settings = _templates.Level1,
        });
        var speeds = _book.Course.Ceiling.Speeds;
        corrector = o.AddComponent(new FirstLevelCorrector
        {
            generator = generator,
            level1 = _templates.Level1,
            levelOther = _templates.LevelOther,
            Speeds = speeds?.Select(s => new FirstLevelCorrector.LevelSpeed(s.Level, s.Speed)).ToArray(),
        });
        return generator;
    }

    private FinishFloor BuildFinishFloor(SceneObject root, LevelGenerator generator)
    {
        var recipe = _book.Course.FinishFloor;
        var g = _book.Course.Generator;
        var o = root.CreateChild("FinishFloor");
        o.WorldPosition = new Vector3(g.Width / 2f, g.StartPosition - g.Interval * g.TotalPlatforms - g.FinishCorrection, 0f);
        o.AddComponent(new MeshRenderer { Mesh = WorldMeshes.FinishFloor(recipe) });
        o.AddComponent(new BoxCollider { Size = new Vector2(recipe.Width, recipe.Thickness), Offset = new Vector2(0f, -recipe.Thickness / 2f), Friction = 0f });
        o.AddComponent(new LandingCorrector());
        generator.finishFloor = o;
        return o.AddComponent<FinishFloor>();
    }

    private Mover BuildCeiling(SceneObject root)
    {
        var c = _book.Course.Ceiling;
        var g = _book.Course.Generator;
        var o = root.CreateChild("Ceiling");
        o.WorldPosition = new Vector3(0f, g.StartPosition + 20f, 0f);
        o.AddComponent(new RigidBody { BodyType = BodyType.Kinematic });
        o.AddComponent(new MeshRenderer { Mesh = WorldMeshes.Ceiling(g.Width, c, _book.Elements.Slab.Depth + 0.6f), CastsShadow = false });
        var spikes = o.CreateChild("Spikes");
        spikes.Tag = Tags.MoverSpikes;
        var width = g.Width + 2f * c.Overhang;
        spikes.AddComponent(new BoxCollider
        {
            IsTrigger = true,
            Size = new Vector2(width, c.SpikeLength * 0.7f),
            Offset = new Vector2(g.Width / 2f, c.SpikeLength * 0.35f),
        });
        spikes.AddComponent(new Spikes { power = -Vector3.UnitY });
        return o.AddComponent(new Mover { speedMeterPerSec = c.SpeedMeterPerSec, yCompensation = c.YCompensation });
    }

    private PlayerPresenter BuildFigure(SceneObject root, LevelGenerator generator)
    {
        var f = _book.Course.Figure;
        var g = _book.Course.Generator;
        var o = root.CreateChild(FigureName);
        o.Tag = Tags.Player;
        o.WorldPosition = new Vector3(g.Width / 2f, g.StartPosition + LevelGenerator.SpawnHeight, 0f);
        // Not a bullet for good: the world sweeps a body only in the steps it moves fast (a fall
        // never passes through a platform), and a swept body costs an allocation per contact.
        var body = o.AddComponent(new RigidBody { Mass = f.Mass, FixedRotation = true });
        // No friction: the landing impulse is then the normal one only, which fall damage reads.
        o.AddComponent(new CapsuleCollider { Height = f.Height, Radius = f.Radius, Offset = new Vector2(0f, f.Height / 2f), Friction = 0f });
        var hurtable = o.AddComponent<Hurtable>();
        // Where the figure will land: its shadow on the platform below.
        o.AddComponent(new DropShadow { Radius = f.Radius * 1.7f, DepthScale = 1.6f, Opacity = 0.65f, MaxDistance = 16f });
        var model = o.CreateChild(ModelRootName);
        return o.AddComponent(new PlayerPresenter
        {
            playerRigidbody = body,
            hurtable = hurtable,
            rootForSpawn = model,
            onDeathParticle = _deathEffect,
            power = f.Power,
            blinksPerSec = f.BlinksPerSec,
        });
    }

    private CameraMover BuildCamera(SceneObject root, SceneObject figure)
    {
        var c = _book.Course.Camera;
        var rig = root.CreateChild("CameraRig");
        var mover = rig.AddComponent(new CameraMover { player = figure, zpos = c.Zpos });
        var camera = rig.CreateChild("Camera");
        // A little below the figure and tilted down, so more of the way ahead is in view.
        camera.LocalPosition = new Vector3(0f, -c.Lower, 0f);
        camera.LocalEulerAngles = new Vector3(c.Pitch, 0f, 0f);
        camera.AddComponent(new Camera { FieldOfViewDegrees = c.FieldOfView, FarPlane = c.FarPlane });
        mover.Follow();
        BuildBackdrop(root, rig);
        return mover;
    }

    // Far pale islands and clouds behind the course, drifting slower than the view: depth and haze.
    private void BuildBackdrop(SceneObject root, SceneObject view)
    {
        var b = _book.Course.Look.Backdrop;
        if (b.Islands + b.Clouds <= 0) return;
        var backdrop = root.CreateChild("Backdrop");
        var islandColors = b.IslandColors.Select(Rgba.FromHex).ToArray();
        var cloud = Rgba.FromHex(b.Cloud);
        var slab = _book.Elements.Slab;
        for (var i = 0; i < b.Islands; i++)
        {
            var width = 8f + 8f * Hash(i, 1);
            var island = backdrop.CreateChild("FarIsland_" + i);
            island.LocalPosition = new Vector3((Hash(i, 2) - 0.5f) * b.Spread, (i + Hash(i, 3) * 0.6f) * b.Span / b.Islands, b.Distance + 14f * Hash(i, 4));
            island.LocalScale = new Vector3(1f, 1.5f + Hash(i, 5), 2f);
            island.AddComponent(new MeshRenderer
            {
                Mesh = WorldMeshes.Slab("FarIsland_" + i, width, slab),
                Color = islandColors.Length > 0 ? islandColors[i % islandColors.Length] : Rgba.White,
                CastsShadow = false,
            });
        }
        for (var i = 0; i < b.Clouds; i++)
        {
            var o = backdrop.CreateChild("Cloud_" + i);
            o.LocalPosition = new Vector3((Hash(i, 6) - 0.5f) * b.Spread, (i + Hash(i, 7)) * b.Span / b.Clouds, b.Distance - 6f + 10f * Hash(i, 8));
            o.AddComponent(new MeshRenderer { Mesh = WorldMeshes.Cloud("Cloud_" + i, 2.5f + 2f * Hash(i, 9)), Color = cloud, CastsShadow = false });
        }
        backdrop.AddComponent(new BackdropScroller { view = view, follow = b.Follow, span = b.Span });
    }

    // A fixed scatter: the backdrop looks the same in every run.
    private static float Hash(int i, int salt)
    {
        var x = MathF.Sin(i * 12.9898f + salt * 78.233f) * 43758.547f;
        return x - MathF.Floor(x);
    }

    private void ApplyLook(RenderSettings render)
    {
        var look = _book.Course.Look;
        render.ClearColor = Rgba.FromHex(look.Sky);
        render.FogEnabled = true;
        render.FogColor = Rgba.FromHex(look.Fog);
        render.FogStart = look.FogStart;
        render.FogEnd = look.FogEnd;
        render.AmbientColor = Rgba.FromHex(look.Ambient);
        render.LightColor = Rgba.FromHex(look.Light);
        if (look.LightDirection.Length == 3)
        {
            var d = new Vector3(look.LightDirection[0], look.LightDirection[1], look.LightDirection[2]);
            if (d.LengthSquared() > 1e-6f) render.LightDirection = Vector3.Normalize(d);
        }
    }
}
