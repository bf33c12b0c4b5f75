/*
 * Checks the layouts that ship in the content folder as a whole: that they build without
 * complaint, that their localization terms have English texts, that no words are written straight
 * into them, and that two of the popups can be closed. Two tests go through the names of the
 * loaded layouts, so a new layout is covered without being listed here. A layout that uses
 * component types unknown to the engine's registry is skipped by the first test. The popup test
 * registers the game's own types first, as its popups need them.
 */
using Zorvik.Engine.Localization;
using Zorvik.Engine.Logging;
using Zorvik.Engine.UI;

namespace Zorvik.Tests.Ui;

public class ContentLayoutTests
{
    /// <summary>
    /// Read from beside the test binaries, so the content folder has to be copied there when the
    /// tests are built.
    /// </summary>
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// These must load as popups. A popup left out of the list still goes through the loop over the
    /// loaded layouts and misses only this check.
    /// </summary>
    private static readonly string[] _popups = { "Resurrect", "ChooseNext", "DoubleCoins", "GiftDialog", "SurpriseDialog", "Settings", "NewRecordPopup", "RushResultPopup" };

    [Fact]
    public void Every_shipped_layout_builds_and_every_term_it_uses_has_an_english_text()
    {
        var kit = new UiTestKit();
        kit.Ui.LoadContent(ContentDir);
        var table = LocalizationTable.Load(Path.Combine(ContentDir, "localization", "en.json"));

        foreach (var name in _popups) Assert.True(kit.Ui.Layouts.Get(name).IsPopup, name);
        foreach (var name in kit.Ui.Layouts.Names.ToList())
        {
            var layout = kit.Ui.Layouts.Get(name);
            // Layouts of other parts of the game may name the game's own component types.
            if (!OnlyEngineTypes(layout.Root, kit.Ui.Components)) continue;
            var root = layout.IsPopup ? kit.Ui.GetPopup(name).Owner : kit.Ui.InstantiateView(name);
            var texts = new List<LocalizedText>();
            // Inactive objects are included, because the popups are never shown here and their
            // texts would otherwise be missed.
            root.GetComponentsInChildren(texts, includeInactive: true);
            foreach (var text in texts.Where(t => t.Term.Length > 0))
                Assert.True(table.Contains(text.Term), $"{name}: term '{text.Term}' has no English text");
        }
        // Building may log something without throwing, so a line at another level, such as a
        // warning, also fails the test.
        Assert.DoesNotContain(kit.Log.Lines, l => l.Level != LogLevel.Information);
    }

    [Fact]
    public void Shipped_popups_open_and_close_with_their_own_buttons()
    {
        var injector = new TestInjector();
        // The order matters. The kit takes the injector when it is made, but the record service
        // needs the kit's runtime, so it is added afterwards. Service and component types must
        // both be in place before GetPopup builds a popup that uses them.
        var kit = new UiTestKit(injector);
        // The rush's popups carry the game's score labels and celebration.
        injector.Add(new Zorvik.Rushes.RushRecordService(kit.Runtime.Settings, kit.Runtime.MainThread, kit.Runtime.Log));
        Zorvik.Composition.GameScene.RegisterUiComponents(kit.Ui.Components);
        kit.Ui.LoadContent(ContentDir);
        // The settings popup carries the game's dialog now; SettingsDialogTests close it over the whole game.
        foreach (var name in new[] { "NewRecordPopup", "RushResultPopup" })
        {
            var popup = kit.Ui.GetPopup(name);
            popup.Show(animated: false);
            var close = popup.EscapeButton!;
            Assert.True(close.Click(), name);
            // Half a second lets the hide animation finish. After that the popup's object must be
            // destroyed, not just hidden.
            kit.Runtime.RunSeconds(0.5);
            Assert.False(popup.IsShown, name);
            Assert.True(popup.Owner.IsDestroyed, name);
        }
    }

    [Fact]
    public void Every_word_a_shipped_layout_shows_comes_from_the_translation_table()
    {
        var kit = new UiTestKit();
        kit.Ui.LoadContent(ContentDir);
        var written = new List<string>();
        foreach (var name in kit.Ui.Layouts.Names.ToList()) Collect(kit.Ui.Layouts.Get(name).Root, written);
        Assert.Empty(written);
    }

    // A text with letters in it and no term is written into the layout, out of the translators' reach (a lone glyph is a symbol).
    private static void Collect(UiLayoutNode node, List<string> written)
    {
        // Looked up per node: a LocalizedText excuses only the texts on its own node, not those on
        // its children.
        var localized = node.Components.Any(c => c.TypeName == nameof(LocalizedText));
        foreach (var c in node.Components.Where(c => c.TypeName == nameof(UiText)))
        {
            var text = c.Fields.FirstOrDefault(f => string.Equals(f.Key, "text", StringComparison.OrdinalIgnoreCase)).Value?.ToString() ?? "";
            // Markup is removed first so that letters in tags don't count. "<b>X</b>" leaves one
            // letter and passes as a symbol, while "<b>Go</b>" leaves two and is reported.
            var letters = System.Text.RegularExpressions.Regex.Replace(text, "<[^>]*>", "").Count(char.IsLetter);
            if (!localized && letters > 1) written.Add($"{node.Path}: \"{text}\"");
        }
        foreach (var child in node.Children) Collect(child, written);
    }

    /// <summary>
    /// One unknown type at any depth rules out the whole layout, since the view is built in one
    /// piece.
    /// </summary>
    private static bool OnlyEngineTypes(UiLayoutNode node, UiComponentRegistry registry) =>
        node.Components.All(decl => registry.TryGet(decl.TypeName, out _)) && node.Children.All(c => OnlyEngineTypes(c, registry));
}
