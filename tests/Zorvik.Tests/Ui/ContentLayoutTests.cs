using Zorvik.Engine.Localization;
using Zorvik.Engine.Logging;
using Zorvik.Engine.UI;

namespace Zorvik.Tests.Ui;

public class ContentLayoutTests
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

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
            root.GetComponentsInChildren(texts, includeInactive: true);
            foreach (var text in texts.Where(t => t.Term.Length > 0))
                Assert.True(table.Contains(text.Term), $"{name}: term '{text.Term}' has no English text");
        }
        Assert.DoesNotContain(kit.Log.Lines, l => l.Level != LogLevel.Information);
    }

    [Fact]
    public void Shipped_popups_open_and_close_with_their_own_buttons()
    {
        var injector = new TestInjector();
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
            kit.Runtime.RunSeconds(0.5);
            Assert.False(popup.IsShown, name);
            Assert.True(popup.Owner.IsDestroyed, name);
        }
    }

    private static bool OnlyEngineTypes(UiLayoutNode node, UiComponentRegistry registry) =>
        node.Components.All(decl => registry.TryGet(decl.TypeName, out _)) && node.Children.All(c => OnlyEngineTypes(c, registry));
}
