using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvik.Procedural.Characters;

/// <summary>
/// The look of one character, read from its recipe file: body proportions, colours, hair, outfit
/// and accessories. Everything has a default, so a recipe names only what makes it different.
/// </summary>
public sealed class CharacterRecipe
{
    /// <summary>Skin id; taken from the file name when the file does not say.</summary>
    public string Id { get; set; } = "";

    /// <summary>What the player would call it ("Biker").</summary>
    public string DisplayName { get; set; } = "";

    public BodyProportions Body { get; set; } = new();

    /// <summary>Named colours ("#RRGGBB"): the roles skin, hair, eyes, shirt, sleeves, pants, socks, shoes, gloves, plus any of the recipe's own.</summary>
    public Dictionary<string, string> Colors { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>none, short, buzz, long, bun, ponytail, mohawk, afro, sides, fringe.</summary>
    public string Hair { get; set; } = "short";

    public Outfit Outfit { get; set; } = new();

    public List<RecipePiece> Accessories { get; set; } = new();

    // Every recipe is read at start-up: through metadata generated when the game is built, not reflection.
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = CharacterRecipeJson.Default,
    };

    /// <summary>Reads a recipe; a damaged file fails with a message naming it.</summary>
    public static CharacterRecipe Parse(string json, string source)
    {
        CharacterRecipe? recipe;
        try
        {
            recipe = JsonSerializer.Deserialize<CharacterRecipe>(json, Options);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"character recipe '{source}' is not valid: {ex.Message}", ex);
        }
        if (recipe == null) throw new FormatException($"character recipe '{source}' is empty");
        recipe.Colors = new Dictionary<string, string>(recipe.Colors ?? new(), StringComparer.OrdinalIgnoreCase);
        recipe.Body ??= new BodyProportions();
        recipe.Outfit ??= new Outfit();
        recipe.Accessories ??= new List<RecipePiece>();
        recipe.Hair ??= "short";
        return recipe;
    }

    public static CharacterRecipe Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"character recipe '{path}' cannot be read: {ex.Message}", ex);
        }
        var recipe = Parse(text, Path.GetFileName(path));
        if (string.IsNullOrWhiteSpace(recipe.Id)) recipe.Id = Path.GetFileNameWithoutExtension(path);
        return recipe;
    }
}

[JsonSerializable(typeof(CharacterRecipe))]
internal sealed partial class CharacterRecipeJson : JsonSerializerContext;

public sealed class BodyProportions
{
    /// <summary>Height of the figure in metres (hair and hats come on top).</summary>
    public float Height { get; set; } = 0.9f;

    /// <summary>Width of the torso and hips, 1 = normal.</summary>
    public float Build { get; set; } = 1f;

    /// <summary>Size of the head, 1 = normal.</summary>
    public float HeadSize { get; set; } = 1f;

    /// <summary>How far the belly bulges forward, in metres.</summary>
    public float Belly { get; set; }
}

public sealed class Outfit
{
    /// <summary>none, short or long.</summary>
    public string Sleeves { get; set; } = "short";

    /// <summary>long, shorts or skirt.</summary>
    public string Legs { get; set; } = "long";

    /// <summary>Socks show between shorts and shoes; otherwise bare skin.</summary>
    public bool Socks { get; set; }

    /// <summary>A belt at the waist in the "belt" colour.</summary>
    public bool Belt { get; set; }

    /// <summary>Gloves in the "gloves" colour instead of bare hands.</summary>
    public bool Gloves { get; set; }

    /// <summary>sneakers, boots or shoes.</summary>
    public string Shoes { get; set; } = "sneakers";
}

/// <summary>
/// One primitive of an accessory, in the local space of a bone (its origin sits at the joint;
/// y runs along the limb or up the torso and head, z to the front). Sizes in metres.
/// </summary>
public sealed class RecipePiece
{
    /// <summary>Hips, Spine, Head, Arm_L/R, Forearm_L/R, Leg_L/R, Shin_L/R.</summary>
    public string Bone { get; set; } = "Spine";

    /// <summary>box, sphere, cylinder or cone.</summary>
    public string Shape { get; set; } = "box";

    /// <summary>Box and sphere centre, or the centre of a cylinder's or cone's base.</summary>
    public float[] At { get; set; } = { 0f, 0f, 0f };

    /// <summary>Box size.</summary>
    public float[] Size { get; set; } = { 0.1f, 0.1f, 0.1f };

    /// <summary>Sphere radius, or cylinder and cone base radius.</summary>
    public float Radius { get; set; } = 0.05f;

    /// <summary>Cylinder top radius; the base radius when left out.</summary>
    public float? TopRadius { get; set; }

    public float Height { get; set; } = 0.1f;

    /// <summary>Stretch per axis, applied before the rotation.</summary>
    public float[]? Scale { get; set; }

    /// <summary>Euler degrees (x, y, z) turning the piece about its own centre or base.</summary>
    public float[]? Rotation { get; set; }

    /// <summary>"#RRGGBB" or the name of one of the recipe's colours.</summary>
    public string Color { get; set; } = "#FF00FF";

    /// <summary>Sides of cylinders and cones, segments of spheres.</summary>
    public int Sides { get; set; } = 8;

    /// <summary>Also adds the piece mirrored across x (on the other side's bone for limbs).</summary>
    public bool Mirror { get; set; }

    [JsonIgnore]
    internal RecipePiece MirroredCopy => new()
    {
        Bone = Bone.EndsWith("_L", StringComparison.Ordinal) ? Bone[..^2] + "_R" : Bone.EndsWith("_R", StringComparison.Ordinal) ? Bone[..^2] + "_L" : Bone,
        Shape = Shape,
        At = new[] { -Get(At, 0), Get(At, 1), Get(At, 2) },
        Size = Size,
        Radius = Radius,
        TopRadius = TopRadius,
        Height = Height,
        Scale = Scale,
        Rotation = Rotation == null ? null : new[] { Get(Rotation, 0), -Get(Rotation, 1), -Get(Rotation, 2) },
        Color = Color,
        Sides = Sides,
    };

    internal static float Get(float[]? values, int i, float fallback = 0f) => values != null && i < values.Length ? values[i] : fallback;
}
