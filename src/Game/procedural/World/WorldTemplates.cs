/*
 * Builds, from the recipe book, the templates the scene copies: platforms for two palettes, a coin
 * and the foods. The constructor does all the mesh and palette work up front, and each template
 * keeps a callback that assembles one copy from what was prepared. Meshes are therefore made
 * outside the callbacks and captured by them, while scene objects, components and sounds are made
 * inside, per copy. Platform meshes are kept by kind across both palettes, whereas platform
 * templates are kept per palette because they carry its colors.
 */
using System.Numerics;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using Zorvik.World;

namespace Zorvik.Procedural.World;

/// <summary>
/// Element templates, palettes and pickups built from the world recipes. Meshes are built once
/// and shared by every copy.
/// </summary>
public sealed class WorldTemplates
{
    public const string BodyName = "Body";
    public const string BonusSpawnName = "BonusSpawn";

    private readonly WorldRecipeBook _book;
    private readonly Template? _breakEffect;
    /// <summary>
    /// Keyed by kind name alone, which is enough because a mesh depends on the kind's recipe and
    /// shared slab and spike settings, not on palette colors.
    /// </summary>
    private readonly Dictionary<string, Mesh> _slabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Mesh[]> _spikes = new(StringComparer.Ordinal);

    public WorldTemplates(WorldRecipeBook book, Template? breakEffect)
    {
        _book = book;
        _breakEffect = breakEffect;
        // Must come before the palettes: BuildElement copies Coin into a local for its callback,
        // so a palette built earlier would hold a null coin for good.
        Coin = BuildCoin(book.Pickups);
        // ToArray builds the foods here and once; a lazy sequence would rebuild the meshes at each
        // enumeration and put off the error for an unknown kind.
        Foods = book.Pickups.Foods.Select(f => new FoodTemplate(f.Id, BuildFood(book.Pickups, f))).ToArray();
        Level1 = BuildPalette("level1");
        LevelOther = BuildPalette("levelOther");
    }

    /// <summary>The palette of level 1.</summary>
    public LevelSettings Level1 { get; }

    /// <summary>The palette of every other level.</summary>
    public LevelSettings LevelOther { get; }

    public Template Coin { get; }

    /// <summary>Where a platform breaks; absent, none is shown.</summary>
    public Template? BreakEffect => _breakEffect;

    public IReadOnlyList<FoodTemplate> Foods { get; }

    private LevelSettings BuildPalette(string name)
    {
        var palette = _book.Elements.Palettes[name];
        // One array goes to every platform of the palette, so writing into it would recolor them
        // all.
        var colors = palette.Colors.Select(Rgba.FromHex).ToArray();
        // Lives for one palette only, since a template captures that palette's colors. Elements
        // listed as a, b, a give three entries but two templates, and the first element shares
        // them too.
        var cache = new Dictionary<string, Template>(StringComparer.Ordinal);
        Template ElementOf(string kind)
        {
            if (!cache.TryGetValue(kind, out var t)) cache[kind] = t = BuildElement(kind, colors);
            return t;
        }
        var elements = palette.Elements.Select(k => new LevelElementInfo(1, 1f, ElementOf(k))).ToArray();
        return new LevelSettings(name, ElementOf(palette.First), elements);
    }

    private Template BuildElement(string kindName, Rgba[] colors)
    {
        var kind = _book.Elements.Kinds[kindName];
        var slab = _book.Elements.Slab;
        if (!_slabs.TryGetValue(kindName, out var slabMesh)) _slabs[kindName] = slabMesh = WorldMeshes.Slab("Slab_" + kindName, kind.Width, slab);
        if (!_spikes.TryGetValue(kindName, out var spikeMeshes))
            _spikes[kindName] = spikeMeshes = kind.Spikes
                .Select((s, i) => WorldMeshes.SpikeRow($"Spikes_{kindName}_{i}", s[0], s[1], _book.Elements.Spikes, slab.Depth))
                .ToArray();
        var coin = Coin;
        var breakEffect = _breakEffect;
        var spikeRecipe = _book.Elements.Spikes;

        return new Template("Platform_" + kindName, root =>
        {
            var platform = root.AddComponent(new Platform { colors = colors, destroyEffect = breakEffect });
            // The platform component stays on the root, while mesh, collider, spikes and bonus
            // spawn hang under this child.
            var body = root.CreateChild(BodyName);
            platform.mainObject = body;
            platform.platformRenderer = body.AddComponent(new MeshRenderer { Mesh = slabMesh });
            // Shifted down by half the thickness so the top lies at the body's y = 0: a thickness
            // of 0.4 spans -0.4 to 0.
            body.AddComponent(new BoxCollider { Size = new Vector2(kind.Width, slab.Thickness), Offset = new Vector2(0f, -slab.Thickness / 2f), Friction = 0f });
            body.AddComponent(new PlatformContact { platform = platform });

            for (var i = 0; i < kind.Spikes.Count; i++)
            {
                var (from, to) = (kind.Spikes[i][0], kind.Spikes[i][1]);
                var row = body.CreateChild("Spikes_" + i);
                var renderer = row.AddComponent(new MeshRenderer { Mesh = spikeMeshes[i] });
                // The trigger spans the row's width and the lower 80% of its height, leaving the
                // tips out. A row from 1 to 2 with height 0.5 gives a 1 by 0.4 box centred at
                // (1.5, 0.2).
                row.AddComponent(new BoxCollider
                {
                    IsTrigger = true,
                    Size = new Vector2(to - from, spikeRecipe.Height * 0.8f),
                    Offset = new Vector2((from + to) / 2f, spikeRecipe.Height * 0.4f),
                });
                row.AddComponent(new Spikes { power = Vector3.UnitY });
                row.AddComponent(new SpikeColor { platform = platform, spikesRenderer = renderer });
            }

            // Null means no spawn point; 0 is a real position, the body's origin.
            if (kind.Bonus is { } bonusX)
            {
                var spawn = body.CreateChild(BonusSpawnName);
                spawn.LocalPosition = new Vector3(bonusX, 0f, 0f);
                spawn.AddComponent(new BonusSpawner { coin = coin, spawnRoot = spawn });
            }
        });
    }

    private static Template BuildCoin(PickupsRecipe pickups)
    {
        var mesh = WorldMeshes.Coin(pickups.Coin);
        var emissive = pickups.Coin.Emissive;
        return new Template("Coin", root =>
        {
            AddTrigger(root, pickups);
            var coin = root.AddComponent<CoinBonus>();
            coin.collectedSfx = AddSound(root, pickups, pickups.Coin.Sound);
            AddModel(root, pickups, new MeshRenderer { Mesh = mesh, Emissive = emissive });
        });
    }

    private static Template BuildFood(PickupsRecipe pickups, FoodRecipe food)
    {
        // Matching is case-sensitive, and since foods are built in the constructor, an unknown
        // kind fails there rather than when a copy is made.
        var mesh = food.Kind switch
        {
            "apple" => WorldMeshes.Apple(food),
            "drumstick" => WorldMeshes.Drumstick(food),
            "cupcake" => WorldMeshes.Cupcake(food),
            _ => throw new WorldRecipeException(WorldRecipeBook.PickupsFile, $"food '{food.Id}' is of the unknown kind '{food.Kind}' (apple, drumstick, cupcake)"),
        };
        return new Template("Food_" + food.Id, root =>
        {
            AddTrigger(root, pickups);
            var bonus = root.AddComponent(new Food { bonusId = food.Id });
            bonus.collectedSfx = AddSound(root, pickups, food.Sound);
            AddModel(root, pickups, new MeshRenderer { Mesh = mesh });
        });
    }

    /// <summary>
    /// Raised by the same hover height as the model, so the two start out centred on the same
    /// point.
    /// </summary>
    private static void AddTrigger(SceneObject root, PickupsRecipe pickups) =>
        root.AddComponent(new CircleCollider { IsTrigger = true, Radius = pickups.TriggerRadius, Offset = new Vector2(0f, pickups.Hover) });

    // A missing sound leaves the pickup silent: the game still plays without its sound bank.
    private static AudioSource? AddSound(SceneObject root, PickupsRecipe pickups, string address)
    {
        // The runtime is reached through the copy's scene, so the sound is looked up for each copy
        // rather than when the template is built.
        var runtime = root.Scene.Runtime;
        if (string.IsNullOrEmpty(address) || !runtime.Assets.Contains(address)) return null;
        var source = root.AddComponent(new AudioSource { Clip = runtime.Assets.LoadNow<AudioClip>(address) });
        // An unknown mixer group is no error: the source just keeps its default output.
        if (runtime.Audio.Mixer.TryGetGroup(pickups.MixerGroup, out var group)) source.OutputGroup = group;
        return source;
    }

    private static void AddModel(SceneObject root, PickupsRecipe pickups, MeshRenderer renderer)
    {
        // A pickup's shadow on its platform sets it in the scene rather than on top of it.
        root.AddComponent(new DropShadow { Radius = 0.24f, Opacity = 0.32f, MaxDistance = 3f });
        var model = root.CreateChild("Model");
        model.LocalPosition = new Vector3(0f, pickups.Hover, 0f);
        model.AddComponent(renderer);
        model.AddComponent(new BonusRotator { moveTo = pickups.FloatTo, halfTime = pickups.HalfTime });
    }
}
