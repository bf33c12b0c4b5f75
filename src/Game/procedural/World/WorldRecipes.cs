/*
 * Turns three JSON files into recipe objects and rejects values that break its rules before a
 * WorldRecipeBook can be used. Load passes each file through Read and Parse, and the constructor
 * then cross-checks the three results in Validate. The property initialisers are the defaults: a
 * member left out of the JSON keeps its initial value, while an unknown member name is an error.
 * Unreadable files, bad JSON and broken rules are reported as WorldRecipeException. The recipes
 * stay mutable, but Validate runs only once, so a value changed afterwards is not checked again.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Zorvik.Engine.Rendering;

namespace Zorvik.Procedural.World;

/// <summary>
/// The course's recipes from content/world: tuning of the course and the figure (course.json),
/// platform element kinds and palettes (elements.json), and the pickups (pickups.json).
/// Designers write a reason beside each value as a // comment.
/// </summary>
public sealed class WorldRecipeBook
{
    public const string Folder = "world";
    public const string CourseFile = "course.json";
    public const string ElementsFile = "elements.json";
    public const string PickupsFile = "pickups.json";

    // The three files' shapes are known when the game is built: reading them asks no reflection
    // at start-up (any other type still reads the ordinary way).
    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.Combine(
            WorldRecipeJson.Default, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()),
    };

    /// <summary>
    /// Recipes built in code pass the same checks as those from Load, because validation happens
    /// here. The properties must be assigned first, since Validate reads them and not the
    /// parameters.
    /// </summary>
    public WorldRecipeBook(CourseRecipe course, ElementsRecipe elements, PickupsRecipe pickups)
    {
        Course = course;
        Elements = elements;
        Pickups = pickups;
        Validate();
    }

    public CourseRecipe Course { get; }
    public ElementsRecipe Elements { get; }
    public PickupsRecipe Pickups { get; }

    /// <summary>Reads the three files under <paramref name="contentDirectory"/>/world; errors name the file.</summary>
    public static WorldRecipeBook Load(string contentDirectory)
    {
        var folder = Path.Combine(contentDirectory, Folder);
        // The arguments are evaluated in order, so the first file that fails ends the load and
        // later ones are not read. The cross-checks need all three and therefore run last.
        return new WorldRecipeBook(
            Read<CourseRecipe>(Path.Combine(folder, CourseFile)),
            Read<ElementsRecipe>(Path.Combine(folder, ElementsFile)),
            Read<PickupsRecipe>(Path.Combine(folder, PickupsFile)));
    }

    /// <summary>
    /// Works on text alone; source only labels errors and is never opened. Read passes the file's
    /// path for it.
    /// </summary>
    public static T Parse<T>(string json, string source) where T : class
    {
        try
        {
            // The JSON literal null deserialises to a null reference without a JsonException, so
            // it needs its own error here.
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new WorldRecipeException(source, "the file holds no value");
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber.HasValue ? $" (line {ex.LineNumber + 1})" : "";
            throw new WorldRecipeException(source, ex.Message + where, ex);
        }
    }

    private static T Read<T>(string path) where T : class
    {
        string text;
        // Only I/O and access errors are wrapped, a missing file or folder among them; other
        // exceptions pass through unchanged. Parsing stays outside this try because Parse wraps
        // its own errors.
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new WorldRecipeException(path, "cannot be read: " + ex.Message, ex);
        }
        return Parse<T>(text, path);
    }

    /// <summary>
    /// Runs the parser for its exception alone and drops the colour. This way a malformed value is
    /// reported with its file and owner, not later when WorldMeshes parses the same string.
    /// </summary>
    private static void CheckColor(string file, string what, string hex)
    {
        try
        {
            Rgba.FromHex(hex);
        }
        catch (FormatException ex)
        {
            throw new WorldRecipeException(file, $"{what}: {ex.Message}");
        }
    }

    /// <summary>
    /// Stops at the first broken rule, so one run reports one problem. Errors from here carry the
    /// bare file name as their source, whereas those from Load's reading and parsing carry the
    /// whole path.
    /// </summary>
    private void Validate()
    {
        foreach (var (name, kind) in Elements.Kinds)
        {
            // The limit is a fixed number, not taken from the figure recipe, so a change of
            // Figure.Radius does not move it. A width of exactly 0.5 is rejected too.
            if (kind.Width <= 0.5f) throw new WorldRecipeException(ElementsFile, $"element '{name}' is narrower than the figure");
            // The length test must come first, as it guards the two index reads. [-0.5, 0.5]
            // passes, while [1, 1] fails because the row would have no length.
            foreach (var s in kind.Spikes)
                if (s.Length != 2 || s[0] >= s[1]) throw new WorldRecipeException(ElementsFile, $"element '{name}': a spike row is [from, to] with from < to");
        }
        foreach (var (name, palette) in Elements.Palettes)
        {
            // First is checked apart from the list below and need not appear in it.
            if (!Elements.Kinds.ContainsKey(palette.First))
                throw new WorldRecipeException(ElementsFile, $"palette '{name}' starts with the unknown element '{palette.First}'");
            if (palette.Elements.Count == 0)
                throw new WorldRecipeException(ElementsFile, $"palette '{name}' has no elements");
            foreach (var e in palette.Elements)
                if (!Elements.Kinds.ContainsKey(e)) throw new WorldRecipeException(ElementsFile, $"palette '{name}' names the unknown element '{e}'");
            if (palette.Colors.Count == 0) throw new WorldRecipeException(ElementsFile, $"palette '{name}' has no colours");
            foreach (var c in palette.Colors) CheckColor(ElementsFile, $"palette '{name}'", c);
        }
        foreach (var food in Pickups.Foods)
            foreach (var (key, c) in food.Colors) CheckColor(PickupsFile, $"food '{food.Id}' {key}", c);
        CheckColor(PickupsFile, "coin gold", Pickups.Coin.Gold);
        CheckColor(PickupsFile, "coin shade", Pickups.Coin.Shade);
        // Other palettes may be added freely, but these two names must exist.
        foreach (var required in new[] { "level1", "levelOther" })
            if (!Elements.Palettes.ContainsKey(required)) throw new WorldRecipeException(ElementsFile, $"the palette '{required}' is missing");
        if (Course.Generator.Width < 1f) throw new WorldRecipeException(CourseFile, "generator.width must be at least 1");
        if (Course.Generator.Interval <= 0f) throw new WorldRecipeException(CourseFile, "generator.interval must be above 0");
        if (Course.Figure.Mass <= 0f) throw new WorldRecipeException(CourseFile, "figure.mass must be above 0");
        // Null means the list was left out and is allowed; only a list that is present but empty
        // is refused.
        if (Course.Ceiling.Speeds is { Count: 0 }) throw new WorldRecipeException(CourseFile, "ceiling.speeds is empty; leave it out or give it entries");
        // Ids must differ because WorldMeshes also names each food's mesh by its id. The
        // comparison is case-sensitive: a, b, a gives 2 distinct ids out of 3 and fails, while a
        // and A count as different.
        var ids = Pickups.Foods.Select(f => f.Id).ToList();
        if (ids.Distinct(StringComparer.Ordinal).Count() != ids.Count) throw new WorldRecipeException(PickupsFile, "two foods share an id");
    }
}

[JsonSerializable(typeof(CourseRecipe))]
[JsonSerializable(typeof(ElementsRecipe))]
[JsonSerializable(typeof(PickupsRecipe))]
internal sealed partial class WorldRecipeJson : JsonSerializerContext;

public sealed class WorldRecipeException : Exception
{
    public WorldRecipeException(string source, string problem, Exception? inner = null)
        : base($"{source}: {problem}", inner)
    {
        Source = source;
    }

    /// <summary>
    /// Hides Exception.Source instead of overriding it. Code holding this as a plain Exception
    /// reads the base property, so catch WorldRecipeException to get the file; the message names it
    /// either way.
    /// </summary>
    public new string Source { get; }
}

public sealed class CourseRecipe
{
    public GeneratorRecipe Generator { get; set; } = new();
    public CeilingRecipe Ceiling { get; set; } = new();
    public FigureRecipe Figure { get; set; } = new();
    public CameraRecipe Camera { get; set; } = new();
    public FinishFloorRecipe FinishFloor { get; set; } = new();
    public LookRecipe Look { get; set; } = new();
}

public sealed class GeneratorRecipe
{
    public float StartPosition { get; set; }
    public float Width { get; set; } = 9f;
    public float Interval { get; set; } = 3f;
    public float FinishCorrection { get; set; } = 1.5f;
    public int TotalPlatforms { get; set; } = 20;
}

public sealed class CeilingRecipe
{
    public float SpeedMeterPerSec { get; set; } = 0.3f;
    public float YCompensation { get; set; } = 5f;
    public List<LevelSpeedRecipe>? Speeds { get; set; }

    /// <summary>How far the slab reaches past the course on each side.</summary>
    public float Overhang { get; set; } = 6f;
    public float Thickness { get; set; } = 3f;
    /// <summary>
    /// Also sets the slab's height: WorldMeshes.Ceiling puts the underside this far above the
    /// origin, so longer spikes raise the slab and leave the longest tips near the origin.
    /// </summary>
    public float SpikeLength { get; set; } = 0.7f;
    /// <summary>
    /// A lower bound on the spacing, since the count is rounded down and the spikes spread evenly.
    /// A course 9 wide with an overhang of 6 gives 21, so 38 spikes about 0.553 apart.
    /// </summary>
    public float SpikeSpacing { get; set; } = 0.55f;
    public string Rock { get; set; } = "#3B3442";
    public string Spike { get; set; } = "#C9CDD6";
    public string Warning { get; set; } = "#E8553E";
}

public sealed class LevelSpeedRecipe
{
    public int Level { get; set; }
    public float Speed { get; set; }
}

public sealed class FigureRecipe
{
    public float Mass { get; set; } = 6f;
    public float Power { get; set; } = 9f;
    public float BlinksPerSec { get; set; } = 5f;
    public float Height { get; set; } = 0.9f;
    public float Radius { get; set; } = 0.22f;
}

public sealed class CameraRecipe
{
    public float Zpos { get; set; } = -9f;
    public float Lower { get; set; } = 1f;
    public float Pitch { get; set; } = 6f;
    public float FieldOfView { get; set; } = 55f;
    public float FarPlane { get; set; } = 90f;
}

public sealed class FinishFloorRecipe
{
    public float Width { get; set; } = 16f;
    public float Thickness { get; set; } = 1.2f;
    public float Depth { get; set; } = 3f;
    /// <summary>
    /// A target size: the area inside a 0.2 rim is split into a whole number of tiles. With the
    /// defaults, 15.6 by 2.6 becomes 16 by 3 tiles of about 0.975 by 0.867. Values below 0.2 count
    /// as 0.2.
    /// </summary>
    public float Tile { get; set; } = 1f;
    public string Light { get; set; } = "#F5F1E8";
    public string Dark { get; set; } = "#2B2B33";
    public string Rim { get; set; } = "#F2C14E";
}

public sealed class LookRecipe
{
    public string Sky { get; set; } = "#8EC5E8";
    public string Fog { get; set; } = "#9CC9E6";
    public float FogStart { get; set; } = 16f;
    public float FogEnd { get; set; } = 55f;
    public string Ambient { get; set; } = "#6B7390";
    public string Light { get; set; } = "#FFF4E0";
    public float[] LightDirection { get; set; } = { -0.4f, -1f, 0.6f };
    public BackdropRecipe Backdrop { get; set; } = new();
}

public sealed class BackdropRecipe
{
    public int Islands { get; set; } = 12;
    public int Clouds { get; set; } = 8;
    public float Distance { get; set; } = 26f;
    public float Spread { get; set; } = 46f;
    public float Span { get; set; } = 48f;
    public float Follow { get; set; } = 0.8f;
    public string[] IslandColors { get; set; } = { "#B9D5EA", "#C6DDEE" };
    public string Cloud { get; set; } = "#FFFFFF";
}

public sealed class ElementsRecipe
{
    public SlabRecipe Slab { get; set; } = new();
    public SpikeRowRecipe Spikes { get; set; } = new();
    /// <summary>
    /// Palettes refer to these keys, so renaming a kind means changing each palette that names it.
    /// </summary>
    public Dictionary<string, ElementKindRecipe> Kinds { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, PaletteRecipe> Palettes { get; set; } = new(StringComparer.Ordinal);
}

public sealed class SlabRecipe
{
    public float Depth { get; set; } = 1.6f;
    public float Thickness { get; set; } = 0.55f;
    /// <summary>
    /// Capped at a quarter of the slab's shorter side so that a flat top remains. At depth 1.6 and
    /// width 3 the cap is 0.4, and 0.12 is used as it stands.
    /// </summary>
    public float Bevel { get; set; } = 0.12f;
    /// <summary>
    /// Each boulder takes between 0.35 and 0.65 of this as its drop, so 0.9 gives 0.315 to 0.585.
    /// </summary>
    public float RockDepth { get; set; } = 0.9f;
}

public sealed class SpikeRowRecipe
{
    public float Radius { get; set; } = 0.13f;
    public float Height { get; set; } = 0.38f;
    /// <summary>
    /// The count is rounded down, with at least one spike: a row of length 1 gets 3 spikes about
    /// 0.333 apart.
    /// </summary>
    public float Spacing { get; set; } = 0.3f;
    /// <summary>
    /// Values below 1 count as 1, and a single row stands in the middle. Every second row is
    /// shifted by half a step, has 0.8 of the height, and drops a spike that would fall too near
    /// the end.
    /// </summary>
    public int Rows { get; set; } = 2;
}

public sealed class ElementKindRecipe
{
    public float Width { get; set; } = 3f;

    /// <summary>Spike rows as [from, to] in metres from the element's centre.</summary>
    public List<float[]> Spikes { get; set; } = new();

    /// <summary>Where the bonus spawn point sits (metres from the centre); none when absent.</summary>
    public float? Bonus { get; set; }
}

public sealed class PaletteRecipe
{
    public string First { get; set; } = "";
    public List<string> Elements { get; set; } = new();
    public List<string> Colors { get; set; } = new();
}

public sealed class PickupsRecipe
{
    public CoinRecipe Coin { get; set; } = new();
    public List<FoodRecipe> Foods { get; set; } = new();

    /// <summary>Height of a waiting pickup above the platform, and the height it floats up to.</summary>
    public float Hover { get; set; } = 0.45f;
    public float FloatTo { get; set; } = 0.7f;
    public float HalfTime { get; set; } = 1f;
    public float TriggerRadius { get; set; } = 0.32f;

    /// <summary>The mixer group pickup sounds play through.</summary>
    public string MixerGroup { get; set; } = "Sfx";
}

public sealed class CoinRecipe
{
    public float Radius { get; set; } = 0.22f;
    public float Thickness { get; set; } = 0.07f;
    public string Gold { get; set; } = "#F6C945";
    public string Shade { get; set; } = "#D39A22";
    public float Emissive { get; set; } = 0.3f;

    /// <summary>Address of the sound played when a coin is taken; none when empty.</summary>
    public string Sound { get; set; } = "coin";
}

public sealed class FoodRecipe
{
    public string Id { get; set; } = "";

    /// <summary>apple, drumstick or cupcake.</summary>
    public string Kind { get; set; } = "";
    /// <summary>
    /// The food meshes multiply their measurements by this, so one number resizes the whole model
    /// in proportion.
    /// </summary>
    public float Size { get; set; } = 0.3f;

    /// <summary>Address of the sound played when the food is taken; none when empty.</summary>
    public string Sound { get; set; } = "food";
    /// <summary>
    /// Overrides by part, such as body, stem and leaf for the apple. A part left out takes the
    /// fallback colour in WorldMeshes, but each value given must parse, even under a key no mesh
    /// looks up.
    /// </summary>
    public Dictionary<string, string> Colors { get; set; } = new(StringComparer.OrdinalIgnoreCase);
}
