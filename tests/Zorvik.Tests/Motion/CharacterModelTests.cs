/*
 * Checks that character recipes on disk become figures and icons with the right shape, pose and
 * pixels. Most tests create a runtime, register a folder of recipes through
 * CharacterModels.RegisterAll, load a Template under the recipe's file name or a Sprite under
 * "Icon_" plus that name, and measure what comes back. Tests of the real skins mostly go through
 * FigureRig, while those of damaged, asynchronous or cached loads write small recipes into a
 * temporary folder. WorldBounds and OpaqueShare turn a figure or an icon into numbers that can be
 * compared with a range.
 */
using System.Numerics;
using R3;
using Zorvik.Procedural.Characters;
using Zorvik.Engine;
using Zorvik.Engine.Animation;
using Zorvik.Engine.Assets;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;

namespace Zorvik.Tests.Motion;

public class CharacterModelTests
{
    /// <summary>
    /// One theory case per JSON file in the skins folder, so a new recipe is covered without
    /// touching this class. The ordinal sort keeps the case order the same whatever order the file
    /// system lists, and the file name without its extension doubles as the asset id.
    /// </summary>
    public static TheoryData<string> RecipeIds()
    {
        var data = new TheoryData<string>();
        foreach (var path in Directory.GetFiles(FigureRig.SkinsDirectory, "*.json").OrderBy(p => p, StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(path));
        return data;
    }

    [Fact]
    public void The_default_skin_is_a_figure_with_its_animator_base_mesh_and_decorated_root()
    {
        var rig = new FigureRig();
        Assert.Contains(FigureRig.DefaultSkin, rig.SkinIds);
        Assert.Equal(FigureRig.DefaultSkin, rig.Root.Name);
        Assert.Equal("Decorated", rig.Root.Tag);
        foreach (var p in new[] { "IsMoving", "IsDead", "IsDancing", "InAir" }) Assert.True(rig.Animator.HasParameter(p), p);
        Assert.Equal(4, rig.Animator.ParameterNames.Count());

        var found = new List<SkinnedMeshRenderer>();
        rig.Root.GetComponentsInChildren(found, includeInactive: true);
        var renderer = Assert.Single(found);
        Assert.Contains("BASE_MESH", renderer.Owner.Name.ToUpperInvariant());
        Assert.True(renderer.Parts.Count >= 11, $"{renderer.Parts.Count} parts");
        Assert.All(renderer.Parts, part => Assert.True(part.Bone.IsDescendantOf(rig.Root)));
        Assert.Equal(11, rig.Animator.BoundBoneCount);

        // It faces +z: the whites of the eyes are on the front of the head, the toes point forward.
        var head = renderer.Parts.Single(p => p.Bone.Name == CharacterRig.Head).Mesh;
        // Colors runs parallel to Positions, so the index of a position finds its colour. Only
        // vertices of exactly Rgba.White count as eyes.
        var eyes = head.Positions.Where((_, i) => head.Colors[i] == Rgba.White).ToList();
        Assert.NotEmpty(eyes);
        Assert.All(eyes, p => Assert.True(p.Z > 0.12f));
        var shin = renderer.Parts.Single(p => p.Bone.Name == CharacterRig.ShinL).Mesh;
        // BoundsMin.Z is how far the mesh reaches behind the bone, as a negative number. With a
        // heel at -0.05 the toes would have to pass 0.1, so a foot turned backwards fails.
        Assert.True(shin.BoundsMax.Z > 2f * -shin.BoundsMin.Z);
    }

    [Theory]
    [MemberData(nameof(RecipeIds))]
    public void Every_recipe_builds_a_figure_of_about_ninety_centimetres_standing_on_the_origin(string id)
    {
        var rig = new FigureRig(id);
        // A frame runs before measuring, so the bounds belong to a figure the runtime has updated
        // and not to one just instantiated.
        rig.Runtime.RunFrames(1);
        var (min, max) = WorldBounds(rig.Root);
        Assert.InRange(min.Y, -0.005f, 0.01f);
        Assert.InRange(max.Y, 0.8f, 1.15f);
        Assert.InRange(max.X - min.X, 0.25f, 0.8f);

        // Every state poses without trouble, and the figure keeps its feet on the ground while running.
        rig.Set(moving: true);
        // The bounds are taken after each single frame, because a foot may sink or float in just
        // one phase of the stride.
        for (var i = 0; i < 40; i++)
        {
            rig.Runtime.RunFrames(1);
            Assert.InRange(WorldBounds(rig.Root).Min.Y, -0.06f, 0.08f);
        }
        // Set writes all four flags, so this also ends the running, and the dead flag below ends
        // the dancing in turn.
        rig.Set(dancing: true);
        rig.Runtime.RunSeconds(0.6);
        rig.Set(dead: true);
        rig.Runtime.RunSeconds(1);
        var lying = WorldBounds(rig.Root);
        // The limit is a little over half of 0.8, the least standing height accepted above, so a
        // figure that stayed upright can't pass.
        Assert.True(lying.Max.Y < 0.45f);
        // The body lies on the ground (hats and hair may poke into it).
        var trunk = WorldBounds(rig.Root, CharacterRig.Spine, CharacterRig.Hips, CharacterRig.LegL, CharacterRig.LegR);
        Assert.InRange(trunk.Min.Y, -0.03f, 0.05f);

        var icon = rig.Runtime.Assets.LoadNow<Sprite>("Icon_" + id);
        Assert.Equal("Icon_" + id, icon.Name);
        // On an icon of 160 by 160 pixels this share means more than 3072 of 25600.
        Assert.True(OpaqueShare(icon) > 0.12f);
    }

    [Fact]
    public void The_icon_has_the_figure_in_the_middle_on_a_transparent_square_and_is_cached()
    {
        var rig = new FigureRig();
        var icon = rig.Runtime.Assets.LoadNow<Sprite>("Icon_" + FigureRig.DefaultSkin);
        Assert.Equal(160, icon.Width);
        Assert.Equal(160, icon.Height);
        // The four corners and a point near the left and right edge at half height. Pixels are
        // stored row by row, so (5, 80) is index 80 * 160 + 5 = 12805.
        foreach (var (x, y) in new[] { (0, 0), (159, 0), (0, 159), (159, 159), (5, 80), (154, 80) })
            Assert.Equal(0f, icon.Pixels[y * 160 + x].A);
        var middle = 0;
        var shades = new HashSet<int>();
        // The square from 60 to 99 on both axes holds 1600 pixels, so the limit of 1200 below asks
        // for three quarters of it to be opaque.
        for (var y = 60; y < 100; y++)
        for (var x = 60; x < 100; x++)
        {
            var p = icon.Pixels[y * 160 + x];
            if (p.A < 0.99f) continue;
            middle++;
            // Brightness is sorted into steps of 0.05 of the channel sum: (0.5, 0.5, 0.5) gives
            // 1.5 * 20 = 30. Tiny rounding differences thus mostly share a step, while faces lit
            // differently land in separate ones.
            shades.Add((int)((p.R + p.G + p.B) * 20));
        }
        Assert.True(middle > 1200, $"{middle} opaque pixels in the middle");
        Assert.True(shades.Count > 6, "shaded faces, not a flat silhouette");
        // The soft outline leaves part-transparent dark pixels around the figure.
        Assert.Contains(icon.Pixels, p => p.A is > 0.05f and < 0.95f);

        var renderer = new CharacterIconRenderer();
        var model = new CharacterModelFactory().BuildModel(CharacterRecipe.Load(Path.Combine(FigureRig.SkinsDirectory, FigureRig.DefaultSkin + ".json")));
        // Same compares references, so drawing an equal picture twice would not be enough: the
        // second call has to return the first sprite.
        Assert.Same(renderer.Render(model), renderer.Render(model));
    }

    /// <summary>
    /// A figure asked for on one frame is built beside the game and handed over on a later frame,
    /// the same template a load on the spot gets; a damaged recipe fails that load with its message.
    /// </summary>
    [Fact]
    public void A_figure_loaded_asynchronously_is_built_off_the_game_thread_and_a_damaged_recipe_fails_the_load()
    {
        using var temp = new TempFolder();
        var skins = Directory.CreateDirectory(Path.Combine(temp.Path, "skins"));
        // The text breaks off inside the object and can't be parsed, whereas the empty object
        // below is a valid recipe that sets nothing.
        File.WriteAllText(Path.Combine(skins.FullName, "Skin_Broken.json"), "{ \"hair\": ");
        File.WriteAllText(Path.Combine(skins.FullName, "Skin_Plain.json"), "{ }");
        var rt = GameRuntime.CreateForTests();
        CharacterModels.RegisterAll(rt.Assets, temp.Path, null);
        var built = new ManualResetEventSlim();
        var builtOn = 0;
        rt.Assets.Register("Probe", () => "probe", () =>
        {
            // The thread id is stored before the event is set and read only after the wait, so the
            // test thread is certain to see the written value.
            builtOn = Environment.CurrentManagedThreadId;
            built.Set();
        });

        Template? plain = null;
        Exception? broken = null;
        string? probe = null;
        using var a = rt.Assets.LoadAsync<Template>("Skin_Plain").Subscribe(t => plain = t);
        // The failure may arrive through the error handler or as the result of the completion.
        // Both store it, and ??= keeps the one that came first.
        using var b = rt.Assets.LoadAsync<Template>("Skin_Broken").Subscribe(_ => { }, e => broken = e, r => broken ??= r.Exception);
        using var c = rt.Assets.LoadAsync<string>("Probe").Subscribe(p => probe = p);
        Assert.True(built.Wait(TimeSpan.FromMinutes(1)), "the probe's work never started");
        Assert.NotEqual(Environment.CurrentManagedThreadId, builtOn);
        // No frame has run yet, and waiting on the event runs none, so a template here would mean
        // that it was handed over outside the frame loop.
        Assert.Null(plain);
        rt.RunFrames(2);

        Assert.Same(plain, rt.Assets.LoadNow<Template>("Skin_Plain"));
        Assert.NotNull(plain);
        Assert.Equal("probe", probe);
        Assert.Contains("Skin_Broken.json", Assert.IsType<AssetLoadException>(broken).Message);
    }

    /// <summary>The skin screen asks for every icon in one frame: made side by side, each is the one a load on the spot draws.</summary>
    [Fact]
    public void Icons_asked_for_all_at_once_are_made_beside_the_game_pixel_for_pixel()
    {
        var rt = GameRuntime.CreateForTests();
        var ids = CharacterModels.RegisterAll(rt.Assets, FigureRig.ContentDirectory, null);
        var got = new Dictionary<string, Sprite>();
        // ToList makes the lazy Select run at once. Without it no load would be asked for before
        // the frames run, and the requests would not fall together.
        var loads = ids.Select(id => rt.Assets.LoadAsync<Sprite>("Icon_" + id).Subscribe(s => got[id] = s)).ToList();
        rt.RunFrames(2);
        loads.ForEach(l => l.Dispose());

        // A second runtime draws the expected icons, so the comparison can't be answered by
        // sprites the first one already holds.
        var alone = GameRuntime.CreateForTests();
        CharacterModels.RegisterAll(alone.Assets, FigureRig.ContentDirectory, null);
        // Checked before the loop so that an icon that never arrived shows up as a wrong count and
        // not as a missing dictionary key.
        Assert.Equal(ids.Count, got.Count);
        foreach (var id in ids)
        {
            var expected = alone.Assets.LoadNow<Sprite>("Icon_" + id);
            Assert.Equal(expected.Name, got[id].Name);
            Assert.True(expected.Bytes.SequenceEqual(got[id].Bytes), $"icon of {id} differs");
        }
    }

    [Fact]
    public void Damaged_recipes_fail_their_own_loads_with_a_message_naming_them()
    {
        using var temp = new TempFolder();
        var dir = temp.Path;
        var skins = Directory.CreateDirectory(Path.Combine(dir, "skins"));
        File.WriteAllText(Path.Combine(skins.FullName, "Skin_Broken.json"), "{ \"hair\": ");
        File.WriteAllText(Path.Combine(skins.FullName, "Skin_OddBone.json"), "{ \"accessories\": [ { \"bone\": \"Tail\", \"shape\": \"box\", \"color\": \"#ff0000\" } ] }");
        File.WriteAllText(Path.Combine(skins.FullName, "Skin_OddColour.json"), "{ \"colors\": { \"shirt\": \"sparkly\" } }");
        File.WriteAllText(Path.Combine(skins.FullName, "Skin_Plain.json"), "{ }");
        var rt = GameRuntime.CreateForTests();
        var ids = CharacterModels.RegisterAll(rt.Assets, dir, null);
        // All four ids are returned although three recipes are damaged: registering does not
        // report bad content, which comes to light at the load of the asset concerned.
        Assert.Equal(4, ids.Count);

        Assert.Contains("Skin_Broken.json", Assert.Throws<AssetLoadException>(() => rt.Assets.LoadNow<Template>("Skin_Broken")).Message);
        Assert.Contains("'Tail'", Assert.Throws<AssetLoadException>(() => rt.Assets.LoadNow<Template>("Skin_OddBone")).Message);
        // The faulty colour is reached through the icon here, which shows that an icon load fails
        // with the recipe's message just as a template load does.
        Assert.Contains("'sparkly'", Assert.Throws<AssetLoadException>(() => rt.Assets.LoadNow<Sprite>("Icon_Skin_OddColour")).Message);
        Assert.NotNull(rt.Assets.LoadNow<Template>("Skin_Plain"));
        // RegisterAll takes the skins folder itself as well as its parent, may be repeated on the
        // same assets, and gives the same ids in the same order.
        Assert.Equal(ids, CharacterModels.RegisterAll(rt.Assets, skins.FullName, null));
        Assert.Throws<DirectoryNotFoundException>(() => CharacterModels.RegisterAll(rt.Assets, Path.Combine(dir, "missing"), null));
    }

    [Fact]
    public void An_icon_kept_on_disk_comes_back_pixel_for_pixel_and_a_changed_recipe_or_damaged_file_is_drawn_again()
    {
        using var temp = new TempFolder();
        var skins = Directory.CreateDirectory(Path.Combine(temp.Path, "content", "skins"));
        var recipe = Path.Combine(skins.FullName, "Skin_Plain.json");
        File.WriteAllText(recipe, "{ }");
        var cache = new IconCache(Path.Combine(temp.Path, "icons"));
        // Each call starts a new runtime, so an icon can't come from assets loaded earlier; what
        // the calls share is the cache and the recipe on disk.
        Sprite Load()
        {
            var rt = GameRuntime.CreateForTests();
            CharacterModels.RegisterAll(rt.Assets, Path.Combine(temp.Path, "content"), null, iconCache: cache);
            return rt.Assets.LoadNow<Sprite>("Icon_Skin_Plain");
        }

        var drawn = Load();
        var file = Assert.Single(Directory.GetFiles(cache.Folder));
        var kept = Load();
        Assert.Equal((drawn.Name, drawn.Width, drawn.Height), (kept.Name, kept.Width, kept.Height));
        Assert.Equal(drawn.Pixels, kept.Pixels);

        // Cutting the file to its first 100 bytes leaves it present but incomplete. The load must
        // neither throw nor return a partial picture.
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
        Assert.Equal(drawn.Pixels, Load().Pixels);

        // The recipe keeps its file name and so its asset id. Only the content differs, which
        // means the cache has to tell entries apart by more than the id.
        File.WriteAllText(recipe, "{ \"colors\": { \"shirt\": \"#ff0000\" } }");
        var changed = Load();
        Assert.NotEqual(drawn.Pixels, changed.Pixels);
        // The earlier rendering stays beside the new one (another build may still want it).
        var files = Directory.GetFiles(cache.Folder);
        // Two files after four loads also shows that redrawing the damaged icon added no file of
        // its own.
        Assert.Equal(2, files.Length);
        Assert.Contains(file, files);
    }

    /// <summary>
    /// Measures the first renderer under the root, limited to the named bones, or over all parts
    /// when none are named. If no part matches, the starting extremes come back with Min above Max,
    /// which fails the range checks.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) WorldBounds(SceneObject root, params string[] bones)
    {
        var renderers = new List<SkinnedMeshRenderer>();
        root.GetComponentsInChildren(renderers, includeInactive: true);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (bone, mesh) in renderers[0].Parts)
        {
            if (bones.Length > 0 && !bones.Contains(bone.Name)) continue;
            var m = bone.WorldMatrix;
            foreach (var p in mesh.Positions)
            {
                // Vertices are stored relative to their bone, so the bone's world matrix places
                // them: a vertex at y -0.1 on an unrotated, unscaled bone at y 0.5 counts as 0.4.
                var w = Vector3.Transform(p, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }

    /// <summary>
    /// The cast makes this a floating-point division; with integers, any share below one would
    /// become 0.
    /// </summary>
    private static float OpaqueShare(Sprite s) => s.Pixels.Count(p => p.A > 0.5f) / (float)s.Pixels.Length;
}
