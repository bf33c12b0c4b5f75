/*
 * Checks that recipe files are validated on loading and that the shipped ones build working
 * platforms. The first test damages one file in a copy of the content folder and expects the load
 * to fail with a useful message. The second loads the real content, instantiates each platform
 * template of both palettes in a TestWorld and compares the result with the recipe it came from.
 */
using Zorvik.Procedural.World;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Rendering;
using Zorvik.World;

namespace Zorvik.Tests.World;

public class WorldRecipeTests
{
    private static readonly string ContentDir = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The cases cover broken JSON, a misspelt key, which is refused instead of ignored, values out
    /// of range, an empty list, a reference to a kind that does not exist, a spike range running
    /// backwards, a repeated id and a bad colour.
    /// </summary>
    [Theory]
    [InlineData("course.json", "{ \"generator\": { \"width\": 9, } ", "course.json")]
    [InlineData("course.json", "{ \"generator\": { \"widht\": 9 } }", "widht")]
    [InlineData("course.json", "{ \"generator\": { \"width\": 0.5 } }", "generator.width")]
    [InlineData("course.json", "{ \"ceiling\": { \"speeds\": [] } }", "ceiling.speeds")]
    [InlineData("elements.json", "{ \"kinds\": { \"a\": { \"width\": 3 } }, \"palettes\": { \"level1\": { \"first\": \"a\", \"elements\": [\"b\"], \"colors\": [\"#fff\"] } } }", "unknown element 'b'")]
    [InlineData("elements.json", "{ \"kinds\": { \"a\": { \"width\": 3, \"spikes\": [[1, 0]] } }, \"palettes\": {} }", "from < to")]
    [InlineData("pickups.json", "{ \"foods\": [ { \"id\": \"x\" }, { \"id\": \"x\" } ] }", "share an id")]
    [InlineData("pickups.json", "{ \"coin\": { \"gold\": \"gold\" } }", "coin gold")]
    public void A_damaged_recipe_is_refused_with_a_message_naming_the_file_and_the_problem(string file, string json, string expected)
    {
        using var temp = new TempFolder();
        var dir = temp.Path;
        var world = Path.Combine(dir, WorldRecipeBook.Folder);
        Directory.CreateDirectory(world);
        // Valid copies of the three files go in first and one is then overwritten, so the damaged
        // file is the only possible source of the error.
        foreach (var f in new[] { WorldRecipeBook.CourseFile, WorldRecipeBook.ElementsFile, WorldRecipeBook.PickupsFile })
            File.Copy(Path.Combine(ContentDir, WorldRecipeBook.Folder, f), Path.Combine(world, f));
        File.WriteAllText(Path.Combine(world, file), json);

        var error = Assert.Throws<WorldRecipeException>(() => WorldRecipeBook.Load(dir));

        Assert.Contains(file, error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Every_element_of_both_palettes_builds_a_solid_platform_with_its_spikes_and_spawn_point()
    {
        var world = new TestWorld();
        // The injector has no services for the bonus spawner, so it is left without Init. This
        // must come before the first Instantiate, which is when components get injected.
        world.Injector.Skip<BonusSpawner>();
        var book = WorldRecipeBook.Load(ContentDir);
        var templates = new WorldTemplates(book, null);

        Assert.NotEmpty(templates.Level1.Elements);
        Assert.DoesNotContain(templates.Level1.Elements, e => e.Template.Name == "Platform_spikesEnds"); // level 1 stays gentle
        foreach (var palette in new[] { templates.Level1, templates.LevelOther })
        {
            var colors = book.Elements.Palettes[palette.Name].Colors.Select(Rgba.FromHex).ToArray();
            // The first element is kept apart from the drawn ones and has to be added; Distinct
            // avoids building it twice if it is also among them.
            foreach (var template in palette.Elements.Select(e => e.Template).Append(palette.firstElement).Distinct())
            {
                // A template is named "Platform_" plus its kind, so cutting off the prefix gives
                // the key of the recipe to compare with.
                var kind = book.Elements.Kinds[template.Name["Platform_".Length..]];
                var copy = template.Instantiate(world.Scene, null);
                var platform = copy.GetComponent<Platform>()!;
                Assert.Contains(platform.pColor.Value, colors);
                var solid = platform.mainObject!.GetComponent<BoxCollider>()!;
                Assert.False(solid.IsTrigger);
                Assert.Equal(kind.Width, solid.Size.X);
                var spikes = new List<Spikes>();
                copy.GetComponentsInChildren(spikes);
                Assert.Equal(kind.Spikes.Count, spikes.Count);
                // Spikes are triggers while the platform's own box is solid, so the figure can
                // touch spikes without standing on them.
                Assert.All(spikes, s => Assert.True(s.Owner.GetComponent<BoxCollider>()!.IsTrigger));
                Assert.All(spikes, s => Assert.Equal(platform.pColor.Value, s.Owner.GetComponent<MeshRenderer>()!.Color));
                // The spawner must be present exactly when the recipe has a bonus, so both a
                // missing and a surplus one fail.
                Assert.Equal(kind.Bonus.HasValue, copy.GetComponentInChildren<BonusSpawner>(true) != null);
            }
        }
        Assert.Equal(new[] { "food_1", "food_2", "food_3" }, templates.Foods.Select(f => f.BonusId));
    }
}
