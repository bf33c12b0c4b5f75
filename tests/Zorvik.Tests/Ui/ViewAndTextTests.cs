/*
 * Checks views, localized labels, placeholder templates and localization files. The view tests
 * build a scene through UiTestKit and ask the UI for views by category, showing, hiding or listing
 * them. The label tests put a LocalizationTable on the UI before creating the Screens layout, then
 * set parameters on its Level text and read back both the LocalizedText and the UiText it feeds.
 * The last two theories call TextTemplate and LocalizationTable directly, with no runtime.
 */
using Zorvik.Engine.Localization;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Tests.Ui;

public class ViewAndTextTests
{
    /// <summary>
    /// A view is written either as a plain category name or as an object with a "category"; Info
    /// and Info2 use one form each and end up in the same category. Info2 starts inactive, so the
    /// category holds a shown and a hidden view.
    /// </summary>
    private const string Screens = """
    {
      "name": "Screens",
      "children": [
        { "name": "Info", "view": "GameInfo", "children": [ { "name": "Level", "rect": { "anchor": "top", "size": [400, 60] }, "localized": { "term": "hud_level" } } ] },
        { "name": "Info2", "view": { "category": "GameInfo" }, "active": false },
        { "name": "Death", "view": "DeathMenu" }
      ]
    }
    """;

    [Fact]
    public void A_category_is_shown_and_hidden_as_one_with_a_fade_and_other_categories_stay_as_they_are()
    {
        var kit = new UiTestKit();
        kit.Layout(Screens);
        var root = kit.Ui.InstantiateView("Screens");
        var info = root.FindChild("Info")!.GetComponent<UiView>()!;
        var info2 = root.FindChild("Info2")!.GetComponent<UiView>()!;
        var death = root.FindChild("Death")!.GetComponent<UiView>()!;

        kit.Ui.HideCategory("GameInfo");
        // IsShown turns false with the call, while the object stays active until its fade has
        // ended.
        Assert.False(info.IsShown);
        Assert.True(info.Owner.ActiveSelf); // fading out
        kit.Runtime.RunSeconds(0.5);
        Assert.False(info.Owner.ActiveSelf);
        Assert.False(info2.Owner.ActiveSelf);
        Assert.True(death.IsShown);

        kit.Ui.ShowCategory("GameInfo");
        // Both views are active at once, including Info2, which the layout had switched off. Their
        // fade has only begun, so the visibility is still below 1.
        Assert.True(info.Owner.ActiveSelf && info2.Owner.ActiveSelf);
        Assert.True(info.VisibilityValue < 1f);
        kit.Runtime.RunSeconds(0.5);
        Assert.Equal(1f, info.VisibilityValue);
        Assert.Equal(1f, OpacityGroup.AlphaInHierarchy(info.Owner));

        kit.Ui.HideCategory("DeathMenu", animated: false);
        Assert.False(death.Owner.ActiveSelf);
        Assert.True(info.IsShown);
    }

    [Fact]
    public void A_categorys_views_come_in_the_scenes_order_whatever_order_they_were_made_in_and_only_while_they_stay()
    {
        var kit = new UiTestKit();
        var scene = kit.Runtime.Scene;
        var top = scene.CreateObject("Top");
        var b = scene.CreateObject("B", top);
        var a = scene.CreateObject("A");
        // A is added behind B, then B is taken out and put back behind A. The finished tree is Top
        // with A (holding Inner) and B (holding Off), followed by the root Later.
        a.SetParent(top);
        b.SetParent(null);
        b.SetParent(top); // now after A
        var inner = scene.CreateObject("Inner", a);
        var off = scene.CreateObject("Off", b);
        off.SetActive(false);
        var later = scene.CreateObject("Later");

        UiView View(SceneObject o, string category) => o.AddComponent(new UiView { Category = category });
        // Made in an order unlike the tree's: deepest first, a second view on an object, a root before its children.
        View(later, "C");
        View(inner, "C");
        View(off, "C");
        View(b, "C");
        var second = View(a, "C");
        View(top, "C");
        View(a, "Other");
        // Later now has a view in each category, so giving this one category C further down must
        // make Later appear twice.
        var renamed = View(later, "Other");

        // Asks again on each call, so every check sees the tree as it is then. The mark ' shows
        // that A's entry is its C view and not the "Other" one on the same object.
        string Names() => string.Join(" ", kit.Ui.ViewsOf("C").Select(v => v.Owner.Name + (v == second ? "'" : "")));
        Assert.Equal("Top A' Inner B Off Later", Names());

        renamed.Category = "C";
        Assert.Equal("Top A' Inner B Off Later Later", Names());

        // Inner goes behind Off as B's last child, so it moves in the list although its view was
        // not touched.
        inner.SetParent(b);
        Assert.Equal("Top A' B Off Inner Later Later", Names());

        // An object going at the end of the frame is gone already; a destroyed one's views are never found again.
        off.Destroy();
        Assert.Equal("Top A' B Inner Later Later", Names());
        kit.Runtime.Frame(1f / 60f);
        // Inner is now a child of B and goes with it, which takes two names off the list at once.
        b.DestroyImmediate();
        Assert.Equal("Top A' Later Later", Names());
        later.DestroyImmediate();
        Assert.Equal("Top A'", Names());
        // Of the two views made as "Other", one was moved to C and then destroyed, so only A's is
        // left.
        Assert.Equal(new[] { "A" }, kit.Ui.ViewsOf("Other").Select(v => v.Owner.Name));
    }

    [Fact]
    public void A_localized_text_fills_named_parameters_into_its_term_and_a_missing_term_shows_itself_with_one_warning()
    {
        var kit = new UiTestKit();
        var table = new LocalizationTable("en", kit.Runtime.Log);
        table.Set("hud_level", "Level {LEVEL} · {PROGRESS}");
        kit.Ui.Localization = table;
        kit.Layout(Screens);
        var text = kit.Ui.InstantiateView("Screens").FindInHierarchy("Level")!.GetComponent<LocalizedText>()!;

        // A parameter without a value stays in the text as written, so a forgotten one can be
        // seen.
        Assert.Equal("Level {LEVEL} · {PROGRESS}", text.Value);
        text.SetParameter("LEVEL", 3);
        text.SetParameter("PROGRESS", "50%");
        Assert.Equal("Level 3 · 50%", text.Value);
        Assert.Equal("Level 3 · 50%", text.Owner.GetComponent<UiText>()!.Text);

        text.Term = "no_such_term";
        text.Refresh();
        Assert.Equal("no_such_term", text.Value);
        // The term was set, refreshed and read, yet only one warning may be logged for it.
        Assert.Single(kit.Log.Messages(LogLevel.Warning), m => m.Contains("no_such_term"));

        // A new table refreshes what is on screen.
        var other = new LocalizationTable("en");
        other.Set("no_such_term", "Found {LEVEL}");
        kit.Ui.Localization = other;
        // Setting the table is enough to redo the text. LEVEL still holds the 3 given under the
        // first term, so parameters outlive a change of term and of table.
        Assert.Equal("Found 3", text.Value);
    }

    /// <summary>A label shows what it was last given, though a counted or revealed text is only made when read.</summary>
    [Fact]
    public void A_counting_or_revealed_label_reads_as_last_set_and_counting_makes_no_text_until_read()
    {
        var kit = new UiTestKit();
        var table = new LocalizationTable("en", kit.Runtime.Log);
        table.Set("hud_level", "Level {LEVEL}");
        kit.Ui.Localization = table;
        kit.Layout(Screens);
        var text = kit.Ui.InstantiateView("Screens").FindInHierarchy("Level")!.GetComponent<LocalizedText>()!;
        var label = text.Label;

        text.SetParameter("LEVEL", 4);
        // Without a refresh the number is stored but the label keeps "Level 4" until Refresh is
        // called.
        text.SetParameter("LEVEL", 5, refresh: false);
        Assert.Equal("Level 4", label.Text);
        text.Refresh();
        Assert.Equal("Level 5", label.Text);

        // Takes the lowest of three attempts, since a first pass may allocate once for warming up.
        // One attempt with no allocation is enough to pass.
        var allocated = long.MaxValue;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Numbers not counted before: none of them is made into text while nobody reads the label.
            for (var coins = 0; coins <= 300; coins++)
            {
                // Each attempt counts its own range: 0 to 300, 1000 to 1300, then 2000 to 2300.
                // The last number set is therefore 2300, which the label must show when it is
                // read.
                text.SetParameter("LEVEL", attempt * 1000 + coins);
                text.SetParameter("PROGRESS", coins / 300f, "P00");
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);
        Assert.Equal("Level 2300", text.Value);
        Assert.Equal("2300", text.GetParameter("LEVEL"));
        // The look of a percentage depends on the culture, so the expected text is formatted here
        // and not written out.
        Assert.Equal(1f.ToString("P00", System.Globalization.CultureInfo.CurrentCulture), text.GetParameter("PROGRESS"));
        // A text given later replaces the number.
        text.SetParameter("PROGRESS", 0.5f, "P00");
        text.SetParameter("PROGRESS", "half");
        Assert.Equal("half", text.GetParameter("PROGRESS"));
        text.SetParameter("LEVEL", 300);

        var line = "Hello there, traveller";
        // Each case gives the label two sources or an unusual length, and the last one given must
        // win. A count of 0 shows nothing, 99 is more than the line has and shows it whole, and 12
        // ends just after the comma of "Hello there,".
        var cases = new (Action Set, string Expected)[]
        {
            (() => label.ShowLeading(line, 5), "Hello"),
            (() => label.ShowLeading(line, 0), ""),
            (() => label.ShowLeading(line, 99), line),
            (() => { label.ShowLeading(line, 11); label.Text = "Done"; }, "Done"),
            (() => { text.Refresh(); label.ShowLeading(line, 12); }, "Hello there,"),
            (() => { label.ShowLeading(line, 5); text.Refresh(); }, "Level 300"),
        };
        foreach (var (set, expected) in cases)
        {
            set();
            Assert.Equal(expected, label.Text);
            Assert.Equal(expected, label.ToString());
        }
    }

    /// <summary>
    /// With AMOUNT as "120", a plain or bracketed name is replaced wherever it stands, and an
    /// unknown name or a lone brace is left alone. After a bar come choices by value: "120:On"
    /// matches and gives "On", a choice without a value is the fallback "many", and with neither
    /// the value "120" itself is shown.
    /// </summary>
    [Theory]
    [InlineData("+{AMOUNT}", "+120")]
    [InlineData("{AMOUNT} / {AMOUNT}", "120 / 120")]
    [InlineData("{[AMOUNT]} coins", "120 coins")]
    [InlineData("{OTHER} stays", "{OTHER} stays")]
    [InlineData("open { brace", "open { brace")]
    [InlineData("", "")]
    [InlineData("Music: {AMOUNT|0:Off|120:On}", "Music: On")]
    [InlineData("{AMOUNT|1:one|many}", "many")]
    [InlineData("{AMOUNT|1:one}", "120")]
    public void Placeholders_are_filled_by_name(string template, string expected)
    {
        Assert.Equal(expected, TextTemplate.Format(template, new Dictionary<string, string> { ["AMOUNT"] = "120" }));
    }

    /// <summary>
    /// A null error marks input that must be accepted, here an object with a trailing comma. The
    /// others must be refused with a message holding both the file's name and the reason.
    /// </summary>
    [Theory]
    [InlineData("""{ "a": "A", }""", null)]
    [InlineData("""{ "a": 3 }""", "term 'a' must map to a text")]
    [InlineData("""{ "a": "A" """, "bad JSON at line")]
    [InlineData("""[ "a" ]""", "expected an object")]
    public void A_localization_file_is_read_or_rejected_with_its_name(string json, string? error)
    {
        if (error == null)
        {
            Assert.Equal("A", LocalizationTable.Parse(json, "en", "en.json").Translate("a"));
            return;
        }
        var ex = Assert.Throws<LocalizationException>(() => LocalizationTable.Parse(json, "en", "en.json"));
        Assert.Contains("en.json", ex.Message);
        Assert.Contains(error, ex.Message);
    }
}
