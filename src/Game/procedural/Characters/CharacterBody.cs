/*
 * Turns a recipe into one mesh per rig bone, written as boxes, spheres, cylinders and cones in the
 * bone's own space, so posing the bones later moves the geometry without rebuilding it. The static
 * entry point creates a short-lived instance, runs the body steps and then the accessories, and
 * collects the results. The steps share one builder per bone, the palette and the clamped build
 * factor; several of them may add to the same bone, as face, hair and hats do on the head. Option
 * words are trimmed and matched without regard to case, and an unknown one raises a
 * FormatException naming the recipe, so no partial figure is returned.
 */
using System.Numerics;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using static Zorvik.Procedural.Characters.CharacterRig;

namespace Zorvik.Procedural.Characters;

/// <summary>
/// Builds the meshes of a figure from its recipe, one per bone, each in that bone's local space:
/// a chunky head with a face and hair, torso, arms with hands, legs with shoes, then the accessories.
/// </summary>
public sealed class CharacterBody
{
    private readonly CharacterRecipe _recipe;
    private readonly CharacterPalette _colors;
    /// <summary>
    /// Filled on demand by On, keyed by the exact, case-sensitive bone name; a bone nobody draws on
    /// has no entry.
    /// </summary>
    private readonly Dictionary<string, MeshBuilder> _builders = new(StringComparer.Ordinal);
    /// <summary>
    /// Width factor for the torso and its accessories. CharacterModel clamps the same recipe value
    /// to the same 0.6 to 1.6 before placing its bones, so both ranges must change together or the
    /// meshes stop fitting the rig.
    /// </summary>
    private readonly float _build;

    private CharacterBody(CharacterRecipe recipe)
    {
        _recipe = recipe;
        _colors = new CharacterPalette(recipe);
        _build = Math.Clamp(recipe.Body.Build, 0.6f, 1.6f);
    }

    /// <summary>The meshes by bone name, in rig order.</summary>
    public static IReadOnlyList<(string Bone, Mesh Mesh)> Build(CharacterRecipe recipe)
    {
        // A fresh instance per call keeps the builders of different figures apart.
        var body = new CharacterBody(recipe);
        body.Torso();
        body.HeadAndFace();
        body.HairStyle();
        body.Arm(ArmL, ForearmL);
        body.Arm(ArmR, ForearmR);
        body.Leg(LegL, ShinL);
        body.Leg(LegR, ShinR);
        // Accessories go into the same builders as the body, so they become part of that bone's
        // mesh and follow it in the animation.
        foreach (var piece in recipe.Accessories)
        {
            body.Piece(piece);
            // The mirrored copy is a piece of its own and passes through the same bone and shape
            // checks.
            if (piece.Mirror) body.Piece(piece.MirroredCopy);
        }
        var result = new List<(string, Mesh)>();
        // Walking the rig rather than the dictionary gives the result its fixed order. Bones
        // without vertices are left out, so callers can't expect a mesh for every bone.
        foreach (var bone in Bones(body._build))
            if (body._builders.TryGetValue(bone.Name, out var b) && b.VertexCount > 0)
                result.Add((bone.Name, b.Build($"{recipe.Id}/{bone.Name}")));
        return result;
    }

    private MeshBuilder On(string bone)
    {
        if (!_builders.TryGetValue(bone, out var b))
        {
            b = new MeshBuilder();
            _builders[bone] = b;
        }
        return b;
    }

    private Rgba C(string role) => _colors[role];

    /// <summary>
    /// A null value matches nothing and doesn't throw.
    /// </summary>
    private static bool Is(string value, string expected) => string.Equals(value?.Trim(), expected, StringComparison.OrdinalIgnoreCase);

    private void Torso()
    {
        // Scales widths (x) only for the boxes below; their heights and depths stay the same for
        // slim and wide figures.
        var w = _build;
        var hips = On(Hips);
        // An unknown word falls through to the plain hips here; Leg rejects it later in the same
        // build.
        if (Is(_recipe.Outfit.Legs, "skirt"))
        {
            hips.Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.25f * w, 0.09f, 0.15f), C("pants"));
            // Flattened front to back, so a figure lying on its back keeps the skirt above the ground.
            hips.Cylinder(Vector3.Zero, 0.165f * w, 0.135f * w, 0.14f, 10, C("pants"), Matrix4x4.CreateScale(1f, 1f, 0.62f) * Matrix4x4.CreateTranslation(0f, -0.085f, 0f));
        }
        else
        {
            hips.Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.25f * w, 0.09f, 0.15f), C("pants"));
        }
        // Slightly wider and deeper than the hips box, 0.156 against 0.15 in depth, so the belt
        // stands 0.003 proud at front and back instead of sharing its faces.
        if (_recipe.Outfit.Belt) hips.Box(new Vector3(0f, 0.058f, 0f), new Vector3(0.256f * w, 0.026f, 0.156f), C("belt"));

        var spine = On(Spine);
        spine.Box(new Vector3(0f, 0.1f, 0f), new Vector3(0.26f * w, 0.2f, 0.16f), C("shirt"));
        var belly = Math.Clamp(_recipe.Body.Belly, 0f, 0.12f);
        // The torso's front face lies at z = 0.08, half its depth, and half the belly is added so
        // the bulge starts exactly there: a belly of 0.06 is centred at 0.11 and spans 0.08 to
        // 0.14.
        if (belly > 0f)
            spine.Box(new Vector3(0f, 0.075f, 0.08f + belly / 2f), new Vector3(0.22f * w, 0.13f, belly), C("shirt"));
    }

    private void HeadAndFace()
    {
        var head = On(Head);
        var skin = C("skin");
        head.Cylinder(new Vector3(0f, -0.012f, 0f), 0.045f, 0.045f, 0.035f, 8, skin);
        head.Box(new Vector3(0f, 0.14f, 0f), new Vector3(0.28f, 0.25f, 0.26f), skin);
        // Ears and nose a touch darker so they read against the face.
        var shade = skin.Scale(0.9f);
        head.Box(new Vector3(0.148f, 0.135f, 0f), new Vector3(0.02f, 0.055f, 0.04f), shade);
        head.Box(new Vector3(-0.148f, 0.135f, 0f), new Vector3(0.02f, 0.055f, 0.04f), shade);
        head.Box(new Vector3(0f, 0.108f, 0.14f), new Vector3(0.032f, 0.042f, 0.024f), shade);
        // The layers of an eye step forward so none hides in another: the head ends at z = 0.13,
        // the white at 0.14, the iris at 0.143 and the glint at 0.1465. Moving one means checking
        // the rest.
        foreach (var x in new[] { 0.062f, -0.062f })
        {
            head.Box(new Vector3(x, 0.15f, 0.134f), new Vector3(0.062f, 0.066f, 0.012f), C("eyeWhite"));
            // The sign makes the shift symmetric, toward the nose: 0.062 becomes 0.058 and -0.062
            // becomes -0.058. The glint below uses the opposite sign and moves outward.
            head.Box(new Vector3(x - MathF.Sign(x) * 0.004f, 0.145f, 0.139f), new Vector3(0.038f, 0.05f, 0.008f), C("eyes"));
            head.Box(new Vector3(x + MathF.Sign(x) * 0.006f, 0.16f, 0.1445f), new Vector3(0.012f, 0.012f, 0.004f), Rgba.White);
            head.Box(new Vector3(x, 0.197f, 0.136f), new Vector3(0.062f, 0.014f, 0.012f), C("brows"));
            // Optional: drawn only when the palette defines the colour.
            if (_colors.Defines("blush")) head.Box(new Vector3(x * 1.55f, 0.098f, 0.1335f), new Vector3(0.04f, 0.022f, 0.006f), C("blush"));
        }
        head.Box(new Vector3(0f, 0.066f, 0.1335f), new Vector3(0.062f, 0.014f, 0.008f), C("mouth"));
    }

    private void HairStyle()
    {
        var head = On(Head);
        var hair = C("hair");
        // A missing style means short, but a blank one reaches the default case and is rejected.
        var style = (_recipe.Hair ?? "short").Trim().ToLowerInvariant();
        // Base layer for short, long, bun, ponytail and fringe, so a change here shows in all
        // five. The front strip ends at y = 0.231, above the brows, whose top is at 0.204.
        void Short()
        {
            head.Box(new Vector3(0f, 0.27f, -0.004f), new Vector3(0.296f, 0.05f, 0.276f), hair);
            head.Box(new Vector3(0f, 0.19f, -0.121f), new Vector3(0.296f, 0.17f, 0.04f), hair);
            head.Box(new Vector3(0.146f, 0.215f, -0.02f), new Vector3(0.026f, 0.1f, 0.22f), hair);
            head.Box(new Vector3(-0.146f, 0.215f, -0.02f), new Vector3(0.026f, 0.1f, 0.22f), hair);
            head.Box(new Vector3(0f, 0.246f, 0.124f), new Vector3(0.28f, 0.03f, 0.032f), hair);
        }
        switch (style)
        {
            case "none":
            case "bald":
                break;
            case "short":
                Short();
                break;
            case "buzz":
                head.Box(new Vector3(0f, 0.266f, 0f), new Vector3(0.288f, 0.026f, 0.268f), hair);
                head.Box(new Vector3(0f, 0.2f, -0.127f), new Vector3(0.288f, 0.12f, 0.02f), hair);
                break;
            case "long":
                Short();
                head.Box(new Vector3(0f, 0.12f, -0.135f), new Vector3(0.3f, 0.3f, 0.05f), hair);
                head.Box(new Vector3(0.153f, 0.14f, -0.04f), new Vector3(0.03f, 0.22f, 0.17f), hair);
                head.Box(new Vector3(-0.153f, 0.14f, -0.04f), new Vector3(0.03f, 0.22f, 0.17f), hair);
                break;
            case "bun":
                Short();
                head.Sphere(new Vector3(0f, 0.3f, -0.075f), 0.068f, 8, 6, hair);
                break;
            case "ponytail":
                Short();
                head.Sphere(new Vector3(0f, 0.22f, -0.155f), 0.045f, 8, 5, hair);
                // Built around the origin, then tilted and only then moved, so it turns about its
                // own centre; the reverse order would swing it around the bone's origin.
                head.Box(Vector3.Zero, new Vector3(0.055f, 0.18f, 0.05f), hair, Matrix4x4.CreateRotationX(-0.35f) * Matrix4x4.CreateTranslation(0f, 0.13f, -0.185f));
                break;
            case "mohawk":
                head.Box(new Vector3(0f, 0.266f, 0f), new Vector3(0.288f, 0.02f, 0.268f), hair.Scale(0.8f));
                head.Box(new Vector3(0f, 0.31f, -0.01f), new Vector3(0.05f, 0.1f, 0.27f), hair);
                break;
            case "afro":
                head.Sphere(new Vector3(0f, 0.24f, -0.035f), 0.19f, 10, 7, hair, null, new Vector3(1.05f, 0.75f, 0.95f));
                break;
            case "sides":
                head.Box(new Vector3(0.148f, 0.17f, -0.03f), new Vector3(0.03f, 0.09f, 0.2f), hair);
                head.Box(new Vector3(-0.148f, 0.17f, -0.03f), new Vector3(0.03f, 0.09f, 0.2f), hair);
                head.Box(new Vector3(0f, 0.16f, -0.126f), new Vector3(0.3f, 0.1f, 0.04f), hair);
                break;
            case "fringe":
                Short();
                head.Box(Vector3.Zero, new Vector3(0.2f, 0.1f, 0.03f), hair, Matrix4x4.CreateRotationZ(-0.2f) * Matrix4x4.CreateTranslation(-0.04f, 0.2f, 0.142f));
                break;
            default:
                throw new FormatException($"recipe '{_recipe.Id}': hair '{_recipe.Hair}' is not one of none, short, buzz, long, bun, ponytail, mohawk, afro, sides, fringe");
        }
    }

    /// <summary>
    /// The boxes are centred on x = 0, so one shape serves both sides and the bones alone place it
    /// left or right.
    /// </summary>
    private void Arm(string upper, string lower)
    {
        var sleeves = (_recipe.Outfit.Sleeves ?? "short").Trim().ToLowerInvariant();
        if (sleeves is not ("none" or "short" or "long"))
            throw new FormatException($"recipe '{_recipe.Id}': sleeves '{_recipe.Outfit.Sleeves}' is not one of none, short, long");
        var skin = C("skin");
        // "none" bares the whole arm, "short" covers the upper box only and "long" covers both;
        // the hand depends on gloves alone.
        var upperColor = sleeves == "none" ? skin : C("sleeves");
        var lowerColor = sleeves == "long" ? C("sleeves") : skin;
        On(upper).Box(new Vector3(0f, -0.058f, 0f), new Vector3(0.072f, 0.132f, 0.082f), upperColor);
        var fore = On(lower);
        fore.Box(new Vector3(0f, -0.05f, 0f), new Vector3(0.066f, 0.11f, 0.076f), lowerColor);
        // Reaches up to y = -0.096 while the forearm ends at -0.105, so the overlap leaves no gap
        // at the wrist.
        fore.Box(new Vector3(0f, -0.125f, 0.004f), new Vector3(0.072f, 0.058f, 0.074f), _recipe.Outfit.Gloves ? C("gloves") : skin);
    }

    private void Leg(string upper, string lower)
    {
        var legs = (_recipe.Outfit.Legs ?? "long").Trim().ToLowerInvariant();
        if (legs is not ("long" or "shorts" or "skirt"))
            throw new FormatException($"recipe '{_recipe.Id}': legs '{_recipe.Outfit.Legs}' is not one of long, shorts, skirt");
        var skin = C("skin");
        On(upper).Box(new Vector3(0f, -0.075f, 0f), new Vector3(0.096f, 0.16f, 0.1f), legs == "skirt" ? skin : C("pants"));
        var shin = On(lower);
        // Long trousers win over socks; with shorts or a skirt the shin shows socks if set,
        // otherwise skin.
        var shinColor = legs == "long" ? C("pants") : _recipe.Outfit.Socks ? C("socks") : skin;
        shin.Box(new Vector3(0f, -0.075f, 0f), new Vector3(0.086f, 0.155f, 0.09f), shinColor);
        var shoes = C("shoes");
        // All three styles end at y = -0.21 in shin space, for example -0.201 - 0.009 for the
        // sneaker sole. A new style must end there too, or its wearer would float or sink compared
        // with the others.
        switch ((_recipe.Outfit.Shoes ?? "sneakers").Trim().ToLowerInvariant())
        {
            case "boots":
                shin.Box(new Vector3(0f, -0.12f, 0f), new Vector3(0.098f, 0.1f, 0.102f), shoes);
                shin.Box(new Vector3(0f, -0.18f, 0.028f), new Vector3(0.102f, 0.06f, 0.158f), shoes);
                shin.Box(new Vector3(0f, -0.203f, 0.028f), new Vector3(0.106f, 0.014f, 0.162f), shoes.Scale(0.55f));
                break;
            case "shoes":
                shin.Box(new Vector3(0f, -0.185f, 0.024f), new Vector3(0.096f, 0.05f, 0.148f), shoes);
                shin.Box(new Vector3(0f, -0.205f, 0.024f), new Vector3(0.1f, 0.01f, 0.152f), shoes.Scale(0.6f));
                break;
            case "sneakers":
                shin.Box(new Vector3(0f, -0.18f, 0.026f), new Vector3(0.1f, 0.06f, 0.152f), shoes);
                shin.Box(new Vector3(0f, -0.201f, 0.026f), new Vector3(0.104f, 0.018f, 0.156f), C("soles"));
                break;
            default:
                throw new FormatException($"recipe '{_recipe.Id}': shoes '{_recipe.Outfit.Shoes}' is not one of sneakers, boots, shoes");
        }
    }

    private void Piece(RecipePiece piece)
    {
        var bone = piece.Bone?.Trim() ?? "";
        // Checked before On is called: a builder under an unknown name would never be visited by
        // the rig loop in Build, and the piece would vanish silently.
        if (!IsBone(bone)) throw new FormatException($"recipe '{_recipe.Id}': an accessory names the bone '{piece.Bone}', which the figure does not have");
        var b = On(bone);
        var color = _colors[piece.Color ?? ""];
        var at = new Vector3(RecipePiece.Get(piece.At, 0), RecipePiece.Get(piece.At, 1), RecipePiece.Get(piece.At, 2));
        var rotation = piece.Rotation == null
            ? Matrix4x4.Identity
            : Matrix4x4.CreateFromQuaternion(SceneObject.FromEulerDegrees(new Vector3(RecipePiece.Get(piece.Rotation, 0), RecipePiece.Get(piece.Rotation, 1), RecipePiece.Get(piece.Rotation, 2))));
        // Torso and hips are widened by the build, so their accessories must be too, or they would
        // sink in or hang off. Other bones keep their width.
        var widen = bone is Spine or Hips ? Matrix4x4.CreateScale(_build, 1f, 1f) : Matrix4x4.Identity;
        var stretch = piece.Scale == null ? Vector3.One : new Vector3(RecipePiece.Get(piece.Scale, 0, 1f), RecipePiece.Get(piece.Scale, 1, 1f), RecipePiece.Get(piece.Scale, 2, 1f));
        // Applied left to right: stretch along the piece's own axes, turn, move, then widen.
        // Coming last, widening also scales the offset, so with a build of 1.5 a piece at x = 0.1
        // lands at 0.15, still at the same spot on the torso.
        var m = Matrix4x4.CreateScale(stretch) * rotation * Matrix4x4.CreateTranslation(at) * widen;
        var sides = Math.Clamp(piece.Sides, 3, 24);
        switch ((piece.Shape ?? "").Trim().ToLowerInvariant())
        {
            case "box":
                var size = new Vector3(RecipePiece.Get(piece.Size, 0, 0.1f), RecipePiece.Get(piece.Size, 1, 0.1f), RecipePiece.Get(piece.Size, 2, 0.1f));
                b.Box(Vector3.Zero, size, color, m);
                break;
            case "sphere":
                // Rings are two thirds of the sides in whole numbers, at least 3: 24 sides give
                // 16, 8 give 5, and 3 would give 2 and is raised to 3.
                b.Sphere(Vector3.Zero, piece.Radius, sides, Math.Max(3, sides * 2 / 3), color, m);
                break;
            case "cylinder":
                // Without a top radius the cylinder is straight; with one it tapers.
                b.Cylinder(Vector3.Zero, piece.Radius, piece.TopRadius ?? piece.Radius, piece.Height, sides, color, m);
                break;
            case "cone":
                b.Cone(Vector3.Zero, piece.Radius, piece.Height, sides, color, m);
                break;
            default:
                throw new FormatException($"recipe '{_recipe.Id}': accessory shape '{piece.Shape}' is not one of box, sphere, cylinder, cone");
        }
    }
}
