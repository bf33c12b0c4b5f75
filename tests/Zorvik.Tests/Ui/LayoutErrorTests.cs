/*
 * Checks that faulty layouts are refused with messages that lead to the mistake, and that styles
 * combine with a node's own properties. Layouts are given as JSON text under a made-up file name
 * or, for the test of duplicate names, as real files in a temp folder. The messages are matched by
 * fragments, so their wording may change around the file, the place and the problem, but those
 * three must stay.
 */
using Zorvik.Engine.UI;

namespace Zorvik.Tests.Ui;

public class LayoutErrorTests
{
    /// <summary>
    /// Each row has a single fault, and spellings such as "imgae", "colour" and "centre" are that
    /// fault, so they must not be corrected. The place is a node path such as "P/A" or a property
    /// such as "image.color". In the first row, where the text breaks off before its brackets are
    /// closed, there is no node to name and the file stands in for the place.
    /// </summary>
    public static TheoryData<string, string, string> BadLayouts => new()
    {
        // layout, fragment naming the place, fragment naming the problem
        { """{ "name": "P", "children": [ { "name": "A" } """, "broken.json", "bad JSON at line 1" },
        { """{ "name": "P", "children": [ { "name": "A", "imgae": {} } ] }""", "P/A", "unknown key \"imgae\"" },
        { """{ "name": "P", "children": [ { "name": "A", "components": [ { "type": "NoSuchDialog" } ] } ] }""", "P/A", "unknown component type 'NoSuchDialog'" },
        { """{ "name": "P", "popup": { "buttons": ["Panel/Ok"] }, "children": [ { "name": "Panel" } ] }""", "popup.buttons", "no node at path \"Panel/Ok\"" },
        { """{ "name": "P", "popup": { "buttons": ["Panel"] }, "children": [ { "name": "Panel" } ] }""", "popup.buttons", "has no UiButton" },
        { """{ "name": "P", "image": { "colour": "#fff" } }""", "image", "no settable field or property 'colour'" },
        { """{ "name": "P", "image": { "color": "red" } }""", "image.color", "not a colour" },
        { """{ "name": "P", "text": { "align": "middle" } }""", "text.align", "is not one of Left, Center, Right" },
        { """{ "name": "P", "rect": { "anchor": "centre" } }""", "P", "unknown preset \"centre\"" },
        { """{ "name": "P", "style": "fancy" }""", "P", "no style named \"fancy\"" },
        { """{ "name": "P", "children": [ { "name": "A" }, { "name": "A" } ] }""", "P", "two children are named \"A\"" },
        { """{ "name": "P", "children": [ { "rect": {} } ] }""", "P", "children[0] needs a \"name\"" },
    };

    [Theory]
    [MemberData(nameof(BadLayouts))]
    public void A_bad_layout_fails_whole_with_its_file_and_place_named(string json, string where, string problem)
    {
        var kit = new UiTestKit();
        // Loading and building are inside one check, so a fault may show up at either step.
        var ex = Assert.Throws<UiLayoutException>(() =>
        {
            kit.Layout(json, "broken.json");
            kit.Ui.InstantiateView("P");
        });
        Assert.Contains("broken.json", ex.Message);
        Assert.Contains(where, ex.Message);
        Assert.Contains(problem, ex.Message);
        // Nothing half-built is left behind.
        Assert.DoesNotContain(kit.Runtime.Scene.AllObjects(), o => o.Name == "P");
    }

    [Fact]
    public void A_folder_with_two_layouts_of_one_name_is_refused_naming_both_files()
    {
        using var temp = new TempFolder();
        var dir = temp.Path;
        File.WriteAllText(Path.Combine(dir, "a.json"), """{ "name": "Same" }""");
        File.WriteAllText(Path.Combine(dir, "b.json"), """{ "name": "Same" }""");
        // Each file is valid by itself; only the shared name "Same" makes the folder fail. Both
        // files must be named, as either could be the one to rename.
        var ex = Assert.Throws<UiLayoutException>(() => new UiTestKit().Ui.LoadLayouts(dir));
        Assert.Contains("a.json", ex.Message);
        Assert.Contains("b.json", ex.Message);
    }

    [Fact]
    public void Fetching_an_unknown_popup_names_what_is_loaded()
    {
        var kit = new UiTestKit();
        kit.Layout(UiTestKit.AskPopup);
        var ex = Assert.Throws<KeyNotFoundException>(() => kit.Ui.GetPopup("Nope"));
        // The message has to hold both the name asked for and the names that are loaded, so that a
        // misspelt name can be seen from the error alone.
        Assert.Contains("'Nope'", ex.Message);
        Assert.Contains("Ask", ex.Message);
    }

    [Fact]
    public void Styles_supply_properties_that_a_node_overrides()
    {
        var kit = new UiTestKit();
        // The node sets only the colour again. Its green must win over the style's red, while the
        // corner radius from the same image block and the whole rect still come from the style, so
        // the merge works per property and not per block.
        kit.Ui.Layouts.LoadStylesJson("""{ "styles": { "card": { "image": { "color": "#FF0000", "cornerRadius": 30 }, "rect": { "anchor": "center", "size": [300, 200] } } } }""", "styles.json");
        kit.Layout("""{ "name": "P", "children": [ { "name": "Card", "style": "card", "image": { "color": "#00FF00" } } ] }""");
        var image = kit.Ui.InstantiateView("P").FindChild("Card")!.GetComponent<UiImage>()!;
        Assert.Equal(new Zorvik.Engine.Rendering.Rgba(0, 1, 0), image.Color);
        Assert.Equal(30f, image.CornerRadius);
        // The width is in screen pixels and equals the style's 300 units because the UI scale is 1
        // on the kit's screen.
        Assert.Equal(300f, image.Owner.GetComponent<UiRect>()!.ScreenRect.Width, 2);
    }
}
