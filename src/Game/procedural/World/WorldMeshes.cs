using System.Numerics;
using Zorvik.Engine.Rendering;

namespace Zorvik.Procedural.World;

/// <summary>
/// The course's low-poly meshes. Platform and spike meshes are shades of white so that the
/// renderer's colour (the platform's drawn colour) tints them; the rest carry their own colours.
/// Elements have their origin at the middle of their top surface and face the camera on −z.
/// </summary>
public static class WorldMeshes
{
    private static readonly Rgba Top = new(1f, 1f, 1f);
    private static readonly Rgba BevelShade = new(0.9f, 0.9f, 0.9f);
    private static readonly Rgba SideShade = new(0.7f, 0.7f, 0.7f);
    private static readonly Rgba BottomShade = new(0.5f, 0.5f, 0.5f);
    private static readonly Rgba RockShade = new(0.42f, 0.4f, 0.4f);
    private static readonly Rgba StoneShade = new(0.58f, 0.57f, 0.57f);
    private static readonly Rgba StoneLightShade = new(0.82f, 0.82f, 0.8f);
    private static readonly Rgba SpikeShade = new(0.52f, 0.52f, 0.55f);
    private static readonly Rgba SpikeBaseShade = new(0.34f, 0.34f, 0.36f);

    /// <summary>A chunky slab with a bevelled top, darker sides and rocks hanging below.</summary>
    public static Mesh Slab(string name, float width, SlabRecipe slab)
    {
        var mb = new MeshBuilder();
        var hw = width / 2f;
        var hd = slab.Depth / 2f;
        var b = Math.Min(slab.Bevel, Math.Min(hw, hd) * 0.5f);
        BevelledBlock(mb, hw, hd, 0f, slab.Thickness, b, Top, BevelShade, SideShade, BottomShade);

        // A few stones set into the face towards the camera break up its flat front.
        var stones = Math.Max(1, (int)(width / 1.1f));
        for (var i = 0; i < stones; i++)
        {
            var u = MathF.Abs(MathF.Sin(i * 3.7f + width * 2.3f));
            var v = MathF.Abs(MathF.Cos(i * 1.9f + width * 0.7f));
            var size = new Vector3(0.22f + 0.2f * u, 0.1f + 0.08f * v, 0.04f);
            var x = -hw + 0.3f + (width - 0.6f) * (i + 0.3f + 0.4f * u) / stones;
            var y = -b - 0.08f - (slab.Thickness - b - 0.3f) * v;
            mb.Box(new Vector3(x, y, -hd - 0.015f), size, i % 2 == 0 ? StoneShade : StoneLightShade);
        }

        // Boulders under the slab make it read as a floating island (round, so they never pass
        // for spikes); their layout follows the width, so equal elements look alike.
        var count = Math.Max(2, (int)MathF.Round(width / 0.9f));
        for (var i = 0; i < count; i++)
        {
            var t = (i + 0.5f) / count;
            var x = -hw + width * t * 0.9f + width * 0.05f;
            var wobble = MathF.Sin(i * 2.39f + width * 1.7f);
            var radius = 0.28f + 0.1f * MathF.Abs(wobble);
            var drop = slab.RockDepth * (0.35f + 0.3f * MathF.Abs(MathF.Cos(i * 1.31f + width)));
            var z = 0.2f * wobble * hd;
            mb.Sphere(new Vector3(x, -slab.Thickness - drop * 0.3f, z), radius, 6, 4, RockShade, scale: new Vector3(1.2f, drop / radius * 0.6f, 1f));
        }
        return mb.Build(name);
    }

    /// <summary>A row of cones on the top surface from <paramref name="from"/> to <paramref name="to"/> (x), on a metal strip.</summary>
    public static Mesh SpikeRow(string name, float from, float to, SpikeRowRecipe spikes, float depth)
    {
        var mb = new MeshBuilder();
        var length = to - from;
        mb.Box(new Vector3((from + to) / 2f, 0.025f, 0f), new Vector3(length, 0.05f, depth * 0.7f), SpikeBaseShade);
        var count = Math.Max(1, (int)MathF.Floor(length / spikes.Spacing));
        var step = length / count;
        var rows = Math.Max(1, spikes.Rows);
        for (var r = 0; r < rows; r++)
        {
            var z = rows == 1 ? 0f : -depth * 0.25f + depth * 0.5f * r / (rows - 1);
            var shift = r % 2 == 0 ? 0f : step / 2f;
            for (var i = 0; i < count; i++)
            {
                var x = from + step * (i + 0.5f) + shift;
                if (x > to - spikes.Radius * 0.5f) continue;
                var h = spikes.Height * (r % 2 == 0 ? 1f : 0.8f);
                mb.Cone(new Vector3(x, 0.04f, z), spikes.Radius, h, 6, SpikeShade);
            }
        }
        return mb.Build(name);
    }

    /// <summary>The finish floor: a chequered top with a golden rim.</summary>
    public static Mesh FinishFloor(FinishFloorRecipe floor)
    {
        var mb = new MeshBuilder();
        var light = Rgba.FromHex(floor.Light);
        var dark = Rgba.FromHex(floor.Dark);
        var rim = Rgba.FromHex(floor.Rim);
        var hw = floor.Width / 2f;
        var hd = floor.Depth / 2f;
        BevelledBlock(mb, hw, hd, -0.001f, floor.Thickness, 0.08f, rim, rim.Scale(0.9f), rim.Scale(0.7f), rim.Scale(0.5f));
        var tile = Math.Max(0.2f, floor.Tile);
        var nx = Math.Max(1, (int)MathF.Round((floor.Width - 0.4f) / tile));
        var nz = Math.Max(1, (int)MathF.Round((floor.Depth - 0.4f) / tile));
        var sx = (floor.Width - 0.4f) / nx;
        var sz = (floor.Depth - 0.4f) / nz;
        for (var i = 0; i < nx; i++)
        for (var k = 0; k < nz; k++)
        {
            var x0 = -hw + 0.2f + i * sx;
            var z0 = -hd + 0.2f + k * sz;
            var c = (i + k) % 2 == 0 ? light : dark;
            QuadOut(mb, new Vector3(x0, 0.01f, z0), new Vector3(x0 + sx, 0.01f, z0), new Vector3(x0 + sx, 0.01f, z0 + sz), new Vector3(x0, 0.01f, z0 + sz), Vector3.UnitY, c);
        }
        return mb.Build("FinishFloor");
    }

    /// <summary>
    /// The spiked ceiling over a course of <paramref name="courseWidth"/>: a dark slab with a
    /// warning band and downward spikes whose tips lie at the origin's height.
    /// </summary>
    public static Mesh Ceiling(float courseWidth, CeilingRecipe ceiling, float depth)
    {
        var mb = new MeshBuilder();
        var width = courseWidth + 2f * ceiling.Overhang;
        var cx = courseWidth / 2f;
        var rock = Rgba.FromHex(ceiling.Rock);
        var metal = Rgba.FromHex(ceiling.Spike);
        var warning = Rgba.FromHex(ceiling.Warning);
        var l = ceiling.SpikeLength;
        var hd = depth / 2f;

        var slab = Matrix4x4.CreateTranslation(cx, l + ceiling.Thickness, 0f);
        BevelledBlock(mb, width / 2f, hd, 0f, ceiling.Thickness, 0.15f, rock.Scale(1.15f), rock, rock.Scale(0.85f), rock.Scale(0.75f), slab);
        // Hazard band along the bottom edge, stripes facing the camera.
        var stripes = (int)MathF.Round(width / 0.6f);
        var sw = width / stripes;
        for (var i = 0; i < stripes; i++)
        {
            var x0 = cx - width / 2f + i * sw;
            var c = i % 2 == 0 ? warning : new Rgba(0.15f, 0.13f, 0.15f);
            var zf = -hd - 0.005f;
            QuadOut(mb, new Vector3(x0, l, zf), new Vector3(x0 + sw, l, zf), new Vector3(x0 + sw, l + 0.32f, zf), new Vector3(x0, l + 0.32f, zf), -Vector3.UnitZ, c);
        }
        var count = (int)MathF.Floor(width / ceiling.SpikeSpacing);
        var step = width / count;
        for (var row = 0; row < 2; row++)
        {
            var z = row == 0 ? -hd * 0.45f : hd * 0.35f;
            for (var i = 0; i < count; i++)
            {
                var x = cx - width / 2f + step * (i + (row == 0 ? 0.5f : 1f));
                if (x > cx + width / 2f - 0.1f) continue;
                var length = l * (row == 0 ? 1f : 0.85f) * (i % 3 == 1 ? 0.82f : 1f);
                var down = Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(x, l + 0.02f, z);
                mb.Cone(Vector3.Zero, step * 0.42f, length, 6, row == 0 ? metal : metal.Scale(0.8f), down);
            }
        }
        return mb.Build("Ceiling");
    }

    /// <summary>A gold coin facing the camera.</summary>
    public static Mesh Coin(CoinRecipe coin)
    {
        var mb = new MeshBuilder();
        var gold = Rgba.FromHex(coin.Gold);
        var shade = Rgba.FromHex(coin.Shade);
        var faceCamera = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        mb.Cylinder(new Vector3(0f, -coin.Thickness / 2f, 0f), coin.Radius, coin.Radius, coin.Thickness, 14, gold, faceCamera);
        mb.Cylinder(new Vector3(0f, -coin.Thickness * 0.7f, 0f), coin.Radius * 0.62f, coin.Radius * 0.62f, coin.Thickness * 1.4f, 14, shade, faceCamera);
        // A small raised star in the middle, front and back.
        foreach (var side in new[] { -1f, 1f })
        {
            var z = side * coin.Thickness * 0.72f;
            for (var i = 0; i < 5; i++)
            {
                var a = MathF.PI / 2f + MathF.Tau * i / 5f;
                var tip = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * coin.Radius * 0.48f;
                var left = new Vector3(MathF.Cos(a - 0.63f), MathF.Sin(a - 0.63f), 0f) * coin.Radius * 0.2f;
                var right = new Vector3(MathF.Cos(a + 0.63f), MathF.Sin(a + 0.63f), 0f) * coin.Radius * 0.2f;
                var zv = new Vector3(0f, 0f, z);
                TriangleOut(mb, tip + zv, left + zv, right + zv, new Vector3(0f, 0f, side), gold);
                TriangleOut(mb, zv, right + zv, left + zv, new Vector3(0f, 0f, side), gold);
            }
        }
        return mb.Build("Coin");
    }

    /// <summary>An apple: a round red body, a stem and a leaf.</summary>
    public static Mesh Apple(FoodRecipe food)
    {
        var s = food.Size;
        var mb = new MeshBuilder();
        var body = Color(food, "body", "#D7342B");
        mb.Sphere(Vector3.Zero, s * 0.5f, 10, 7, body, scale: new Vector3(1f, 0.9f, 1f));
        mb.Sphere(new Vector3(-s * 0.12f, s * 0.12f, -s * 0.38f), s * 0.1f, 6, 4, body.Scale(1.25f));
        mb.Cylinder(new Vector3(0f, s * 0.35f, 0f), s * 0.04f, s * 0.03f, s * 0.25f, 5, Color(food, "stem", "#5B3A1E"));
        var leaf = Matrix4x4.CreateRotationZ(-0.7f) * Matrix4x4.CreateTranslation(s * 0.13f, s * 0.52f, 0f);
        mb.Sphere(Vector3.Zero, s * 0.13f, 6, 4, Color(food, "leaf", "#5DBB46"), leaf, new Vector3(1.4f, 0.35f, 0.8f));
        return mb.Build(food.Id);
    }

    /// <summary>A drumstick: a brown piece of meat on a white bone with two knobs.</summary>
    public static Mesh Drumstick(FoodRecipe food)
    {
        var s = food.Size;
        var mb = new MeshBuilder();
        var meat = Color(food, "meat", "#B5652B");
        var bone = Color(food, "bone", "#F3EBDD");
        var tilt = Matrix4x4.CreateRotationZ(0.45f);
        mb.Sphere(new Vector3(s * 0.12f, 0f, 0f), s * 0.38f, 9, 6, meat, tilt, new Vector3(1.25f, 0.9f, 0.9f));
        mb.Sphere(new Vector3(s * 0.2f, s * 0.1f, -s * 0.22f), s * 0.12f, 6, 4, meat.Scale(1.2f), tilt);
        var along = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * tilt;
        mb.Cylinder(new Vector3(0f, s * 0.2f, 0f), s * 0.07f, s * 0.07f, s * 0.42f, 6, bone, along);
        mb.Sphere(new Vector3(-s * 0.62f, s * 0.07f, 0f), s * 0.09f, 6, 4, bone, tilt);
        mb.Sphere(new Vector3(-s * 0.62f, -s * 0.07f, 0f), s * 0.09f, 6, 4, bone, tilt);
        return mb.Build(food.Id);
    }

    /// <summary>A cupcake: a striped paper cup, a swirl of frosting and a cherry.</summary>
    public static Mesh Cupcake(FoodRecipe food)
    {
        var s = food.Size;
        var mb = new MeshBuilder();
        var paper = Color(food, "paper", "#6EC3E8");
        var stripe = Color(food, "stripe", "#F4F7FA");
        var frosting = Color(food, "frosting", "#F49AC1");
        const int sides = 10;
        var bottom = s * 0.3f;
        var top = s * 0.42f;
        var height = s * 0.4f;
        var y0 = -s * 0.4f;
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            var b0 = new Vector3(bottom * MathF.Cos(a0), y0, bottom * MathF.Sin(a0));
            var b1 = new Vector3(bottom * MathF.Cos(a1), y0, bottom * MathF.Sin(a1));
            var t0 = new Vector3(top * MathF.Cos(a0), y0 + height, top * MathF.Sin(a0));
            var t1 = new Vector3(top * MathF.Cos(a1), y0 + height, top * MathF.Sin(a1));
            var outward = new Vector3(MathF.Cos((a0 + a1) / 2f), 0f, MathF.Sin((a0 + a1) / 2f));
            QuadOut(mb, b0, b1, t1, t0, outward, i % 2 == 0 ? paper : stripe);
            TriangleOut(mb, new Vector3(0f, y0, 0f), b0, b1, -Vector3.UnitY, paper.Scale(0.7f));
        }
        mb.Sphere(new Vector3(0f, y0 + height + s * 0.05f, 0f), s * 0.46f, 10, 6, frosting, scale: new Vector3(1f, 0.45f, 1f));
        mb.Sphere(new Vector3(0f, y0 + height + s * 0.2f, 0f), s * 0.3f, 9, 5, frosting.Scale(1.06f), scale: new Vector3(1f, 0.6f, 1f));
        mb.Sphere(new Vector3(0f, y0 + height + s * 0.38f, 0f), s * 0.1f, 7, 5, Color(food, "cherry", "#D1202F"));
        return mb.Build(food.Id);
    }

    /// <summary>A soft low-poly cloud of a few flattened puffs.</summary>
    public static Mesh Cloud(string name, float size)
    {
        var mb = new MeshBuilder();
        var white = new Rgba(1f, 1f, 1f);
        mb.Sphere(Vector3.Zero, size * 0.5f, 8, 5, white, scale: new Vector3(1.6f, 0.55f, 0.8f));
        mb.Sphere(new Vector3(-size * 0.45f, -size * 0.05f, 0f), size * 0.35f, 7, 4, white, scale: new Vector3(1.3f, 0.6f, 0.8f));
        mb.Sphere(new Vector3(size * 0.5f, -size * 0.08f, 0f), size * 0.32f, 7, 4, white, scale: new Vector3(1.3f, 0.6f, 0.8f));
        mb.Sphere(new Vector3(size * 0.1f, size * 0.18f, 0f), size * 0.3f, 7, 4, white, scale: new Vector3(1.2f, 0.7f, 0.8f));
        return mb.Build(name);
    }

    private static Rgba Color(FoodRecipe food, string key, string fallback) =>
        Rgba.FromHex(food.Colors.TryGetValue(key, out var hex) ? hex : fallback);

    /// <summary>
    /// A box with a bevelled top: top face at <paramref name="top"/>, bevel ring, sides down to
    /// top − <paramref name="thickness"/>, and a bottom face, each in its own shade.
    /// </summary>
    private static void BevelledBlock(MeshBuilder mb, float hw, float hd, float top, float thickness, float bevel,
        Rgba topColor, Rgba bevelColor, Rgba sideColor, Rgba bottomColor, Matrix4x4? transform = null)
    {
        var m = transform ?? Matrix4x4.Identity;
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);
        Vector3 N(Vector3 n) => Vector3.Normalize(Vector3.TransformNormal(n, m));
        var yTop = top;
        var yRing = top - bevel;
        var yBottom = top - thickness;
        var inset = new[] { P(-hw + bevel, yTop, -hd + bevel), P(hw - bevel, yTop, -hd + bevel), P(hw - bevel, yTop, hd - bevel), P(-hw + bevel, yTop, hd - bevel) };
        var ring = new[] { P(-hw, yRing, -hd), P(hw, yRing, -hd), P(hw, yRing, hd), P(-hw, yRing, hd) };
        var low = new[] { P(-hw, yBottom, -hd), P(hw, yBottom, -hd), P(hw, yBottom, hd), P(-hw, yBottom, hd) };
        var outward = new[] { N(-Vector3.UnitZ), N(Vector3.UnitX), N(Vector3.UnitZ), N(-Vector3.UnitX) };
        QuadOut(mb, inset[0], inset[1], inset[2], inset[3], N(Vector3.UnitY), topColor);
        for (var i = 0; i < 4; i++)
        {
            var j = (i + 1) % 4;
            QuadOut(mb, inset[i], inset[j], ring[j], ring[i], outward[i] + N(Vector3.UnitY), bevelColor);
            // The face towards the camera is a little lighter than the far and end faces.
            var side = i == 0 ? sideColor : sideColor.Scale(0.88f);
            QuadOut(mb, ring[i], ring[j], low[j], low[i], outward[i], side);
        }
        QuadOut(mb, low[0], low[1], low[2], low[3], N(-Vector3.UnitY), bottomColor);
    }

    /// <summary>A quad whose front faces <paramref name="outward"/>, whatever order its corners come in.</summary>
    private static void QuadOut(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Rgba color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0f) mb.Quad(a, b, c, d, color);
        else mb.Quad(a, d, c, b, color);
    }

    private static void TriangleOut(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Rgba color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0f) mb.Triangle(a, b, c, color);
        else mb.Triangle(a, c, b, color);
    }
}
